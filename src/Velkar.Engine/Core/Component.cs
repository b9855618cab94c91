namespace Velkar.Engine;

/// <summary>A piece of data or behaviour attached to a <see cref="GameObject"/>.</summary>
public abstract class Component : EngineObject
{
    private GameObject? gameObject;

    public GameObject GameObject => gameObject ?? throw new InvalidOperationException("The component is not attached to an object.");
    public Transform Transform => GameObject.Transform;
    public string Tag => GameObject.Tag;
    public string Name => GameObject.Name;

    internal void Attach(GameObject owner) => gameObject = owner;

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Called on the copy after <c>Instantiate</c> has copied the fields; for deep state a plain field copy cannot carry.</summary>
    protected internal virtual void OnCopied(Component source) { }

    /// <summary>Engine components (renderers, colliders…) use these to join and leave the world's systems.</summary>
    internal virtual void OnAttachedToWorld() { }
    internal virtual void OnDetachedFromWorld() { }
    internal virtual void OnActiveChanged(bool active) { }
}
