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
        for (int i = 0; i < 980; i++) times.Add(10f, 0f, i, atPeak: false);
        for (int i = 0; i < 15; i++) times.Add(30f, 0f, 1000 + i, atPeak: true);
        for (int i = 0; i < 4; i++) times.Add(60f, i == 0 ? 12f : 0f, 2000 + i, atPeak: false);
        times.Add(400f, 0.5f, 3000, atPeak: true);

        var figures = times.Collect();

        Assert.Equal(1000, figures.All.Frames);
        Assert.Equal(10, figures.All.MedianMs, 1);
        Assert.Equal(30, figures.All.P99Ms, 1);
        Assert.Equal(400, figures.All.WorstMs);
        Assert.Equal(3000, figures.All.WorstFrame);
        Assert.Equal(5, figures.All.FramesOver50Ms);
        Assert.Equal(2, figures.All.FramesOver50MsWithGcPause);
        Assert.Equal(4 * 60 + 400, figures.All.MsInFramesOver50Ms, 1);
        Assert.Equal(12.5, figures.All.GcPauseMs, 2);
        Assert.Equal(16, figures.ChasePeak.Frames);
        Assert.Equal(30, figures.ChasePeak.MedianMs, 1);
    }
}
