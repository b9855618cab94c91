namespace Velkar.Engine.UI;

/// <summary>
/// A list of listeners raised by a control. Listeners may add or remove listeners while it is raised
/// (the change applies to the next raise). A listener that throws is logged and the rest still run.
/// </summary>
public abstract class UiEventBase<TListener> where TListener : Delegate
{
    private readonly List<TListener> listeners = new();
    private TListener[] snapshot = [];
    private bool changed;

    public int ListenerCount => listeners.Count;

    public void AddListener(TListener listener)
    {
        listeners.Add(listener);
        changed = true;
    }

    public void RemoveListener(TListener listener) => changed |= listeners.Remove(listener);

    public void RemoveAllListeners()
    {
        listeners.Clear();
        changed = true;
    }

    /// <summary>The listeners as they stand, rebuilt only after a change so raising does not allocate.</summary>
    protected TListener[] Current
    {
        get
        {
            if (changed)
            {
                snapshot = listeners.ToArray();
                changed = false;
            }
            return snapshot;
        }
    }

    protected static void Report(Exception e)
    {
        if (World.HasCurrent) World.Current.ReportException(e, null);
        else Log.Exception(e, "Exception in an interface listener");
    }

    internal void CopyListenersFrom(UiEventBase<TListener> other)
    {
        listeners.Clear();
        listeners.AddRange(other.listeners);
        changed = true;
    }
}
