using System.Numerics;

namespace Velkar.Engine;

/// <summary>Settings and queries of the current world's physics (<see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>Every layer, for the layer masks of the queries.</summary>
    public const int AllLayers = ~0;

    private static PhysicsWorld Current => World.Current.GetOrAddSystem<PhysicsWorld>();

    /// <summary>Acceleration of bodies that use gravity; (0, −9.81, 0) in a new world.</summary>
    public static Vector3 Gravity
    {
        get => Current.Gravity;
        set => Current.Gravity = value;
    }

    /// <summary>The live colliders (triggers included) that meet the sphere, in creation order.</summary>
    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var found = new List<Collider>();
        Current.OverlapSphere(center, radius, found, layerMask);
        return found.ToArray();
    }

    /// <summary>Like <see cref="OverlapSphere(Vector3, float, int)"/> into the caller's buffer; returns the count filled.</summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider?[] results, int layerMask = AllLayers) =>
        Current.OverlapSphere(center, radius, results, layerMask);

    /// <summary>Stops (or restores) trigger contacts between objects of two layers.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Current.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => Current.GetIgnoreLayerCollision(layerA, layerB);
}
