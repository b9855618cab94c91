using System.Diagnostics;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop.Soak;

/// <summary>
/// The wall time of every frame, end to end (a window's frame includes its wait and present), with the collector's
/// pauses that fell in it: a distribution of the whole run, one of the frames at the chase's peak, and a timeline in
/// two-second steps of the wall clock so a fault switched on and off outside the game can be laid beside it. Beside
/// the count of frames over 50 ms is the time they took: one frame that hangs for seconds is one slow frame, but a
/// long stall. Each frame over 50 ms is also kept on its own with the wall time it ended, so it can be laid against
/// the moments something outside the game (a request to a server) was under way.
/// </summary>
public sealed class FrameTimes : IWorldSystem
{
    /// <summary>The chase is at its peak with this many chasers on the road: the most an autopilot run holds for long (the cap is six).</summary>
    public const int PeakChasers = 4;
    public const double SlowFrameMs = 50;
    private const double StepSeconds = 2;
    // Steps of a long windowed soak, kept without growing the list during play.
    private const int TimelineCapacity = 4096;
    /// <summary>Slow frames kept one by one; later ones are only counted, so the list never grows during play.</summary>
    public const int SlowFrameCapacity = 8192;

    /// <summary>Frame times of a spell or a step; a struct, so summing up a step in play allocates nothing.</summary>
    public readonly record struct Distribution(int Frames, double MedianMs, double P99Ms, double WorstMs, int WorstFrame, double WorstFrameGcPauseMs,
        int FramesOver50Ms, int FramesOver50MsWithGcPause, double MsInFramesOver50Ms, double GcPauseMs);

    /// <summary>One step of the timeline; a struct, so a step ended in play allocates nothing.</summary>
    public readonly record struct Step(long StartUnixMs, int Frames, double MedianMs, double P99Ms, double WorstMs, int FramesOver50Ms,
        double MsInFramesOver50Ms, double GcPauseMs);

    /// <summary>A frame over 50 ms: the wall time (Unix ms) it ended and how long it took; it began <see cref="Ms"/> earlier.</summary>
    public readonly record struct SlowFrame(long EndUnixMs, double Ms);

    /// <summary>The distributions, the timeline, the slow frames one by one and how many came after the list was full.</summary>
    public sealed record Figures(Distribution All, Distribution ChasePeak, IReadOnlyList<Step> Timeline, IReadOnlyList<SlowFrame> SlowFrames,
        int SlowFramesNotKept);

    /// <summary>
    /// Frame times in 0.05 ms bins up to a quarter second (longer ones share the last bin; the worst is kept exactly),
    /// so a ten-hour run takes no more memory than a minute.
    /// </summary>
    private sealed class Series
    {
        private const double BinMs = 0.05;
        private readonly int[] bins = new int[5001];
        private float worstMs, worstGcMs;
        private int worstFrame, over, overWithGc;
        private double pauses, slowMs;

        public int Count { get; private set; }

        public void Add(float frameMs, float gcMs, int frameNumber)
        {
            bins[Math.Clamp((int)(frameMs / BinMs), 0, bins.Length - 1)]++;
            Count++;
            pauses += gcMs;
            if (frameMs > SlowFrameMs)
            {
                over++;
                slowMs += frameMs;
                if (gcMs > 0) overWithGc++;
            }
            if (frameMs > worstMs || Count == 1) (worstMs, worstGcMs, worstFrame) = (frameMs, gcMs, frameNumber);
        }

        public void Clear()
        {
            Array.Clear(bins);
            Count = 0;
            worstMs = worstGcMs = 0;
            worstFrame = over = overWithGc = 0;
            pauses = slowMs = 0;
        }

        public Distribution Summarise() => Count == 0
            ? new Distribution(0, 0, 0, 0, 0, 0, 0, 0, 0, 0)
            : new Distribution(Count, R(Percentile(0.5)), R(Percentile(0.99)), R(worstMs), worstFrame, R(worstGcMs), over, overWithGc, R(slowMs), R(pauses));

        /// <summary>The upper edge of the bin holding the q-quantile (never above the worst frame).</summary>
        private double Percentile(double q)
        {
            long rank = (long)Math.Ceiling(q * Count), seen = 0;
            for (int i = 0; i < bins.Length; i++)
            {
                seen += bins[i];
                if (seen >= rank) return Math.Min((i + 1) * BinMs, worstMs);
            }
            return worstMs;
        }
    }

    private readonly Series all = new(), peak = new(), step = new();
    private readonly List<Step> timeline = new(TimelineCapacity);
    private readonly List<SlowFrame> slowFrames = new(SlowFrameCapacity);
    private int slowFramesNotKept;
    private readonly Stopwatch clock = new();
    private TimeSpan lastPause;
    private long stepStartUnixMs;
    private double stepStartSeconds;

    public SystemStage Stage => SystemStage.Persistence;

    public void OnFrameEnd()
    {
        if (!clock.IsRunning)
        {
            clock.Start();
            lastPause = GC.GetTotalPauseDuration();
            BeginStep(0);
            return;
        }
        double now = clock.Elapsed.TotalSeconds;
        var pause = GC.GetTotalPauseDuration();
        float gcMs = (float)(pause - lastPause).TotalMilliseconds;
        lastPause = pause;
        float frameMs = (float)((now - previousSeconds) * 1000);
        // The wall clock is read only for a slow frame, the one moment it is kept.
        Add(frameMs, gcMs, Time.FrameCount, AtChasePeak(), frameMs > SlowFrameMs ? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() : 0);
        previousSeconds = now;
        if (now - stepStartSeconds >= StepSeconds) EndStep(now);
    }

    private double previousSeconds;

    /// <summary>Counts one frame that ended at <paramref name="endUnixMs"/> on the wall clock (the tests feed frames through here).</summary>
    internal void Add(float frameMs, float gcMs, int frameNumber, bool atPeak, long endUnixMs)
    {
        all.Add(frameMs, gcMs, frameNumber);
        step.Add(frameMs, gcMs, frameNumber);
        if (atPeak) peak.Add(frameMs, gcMs, frameNumber);
        if (frameMs <= SlowFrameMs) return;
        if (slowFrames.Count < SlowFrameCapacity) slowFrames.Add(new SlowFrame(endUnixMs, R(frameMs)));
        else slowFramesNotKept++;
    }

    public Figures Collect()
    {
        if (step.Count > 0) EndStep(clock.Elapsed.TotalSeconds);
        return new Figures(all.Summarise(), peak.Summarise(), timeline, slowFrames, slowFramesNotKept);
    }

    private void BeginStep(double now)
    {
        stepStartSeconds = now;
        stepStartUnixMs = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        step.Clear();
    }

    private void EndStep(double now)
    {
        var d = step.Summarise();
        timeline.Add(new Step(stepStartUnixMs, d.Frames, d.MedianMs, d.P99Ms, d.WorstMs, d.FramesOver50Ms, d.MsInFramesOver50Ms, d.GcPauseMs));
        BeginStep(now);
    }

    private static bool AtChasePeak() =>
        GameManager.Instance is { GameState: GameState.Playing } && GroundController.currentEnemiesCount >= PeakChasers;

    private static double R(double v) => Math.Round(v, 2);
}
