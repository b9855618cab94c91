namespace Velkar.Engine;

/// <summary>
/// Graphics quality of the running world: level 0 "Low" or 1 "High", vertical sync and anti-aliasing samples.
/// The target frame rate is <see cref="Time.TargetFrameRate"/>. Every change raises <see cref="Changed"/> so the
/// backend can apply it (swap interval, multisampling, how much it draws). A new world starts at High, v-sync 1, no anti-aliasing.
/// </summary>
public static class QualitySettings
{
    public const int Low = 0;
    public const int High = 1;

    private static readonly string[] names = ["Low", "High"];

    /// <summary>The levels by index.</summary>
    public static ReadOnlySpan<string> Names => names;

    private static State S => World.Current.GetOrAddSystem<State>();

    public static int Level => S.level;

    /// <summary>Vertical blanks to wait per frame: 0 off, 1 every one.</summary>
    public static int VSyncCount
    {
        get => S.vSyncCount;
        set => S.Set(ref S.vSyncCount, Math.Clamp(value, 0, 4));
    }

    /// <summary>Multisampling samples: 0 (off), 2, 4 or 8; other values round down to one of those.</summary>
    public static int AntiAliasing
    {
        get => S.antiAliasing;
        set => S.Set(ref S.antiAliasing, value >= 8 ? 8 : value >= 4 ? 4 : value >= 2 ? 2 : 0);
    }

    /// <summary>Raised after any setting of the current world changes.</summary>
    public static event Action Changed
    {
        add => S.changed += value;
        remove => S.changed -= value;
    }

    /// <summary>
    /// Sets the level (clamped to the known levels). <paramref name="applyExpensiveChanges"/> tells the backend it may
    /// rebuild costly resources now rather than at a convenient moment.
    /// </summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        var s = S;
        s.ExpensiveChangesPending = applyExpensiveChanges;
        s.Set(ref s.level, Math.Clamp(level, 0, names.Length - 1));
    }

    /// <summary>Whether the last level change asked for costly changes at once; the backend clears it when done.</summary>
    public static bool ExpensiveChangesPending
    {
        get => S.ExpensiveChangesPending;
        set => S.ExpensiveChangesPending = value;
    }

    private sealed class State : IWorldSystem<State>
    {
        public int level = High;
        public int vSyncCount = 1;
        public int antiAliasing;
        public bool ExpensiveChangesPending;
        public Action? changed;

        static State IWorldSystem<State>.Create(World world) => new();

        public SystemStage Stage => SystemStage.RenderScene;

        public void Set(ref int field, int value)
        {
            if (field == value) return;
            field = value;
            changed?.Invoke();
        }
    }
}
