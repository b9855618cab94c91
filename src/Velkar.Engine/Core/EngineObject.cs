using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// Base of everything that lives in the scene graph: objects and their components.
/// Gives behaviours short access to creation, destruction and search.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed; a destroyed object must not be used.</summary>
    public bool IsDestroyed { get; internal set; }

    public static GameObject Instantiate(GameObject original) =>
        World.Current.Instantiate(original, null, null, null);

    public static GameObject Instantiate(GameObject original, Transform? parent) =>
        World.Current.Instantiate(original, null, null, parent);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        World.Current.Instantiate(original, position, rotation, parent);

    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        World.Current.Instantiate(original.GameObject, position, rotation, parent, out var copies);
        return (T)copies[original];
    }

    /// <summary>Destroys the object at the end of the frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (target is null || target.IsDestroyed) return;
        World.Current.ScheduleDestroy(target, delay);
    }

    /// <summary>Destroys the object at once: its hooks run before this returns.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (target is null || target.IsDestroyed) return;
        World.Current.DestroyNow(target);
    }

    /// <summary>Keeps the object (a root) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject target) => target.Transform.Root.GameObject.SurvivesSceneLoads = true;

    public static GameObject? FindWithTag(string tag) => World.Current.FindWithTag(tag);

    public static GameObject[] FindGameObjectsWithTag(string tag) => World.Current.FindAllWithTag(tag);

    public static T? FindObjectOfType<T>() where T : Component => World.Current.FindObjectOfType<T>();

    public static T[] FindObjectsOfType<T>() where T : Component => World.Current.FindObjectsOfType<T>();

    /// <summary>Puts the components of active objects into <paramref name="found"/> (emptied first): nothing is allocated once it has grown.</summary>
    public static void FindObjectsOfType<T>(List<T> found) where T : Component => World.Current.FindObjectsOfType(found);
}
