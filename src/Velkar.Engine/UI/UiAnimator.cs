using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// An animation controller with named states and triggers. Each state plays a <see cref="UiMotion"/> on
/// the element's opacity, scale and offset (applied over the element and everything below it, on top of
/// its own layout, local scale and group alpha). The first state added is the default, entered whenever
/// the animator is enabled. A trigger fired with <see cref="SetTrigger"/> takes the first matching
/// transition at the next interface update (before drawing); a trigger that no transition of the current
/// state uses is dropped then, and a transition into the state already playing is ignored
/// (use <see cref="Play"/> to restart a state). A one-shot state with a follow-up state moves on when it ends.
/// </summary>
public sealed class UiAnimator : Behaviour
{
    private sealed record State(string Name, UiMotion Motion, string? Next);
    private sealed record Transition(string Trigger, string To, string? From);

    [Tuned] private List<State> states = new();
    [Tuned] private List<Transition> transitions = new();
    private readonly List<string> pendingTriggers = new(4);
    private State? current;

    /// <summary>Animate in real time, so menus still move while the game is slowed or stopped.</summary>
    public bool UseUnscaledTime = true;

    public float Alpha { get; private set; } = 1f;
    public Vector2 Scale { get; private set; } = Vector2.One;
    public Vector2 Offset { get; private set; }

    /// <summary>Seconds since the current state was entered.</summary>
    public float StateTime { get; private set; }

    public string? CurrentState => current?.Name;

    public bool IsInState(string name) => current is not null && current.Name == name;

    /// <summary>True while the current state's one-shot motion has not reached its end.</summary>
    public bool IsPlaying => current is not null && !current.Motion.IsFinished(StateTime);

    /// <summary>Adds a state; <paramref name="next"/> is entered when its one-shot motion ends.</summary>
    public UiAnimator AddState(string name, UiMotion motion, string? next = null)
    {
        states.Add(new State(name, motion, next));
        if (current is null && IsActiveAndEnabled) Enter(states[0]);
        return this;
    }

    /// <summary>Adds a transition on <paramref name="trigger"/> to <paramref name="to"/>, from <paramref name="from"/> or from any state when null.</summary>
    public UiAnimator AddTransition(string trigger, string to, string? from = null)
    {
        transitions.Add(new Transition(trigger, to, from));
        return this;
    }

    public void SetTrigger(string trigger)
    {
        if (!pendingTriggers.Contains(trigger)) pendingTriggers.Add(trigger);
    }

    public void ResetTrigger(string trigger) => pendingTriggers.Remove(trigger);

    /// <summary>Enters the named state at once, from its start (also when it is the current state).</summary>
    public void Play(string state)
    {
        var target = Find(state);
        if (target is null)
        {
            Log.Warning($"The animator on \"{Name}\" has no state \"{state}\".");
            return;
        }
        Enter(target);
    }

    protected internal override void OnEnable()
    {
        pendingTriggers.Clear();
        if (states.Count > 0) Enter(states[0]);
        World.Current.GetOrAddSystem<UiSystem>().Register(this);
    }

    protected internal override void OnDisable() => World.Current.GetOrAddSystem<UiSystem>().Unregister(this);

    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        if (current is null) return;
        foreach (var trigger in pendingTriggers)
        {
            var to = TransitionFor(trigger);
            if (to is not null && to != current)
            {
                Enter(to);
                break;
            }
        }
        pendingTriggers.Clear();

        StateTime += UseUnscaledTime ? unscaledDelta : scaledDelta;
        if (current.Next is not null && current.Motion.IsFinished(StateTime))
        {
            var next = Find(current.Next);
            if (next is not null) Enter(next);
        }
        Apply();
    }

    private State? TransitionFor(string trigger)
    {
        foreach (var t in transitions)
            if (t.Trigger == trigger && (t.From is null || t.From == current!.Name)) return Find(t.To);
        return null;
    }

    private State? Find(string name)
    {
        foreach (var s in states)
            if (s.Name == name) return s;
        return null;
    }

    private void Enter(State state)
    {
        current = state;
        StateTime = 0f;
        Apply();
    }

    private void Apply()
    {
        current!.Motion.Evaluate(StateTime, out var alpha, out var scale, out var offset);
        Alpha = alpha;
        Scale = scale;
        Offset = offset;
    }
}
