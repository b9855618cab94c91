/*
 * Start notes the process-wide allocation total and starts a stopwatch; Collect reports the growth
 * since then as the run's figures.
 */
using System.Diagnostics;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop;

/// <summary>Wall time and allocations of a run from its first frame on.</summary>
public readonly struct RunMeter
{
    private readonly Stopwatch clock;
    private readonly long allocatedBefore;

    private RunMeter(Stopwatch clock, long allocatedBefore)
    {
        this.clock = clock;
        this.allocatedBefore = allocatedBefore;
    }

    public static RunMeter Start() => new(Stopwatch.StartNew(), GC.GetTotalAllocatedBytes(precise: true));

    /// <summary>
    /// Both readings are arguments, taken before the report is built, so its own allocations and
    /// time are not counted.
    /// </summary>
    public RunReport Collect(World world, int frames, GameSession session) =>
        RunReport.Collect(world, frames, GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, clock.Elapsed, session)
        with { Share = session.ShareDemo?.Result, FrameAllocations = session.Allocations.Collect() };
}
