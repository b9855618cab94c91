/*
 * Plain storage for a world's clock, which Time reads and sets and RoutineScheduler measures its
 * waits against; running totals are doubles.
 */
namespace Velkar.Engine;

internal sealed class TimeState
{
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = Engine.Time.DefaultFixedDeltaTime;
    public double Time;
    public double UnscaledTime;
    public double Accumulator;
    public int FrameCount;
    public float TimeScale = 1f;
    public int TargetFrameRate = -1;
    public bool InFixedStep;
    public bool Suspended;
}
