namespace Velkar.Engine;

/// <summary>The clock of the game loop. Inside FixedUpdate, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the loop accepts, so a stall never runs a flood of fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static TimeState S => World.Current.TimeState;

    public static float DeltaTime => S.InFixedStep ? S.FixedDeltaTime : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value > 0 ? value : DefaultFixedDeltaTime; }
    /// <summary>Seconds of scaled game time since the world started.</summary>
    public static float TimeSinceStart => (float)S.Time;
    public static double TimeAsDouble => S.Time;
    public static float UnscaledTime => (float)S.UnscaledTime;
    public static double UnscaledTimeAsDouble => S.UnscaledTime;
    public static int FrameCount => S.FrameCount;

    /// <summary>Scales game time and the fixed-step accumulator; unscaled time is not affected.</summary>
    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frame rate asked of the platform; -1 means its default.</summary>
    public static int TargetFrameRate { get => S.TargetFrameRate; set => S.TargetFrameRate = value; }

    /// <summary>Set while the platform is suspended (window minimised or unfocused): game time stops.</summary>
    public static bool Suspended { get => S.Suspended; set => S.Suspended = value; }
}
