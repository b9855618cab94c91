/*
 * Checks the figures FrameTimes gives for frames of known length. Each test feeds frames through
 * Add, then calls Collect once and compares the totals, percentiles and list of slow frames with
 * values worked out by hand.
 */
using Velkar.Desktop.Soak;

namespace Velkar.Desktop.Tests.Soak;

[Collection(nameof(FrameTimesTests))]
public sealed class FrameTimesTests
{
    [Fact]
    public void Collect_MixedFrames_GivesMedianP99WorstAndTheSlowFramesWithTheirPauses()
    {
        var times = new FrameTimes();
        // 1,000 frames: 980 of 10 ms, 15 of 30 ms at the chase's peak, 4 of 60 ms (one with a 12 ms pause), one of 400 ms.
        for (int i = 0; i < 980; i++) times.Add(10f, 0f, i, atPeak: false, endUnixMs: 0);
        for (int i = 0; i < 15; i++) times.Add(30f, 0f, 1000 + i, atPeak: true, endUnixMs: 0);
        for (int i = 0; i < 4; i++) times.Add(60f, i == 0 ? 12f : 0f, 2000 + i, atPeak: false, endUnixMs: 0);
        times.Add(400f, 0.5f, 3000, atPeak: true, endUnixMs: 0);

        var figures = times.Collect();

        Assert.Equal(1000, figures.All.Frames);
        Assert.Equal(10, figures.All.MedianMs, 1);
        // In ascending order the 30 ms frames take ranks 981 to 995, so the 990th of 1,000 is 30
        // ms.
        Assert.Equal(30, figures.All.P99Ms, 1);
        Assert.Equal(400, figures.All.WorstMs);
        Assert.Equal(3000, figures.All.WorstFrame);
        Assert.Equal(5, figures.All.FramesOver50Ms);
        // The 60 ms frame with a 12 ms pause and the 400 ms frame with 0.5 ms: even a short pause
        // counts.
        Assert.Equal(2, figures.All.FramesOver50MsWithGcPause);
        Assert.Equal(4 * 60 + 400, figures.All.MsInFramesOver50Ms, 1);
        Assert.Equal(12.5, figures.All.GcPauseMs, 2);
        Assert.Equal(16, figures.ChasePeak.Frames);
        // The peak holds the fifteen 30 ms frames and the 400 ms one, so its median stays at 30.
        Assert.Equal(30, figures.ChasePeak.MedianMs, 1);
    }

    [Fact]
    public void Collect_SlowFrames_KeepsEachWithItsEndUntilTheListIsFullThenCountsThem()
    {
        var times = new FrameTimes();
        // A frame of exactly 50 ms is not slow; every one beyond is kept with the wall time it ended.
        times.Add(50f, 0f, 0, atPeak: false, endUnixMs: 1_000);
        times.Add(20f, 0f, 1, atPeak: false, endUnixMs: 1_020);
        times.Add(10_000f, 0f, 2, atPeak: false, endUnixMs: 11_020);
        for (int i = 0; i < FrameTimes.SlowFrameCapacity + 5; i++) times.Add(60f, 0f, 3 + i, atPeak: false, endUnixMs: 20_000 + 60L * i);

        var figures = times.Collect();

        Assert.Equal(new FrameTimes.SlowFrame(11_020, 10_000), figures.SlowFrames[0]);
        Assert.Equal(new FrameTimes.SlowFrame(20_000, 60), figures.SlowFrames[1]);
        Assert.Equal(FrameTimes.SlowFrameCapacity, figures.SlowFrames.Count);
        // One frame of 10,000 ms and capacity + 5 of 60 ms make capacity + 6 slow frames; the list
        // keeps the earliest, leaving 6 that are only counted.
        Assert.Equal(6, figures.SlowFramesNotKept);
        Assert.Equal(FrameTimes.SlowFrameCapacity + 6, figures.All.FramesOver50Ms);
    }
}
