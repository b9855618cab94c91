namespace Velkar.Engine;

/// <summary>
/// An object of the scene graph: a name, a tag, a layer, an active flag, a transform and components.
/// An object made with <see cref="CreateTemplate"/> is an object template: it lives outside the scene,
/// its components run no hooks, and <see cref="EngineObject.Instantiate(GameObject)"/> copies it into the scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> components = new(4);
    private bool activeSelf = true;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public int Layer { get; set; }
    public Transform Transform { get; }

    /// <summary>True for object templates (and every object of a template's tree).</summary>
    public bool IsTemplate { get; internal set; }

    /// <summary>Set on a root by <see cref="EngineObject.DontDestroyOnLoad"/>.</summary>
    public bool SurvivesSceneLoads { get; internal set; }

    internal bool inWorld;

    /// <summary>Creates an object in the current scene.</summary>
    public GameObject(string name = "GameObject") : this(name, template: false) { }

    private GameObject(string name, bool template, bool register = true)
    {
        Name = name;
        IsTemplate = template;
        Transform = new Transform(this);
        components.Add(Transform);
        if (!template && register) World.Current.Register(this);
    }

    /// <summary>Creates an object template root: held outside the scene, copied by Instantiate.</summary>
    public static GameObject CreateTemplate(string name) => new(name, template: true);

    /// <summary>Creates a child object; under a template it is part of the template.</summary>
    public GameObject CreateChild(string name)
    {
        var child = new GameObject(name, IsTemplate);
        child.Transform.SetParent(Transform, worldPositionStays: false);
        return child;
    }

    /// <summary>An object for a copy under construction: registered with the world later, with its tree.</summary>
    internal static GameObject CreateForCopy(string name, bool template) => new(name, template, register: false);

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            if (!activeSelf || IsDestroyed) return false;
            var parent = Transform.Parent;
            return parent is null || parent.GameObject.ActiveInHierarchy;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        if (IsTemplate || !inWorld)
        {
            activeSelf = value;
            return;
        }
        bool wasActive = ActiveInHierarchy;
        activeSelf = value;
        if (wasActive != ActiveInHierarchy) World.Current.OnActivationChanged(this, !wasActive);
    }

    internal void SetActiveSilently(bool value) => activeSelf = value;

    public IReadOnlyList<Component> Components => components;

    public T AddComponent<T>() where T : Component, new() => AddComponent<T>(null);

    /// <summary>Adds a component whose tuning <paramref name="configure"/> sets before its Awake runs, as a scene sets it.</summary>
    public T AddComponent<T>(Action<T>? configure) where T : Component, new()
    {
        var component = new T();
        component.Attach(this);
        components.Add(component);
        configure?.Invoke(component);
        if (inWorld) World.Current.OnComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component without telling the world (copies register their whole tree at once).</summary>
    internal void AddComponentDetached(Component component) => components.Add(component);

    internal void RemoveComponent(Component component) => components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Depth-first search of this object and its descendants (inactive ones only when asked).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsTemplate) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i);
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        GetComponents(list);
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
