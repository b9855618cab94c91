namespace Velkar.Engine;

/// <summary>The clock of the game loop. Inside FixedUpdate, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    public const float DefaultFixedDeltaTime = 0.02f;

    /// <summary>Longest frame the loop accepts, so a stall never runs a flood of fixed steps.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private static TimeState S => World.Current.TimeState;

    public static float DeltaTime => S.inFixedStep ? S.fixedDeltaTime : S.deltaTime;
    public static float UnscaledDeltaTime => S.unscaledDeltaTime;
    public static float FixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value > 0 ? value : DefaultFixedDeltaTime; }
    /// <summary>Seconds of scaled game time since the world started.</summary>
    public static float TimeSinceStart => (float)S.time;
    public static double TimeAsDouble => S.time;
    public static float UnscaledTime => (float)S.unscaledTime;
    public static double UnscaledTimeAsDouble => S.unscaledTime;
    public static int FrameCount => S.frameCount;

    /// <summary>Scales game time and the fixed-step accumulator; unscaled time is not affected.</summary>
    public static float TimeScale
    {
        get => S.timeScale;
        set => S.timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Frame rate asked of the platform; -1 means its default.</summary>
    public static int TargetFrameRate { get => S.targetFrameRate; set => S.targetFrameRate = value; }

    /// <summary>Set while the platform is suspended (window minimised or unfocused): game time stops.</summary>
    public static bool Suspended { get => S.suspended; set => S.suspended = value; }
}

internal sealed class TimeState
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = Time.DefaultFixedDeltaTime;
    public double time;
    public double unscaledTime;
    public double accumulator;
    public int frameCount;
    public float timeScale = 1f;
    public int targetFrameRate = -1;
    public bool inFixedStep;
    public bool suspended;
}
