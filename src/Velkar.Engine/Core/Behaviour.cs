using System.Collections;

namespace Velkar.Engine;

/// <summary>
/// A component with a lifecycle. The world calls the hooks in this order: Awake (on creation),
/// OnEnable, Start (once, before the first FixedUpdate or Update), then every frame FixedUpdate
/// (per fixed step), Update and LateUpdate; OnDisable when it stops running and OnDestroy when destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool queuedForStart;
    internal bool enabledCalled;
    internal HookMask hooks;

    /// <summary>Whether the behaviour runs; switching it calls OnEnable / OnDisable when its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (awoken && !IsDestroyed) World.Current.RefreshEnabled(this);
        }
    }

    /// <summary>Sets the flag of a behaviour that is not in the world yet (a fresh copy of a template).</summary>
    internal void SetEnabledSilently(bool value) => enabled = value;

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>
    /// Starts a routine: it runs at once up to its first wait, then resumes as its waits allow.
    /// It stops when this behaviour is disabled or destroyed.
    /// </summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => World.Current.Routines.Start(this, routine);

    /// <summary>Stops the routine if it is still running; a null or finished handle is ignored.</summary>
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>Stops every routine this behaviour started.</summary>
    public void StopAllRoutines() => World.Current.Routines.StopAll(this);
}

[Flags]
internal enum HookMask
{
    None = 0,
    Start = 1,
    FixedUpdate = 2,
    Update = 4,
    LateUpdate = 8,
}
