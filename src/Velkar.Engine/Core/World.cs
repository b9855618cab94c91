namespace Velkar.Engine;

/// <summary>
/// The engine's whole state: objects, behaviours, routines, time, input, scenes and systems.
/// One world is current at a time (<see cref="Current"/>); tests boot a fresh one each.
/// </summary>
public sealed partial class World
{
    private static World? current;

    public static World Current => current ?? throw new InvalidOperationException("No world is running: boot one first.");
    public static bool HasCurrent => current is not null;

    private readonly List<GameObject> objects = new(256);
    private readonly List<Behaviour> behaviours = new(256);
    private readonly List<Behaviour> startQueue = new(64);
    private readonly List<(EngineObject target, double at)> pendingDestroys = new(32);
    // Sorted by stage, stable; the hooks walk a copy, so a system added during a hook starts with the next hook.
    private readonly List<IWorldSystem> systems = new();
    private IWorldSystem[] systemTurns = [];
    private bool systemsChanged;
    private readonly Dictionary<Type, HookMask> hookCache = new();
    private bool needsCompaction;

    internal TimeState TimeState { get; } = new();
    internal RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public ScreenState Screen { get; } = new();
    public SceneRegistry Scenes { get; }

    /// <summary>Where input comes from at the start of every frame (a window, a script, or nothing).</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Exceptions thrown by hooks and routines, caught and logged by the loop.</summary>
    public int ExceptionCount { get; private set; }

    /// <summary>Raised for each exception the loop catches (after it is logged).</summary>
    public event Action<Exception>? ExceptionCaught;

    public bool QuitRequested { get; private set; }

    private World()
    {
        Routines = new RoutineScheduler(this);
        Scenes = new SceneRegistry(this);
    }

    /// <summary>Makes a new, empty world the current one (the previous one is shut down).</summary>
    public static World Boot(int seed = 1)
    {
        current?.Shutdown();
        current = new World();
        Rng.InitState(seed);
        return current;
    }

    /// <summary>Ends the world: systems are told, then every object is destroyed.</summary>
    public void Shutdown()
    {
        if (current != this) return;
        foreach (var system in SystemTurns()) SafeSystem(system, static sys => sys.OnShutdown());
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            var go = objects[i];
            if (!go.IsDestroyed && go.Transform.Parent is null) DestroyNow(go);
        }
        Routines.Clear();
        current = null;
    }

    /// <summary>Asks the host to end the program after this frame.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Adds <paramref name="system"/> after the systems of its stage and of every earlier stage.</summary>
    public void AddSystem(IWorldSystem system)
    {
        if (systems.Contains(system)) return;
        var stage = system.Stage;
        int at = systems.Count;
        while (at > 0 && systems[at - 1].Stage > stage) at--;
        systems.Insert(at, system);
        systemsChanged = true;
    }

    public T? GetSystem<T>() where T : class, IWorldSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    /// <summary>The world's system of type <typeparamref name="T"/>, made and added the first time it is asked for.</summary>
    public T GetOrAddSystem<T>() where T : class, IWorldSystem<T>
    {
        var system = GetSystem<T>();
        if (system is null)
        {
            system = T.Create(this);
            AddSystem(system);
        }
        return system;
    }

    private IWorldSystem[] SystemTurns()
    {
        if (systemsChanged)
        {
            systemTurns = systems.ToArray();
            systemsChanged = false;
        }
        return systemTurns;
    }

    // ---------------------------------------------------------------- the frame

    // One frame, in this order:
    //   input sampled → systems' OnInputSampled → Start → per fixed step: FixedUpdate, systems' OnFixedStep, Start
    //   → Start → Update → frame-wait routines → LateUpdate → systems' OnRender → end-of-frame routines
    //   → destructions → scene load → systems' OnFrameEnd.
    // In every systems' hook they take turns by stage (SystemStage), in the order added within a stage:
    //   Interface        UiSystem: lays out, takes the real pointer and the keyboard focus first; prepares the paint
    //   Input            VirtualFinger (keys/stick → pointer, quiet while a text field has focus), Autopilot
    //   Simulation       GameThreadQueue (workers' callbacks, as input is sampled), PhysicsWorld (after the behaviours' FixedUpdate)
    //   RenderScene      RenderScene registry, quality state, the desktop renderer (cameras)
    //   RenderInterface  the interface drawer: after the scene, so the interface lands on top
    //   Audio            AudioMixer (advances the sources), then the sound output feeds the device
    //   Persistence      PreferenceAutosave: sees every change of the frame
    /// <summary>
    /// Runs one frame of <paramref name="frameSeconds"/> real time: input, fixed steps, Start, Update,
    /// routines, LateUpdate, drawing, end-of-frame routines, destructions and scene loads.
    /// </summary>
    public void Tick(float frameSeconds)
    {
        var t = TimeState;
        float unscaled = Math.Clamp(frameSeconds, 0f, Time.MaximumDeltaTime);
        t.UnscaledDeltaTime = unscaled;
        t.DeltaTime = t.Suspended ? 0f : unscaled * t.TimeScale;
        t.UnscaledTime += unscaled;
        t.Time += t.DeltaTime;
        t.FrameCount++;

        Input.BeginFrame();
        if (InputSource is not null)
        {
            try { InputSource.Sample(Input); }
            catch (Exception e) { ReportException(e, null); }
        }
        foreach (var system in SystemTurns()) SafeSystem(system, static (sys, input) => sys.OnInputSampled(input), Input);

        RunPendingStarts();
        t.Accumulator += t.DeltaTime;
        while (t.Accumulator >= t.FixedDeltaTime)
        {
            t.Accumulator -= t.FixedDeltaTime;
            t.InFixedStep = true;
            RunHook(HookMask.FixedUpdate);
            foreach (var system in SystemTurns()) SafeSystem(system, static (sys, dt) => sys.OnFixedStep(dt), t.FixedDeltaTime);
            t.InFixedStep = false;
            RunPendingStarts();
        }

        RunPendingStarts();
        RunHook(HookMask.Update);
        Routines.ResumeFrameWaits();
        RunHook(HookMask.LateUpdate);
        foreach (var system in SystemTurns()) SafeSystem(system, static sys => sys.OnRender());
        Routines.ResumeEndOfFrameWaits();

        RunPendingDestroys();
        Scenes.RunPendingLoad();
        Compact();
        foreach (var system in SystemTurns()) SafeSystem(system, static sys => sys.OnFrameEnd());
    }

    private void RunPendingStarts()
    {
        // Starts may create objects that queue starts of their own: run until the queue is drained.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.started || b.IsDestroyed) continue;
            if (!b.IsActiveAndEnabled) continue;
            b.started = true;
            b.queuedForStart = false;
            if ((b.hooks & HookMask.Start) == 0) continue;
            try { b.Start(); }
            catch (Exception e) { ReportException(e, b); }
        }
        // Keep the ones that could not start yet (disabled before their turn); they start when enabled.
        startQueue.RemoveAll(static b => b.started || b.IsDestroyed || !b.queuedForStart);
    }

    private void RunHook(HookMask hook)
    {
        int count = behaviours.Count;
        for (int i = 0; i < count; i++)
        {
            var b = behaviours[i];
            if ((b.hooks & hook) == 0 || !b.started || !b.enabledCalled || b.IsDestroyed) continue;
            try
            {
                switch (hook)
                {
                    case HookMask.FixedUpdate: b.FixedUpdate(); break;
                    case HookMask.Update: b.Update(); break;
                    case HookMask.LateUpdate: b.LateUpdate(); break;
                }
            }
            catch (Exception e) { ReportException(e, b); }
        }
    }

    internal void ReportException(Exception e, Component? where)
    {
        ExceptionCount++;
        string context = where is null ? "Unhandled exception" : $"Exception in {where.GetType().Name} on \"{SafeName(where)}\"";
        Log.Exception(e, context);
        ExceptionCaught?.Invoke(e);
    }

    private static string SafeName(Component c)
    {
        try { return c.GameObject.Name; }
        catch (InvalidOperationException) { return "?"; }
    }

    private void SafeSystem(IWorldSystem s, Action<IWorldSystem> call)
    {
        try { call(s); }
        catch (Exception e) { ReportException(e, null); }
    }

    private void SafeSystem<TArg>(IWorldSystem s, Action<IWorldSystem, TArg> call, TArg arg)
    {
        try { call(s, arg); }
        catch (Exception e) { ReportException(e, null); }
    }

    private void Compact()
    {
        Routines.Compact();
        if (!needsCompaction) return;
        needsCompaction = false;
        objects.RemoveAll(static o => o.IsDestroyed);
        behaviours.RemoveAll(static b => b.IsDestroyed);
    }

    // ---------------------------------------------------------------- registration and lifecycle

    /// <summary>Objects that have entered the scene so far, made or copied (spawns, effects, panels).</summary>
    public int ObjectsCreated { get; private set; }

    internal void Register(GameObject go)
    {
        ObjectsCreated++;
        go.inWorld = true;
        objects.Add(go);
        go.Transform.OnAttachedToWorld();
    }

    internal void OnComponentAdded(Component c)
    {
        if (c is Behaviour b)
        {
            b.hooks = HooksOf(b.GetType());
            behaviours.Add(b);
        }
        try { c.OnAttachedToWorld(); }
        catch (Exception e) { ReportException(e, c); }
        if (c.GameObject.ActiveInHierarchy) Activate(c);
    }

    private HookMask HooksOf(Type type)
    {
        if (hookCache.TryGetValue(type, out var mask)) return mask;
        mask = HookMask.None;
        if (Overrides(type, nameof(Behaviour.Start))) mask |= HookMask.Start;
        if (Overrides(type, nameof(Behaviour.FixedUpdate))) mask |= HookMask.FixedUpdate;
        if (Overrides(type, nameof(Behaviour.Update))) mask |= HookMask.Update;
        if (Overrides(type, nameof(Behaviour.LateUpdate))) mask |= HookMask.LateUpdate;
        hookCache[type] = mask;
        return mask;
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>Awake (the first time) and OnEnable for a component whose object is active.</summary>
    private void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is not Behaviour b)
        {
            c.OnActiveChanged(true);
            return;
        }
        if (!b.awoken)
        {
            b.awoken = true;
            try { b.Awake(); }
            catch (Exception e) { ReportException(e, b); }
            if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return;
        }
        if (b.Enabled && !b.enabledCalled) Enable(b);
    }

    private void Enable(Behaviour b)
    {
        b.enabledCalled = true;
        if (!b.started && !b.queuedForStart)
        {
            b.queuedForStart = true;
            startQueue.Add(b);
        }
        try { b.OnEnable(); }
        catch (Exception e) { ReportException(e, b); }
    }

    private void Disable(Behaviour b)
    {
        b.enabledCalled = false;
        Routines.StopAll(b);
        try { b.OnDisable(); }
        catch (Exception e) { ReportException(e, b); }
    }

    internal void RefreshEnabled(Behaviour b)
    {
        bool shouldRun = b.IsActiveAndEnabled;
        if (shouldRun && !b.enabledCalled) Enable(b);
        else if (!shouldRun && b.enabledCalled) Disable(b);
    }

    /// <summary>An object's active-in-hierarchy state flipped: walk its subtree.</summary>
    internal void OnActivationChanged(GameObject go, bool becameActive)
    {
        if (becameActive) ActivateTree(go);
        else DeactivateTree(go);
    }

    private void ActivateTree(GameObject go)
    {
        if (!go.ActiveSelf || go.IsDestroyed) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Activate(comps[i]);
            if (!go.ActiveInHierarchy) return;
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) ActivateTree(t.GetChild(i).GameObject);
    }

    /// <summary>OnDisable through a subtree that stopped being active; <paramref name="go"/> is walked even with its own flag off.</summary>
    private void DeactivateTree(GameObject go)
    {
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Behaviour b) { if (b.enabledCalled) Disable(b); }
            else c.OnActiveChanged(false);
        }
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).GameObject;
            // Children switched off themselves were not running.
            if (child.ActiveSelf) DeactivateTree(child);
        }
    }

    // ---------------------------------------------------------------- destruction

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        pendingDestroys.Add((target, TimeState.Time + Math.Max(0f, delay)));
    }

    private void RunPendingDestroys()
    {
        if (pendingDestroys.Count == 0) return;
        double now = TimeState.Time;
        for (int i = 0; i < pendingDestroys.Count; i++)
        {
            var (target, at) = pendingDestroys[i];
            if (at > now + 1e-5) continue;
            pendingDestroys[i] = (target, double.NaN);
            if (!target.IsDestroyed) DestroyNow(target);
        }
        pendingDestroys.RemoveAll(static p => double.IsNaN(p.at) || p.target.IsDestroyed);
    }

    internal void DestroyNow(EngineObject target)
    {
        switch (target)
        {
            case GameObject go: DestroyObject(go); break;
            case Transform t: DestroyObject(t.GameObject); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        if (go.IsTemplate || !go.inWorld)
        {
            MarkTreeDestroyed(go);
            go.Transform.Parent?.DetachChildForDestroy(go.Transform);
            return;
        }
        if (go.ActiveInHierarchy) DeactivateTree(go);
        DestroyTree(go);
        go.Transform.Parent?.DetachChildForDestroy(go.Transform);
        needsCompaction = true;
    }

    private void DestroyTree(GameObject go)
    {
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) DestroyTree(t.GetChild(i).GameObject);
        var comps = go.Components;
        for (int i = comps.Count - 1; i >= 0; i--) FinishComponent(comps[i]);
        go.IsDestroyed = true;
        go.inWorld = false;
    }

    private static void MarkTreeDestroyed(GameObject go)
    {
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) MarkTreeDestroyed(t.GetChild(i).GameObject);
        foreach (var c in go.Components) c.IsDestroyed = true;
        go.IsDestroyed = true;
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b && b.enabledCalled) Disable(b);
        FinishComponent(c);
        c.GameObject.RemoveComponent(c);
        needsCompaction = true;
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Routines.StopAll(b);
            if (b.awoken)
            {
                try { b.OnDestroy(); }
                catch (Exception e) { ReportException(e, b); }
            }
        }
        try { c.OnDetachedFromWorld(); }
        catch (Exception e) { ReportException(e, c); }
        c.IsDestroyed = true;
    }

    // ---------------------------------------------------------------- search

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (go.Tag == tag && go.ActiveInHierarchy) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag)
    {
        var found = new List<GameObject>();
        foreach (var go in objects)
            if (go.Tag == tag && go.ActiveInHierarchy) found.Add(go);
        return found.ToArray();
    }

    internal T? FindObjectOfType<T>() where T : Component
    {
        foreach (var go in objects)
        {
            if (!go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    internal T[] FindObjectsOfType<T>() where T : Component
    {
        var found = new List<T>();
        FindObjectsOfType(found);
        return found.ToArray();
    }

    internal void FindObjectsOfType<T>(List<T> found) where T : Component
    {
        found.Clear();
        foreach (var go in objects)
            if (go.ActiveInHierarchy) go.GetComponents(found);
    }

    internal void DestroyAllForSceneLoad()
    {
        foreach (var system in SystemTurns()) SafeSystem(system, static sys => sys.OnSceneUnloading());
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (i >= objects.Count) continue;
            var go = objects[i];
            if (go.IsDestroyed || go.Transform.Parent is not null || go.SurvivesSceneLoads) continue;
            DestroyObject(go);
        }
        // Pending destructions of the old scene are done with; those of survivors still count.
        pendingDestroys.RemoveAll(static p => p.target.IsDestroyed);
        Compact();
    }
}
