/*
 * Runs real GIF exports under a TestHost and checks the callbacks, the file left behind, and the
 * effects of releasing, cancelling or naming badly. Start begins an export and gathers its
 * callbacks in a Calls; these arrive only while the host steps frames, so StepUntil drives frames
 * until the export is done. The encoding goes on between frames, which makes the order of Start,
 * Release, Cancel and Step the real subject of several tests.
 */
using ImageMagick;
using Velkar.Engine;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Sharing;

public class GifExporterTests
{
    /// <summary>
    /// The callbacks fill this without a lock, which relies on them running on the thread that
    /// steps the host. A null Completed or Failed means that callback never came.
    /// </summary>
    private sealed class Calls
    {
        public readonly List<(float Progress, int Thread)> Progress = new();
        public string? Completed;
        public string? Failed;
        public int CompletedOnThread;
    }

    /// <summary>
    /// The lambdas note the thread at the moment of the call, so a test can check afterwards where
    /// each callback ran.
    /// </summary>
    private static (GifExport Export, Calls Calls) Start(GifExporter exporter, AnimatedClip clip, string name)
    {
        var calls = new Calls();
        var export = exporter.Export(clip, name, 0, 80, ThreadPriority.BelowNormal,
            (_, p) => calls.Progress.Add((p, Environment.CurrentManagedThreadId)),
            (_, path) => { calls.Completed = path; calls.CompletedOnThread = Environment.CurrentManagedThreadId; },
            (_, why) => calls.Failed = why);
        return (export, calls);
    }

    /// <summary>
    /// Gives up after 20 s without failing, so the caller's own assertions must show that the
    /// export ended. The short sleep leaves the worker time between frames.
    /// </summary>
    private static void StepUntil(TestHost host, Func<bool> done)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!done() && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(1);
        }
    }

    [Fact]
    public void Export_Clip_ReportsOnTheGameThreadAndWritesTheGif()
    {
        using var host = new TestHost();
        var exporter = new GifExporter(UserPaths.Current.PicturesDir);
        var clip = ClipFixtures.Street(160, 90, 15, 3f);

        var (export, calls) = Start(exporter, clip, "animated_screenshot");
        Assert.Empty(calls.Progress); // nothing is called back before a frame runs
        StepUntil(host, () => export.IsDone);

        // The test itself steps the host, so its own thread is the game thread.
        int gameThread = Environment.CurrentManagedThreadId;
        Assert.Null(calls.Failed);
        Assert.Equal(Path.Combine(UserPaths.Current.PicturesDir, "animated_screenshot.gif"), calls.Completed);
        Assert.Equal(gameThread, calls.CompletedOnThread);
        Assert.All(calls.Progress, p => Assert.Equal(gameThread, p.Thread));
        Assert.Equal(1f, calls.Progress[^1].Progress);
        // Pairs each report with the next one and wants strict growth: 0.2 followed by 0.2 would
        // fail.
        Assert.True(calls.Progress.Zip(calls.Progress.Skip(1)).All(p => p.First.Progress < p.Second.Progress));
        using var gif = new MagickImageCollection(calls.Completed!);
        // 3 s at 15 fps.
        Assert.Equal(45, gif.Count);
    }

    [Fact]
    public void Export_ClipReleasedWhileExporting_StillWritesEveryFrame()
    {
        using var host = new TestHost();
        var clip = ClipFixtures.Street(160, 90, 15, 2f);
        var (export, calls) = Start(new GifExporter(UserPaths.Current.PicturesDir), clip, "run");
        // Released before any frame has run, so the export must keep the frames usable by itself
        // until it has written them.
        clip.Release();
        StepUntil(host, () => export.IsDone);

        using var gif = new MagickImageCollection(calls.Completed!);
        Assert.Equal(30, gif.Count);
    }

    [Fact]
    public void Export_ClipReleasedAsTheNextRunRecords_WritesTheRecordedRun()
    {
        using var host = new TestHost();
        // The recorder draws its frames from a pool. If releasing the clip let the next run reuse
        // buffers that are still being encoded, shade 250 would show up in the first run's GIF.
        var recorder = ClipRecorderTests.Recorder(host, pool: new ClipFramePool());
        recorder.StartRecording();
        ClipRecorderTests.Feed(host, recorder, 3.5f, shade: 10);
        var clip = recorder.StopRecording()!;

        // A new run releases the clip and records at once, while the GIF is still being made.
        var (export, calls) = Start(new GifExporter(UserPaths.Current.PicturesDir), clip, "first-run");
        clip.Release();
        recorder.StartRecording();
        ClipRecorderTests.Feed(host, recorder, 3.5f, shade: 250);
        StepUntil(host, () => export.IsDone);

        using var gif = new MagickImageCollection(calls.Completed!);
        Assert.Equal(45, gif.Count);
        gif.Coalesce();
        // The shades 10 and 250 lie so far apart that palette rounding cannot confuse the runs: up
        // to 30 can only be the first.
        Assert.All(gif, frame => Assert.InRange(frame.GetPixels().GetPixel(5, 5).ToColor()!.R, 0, 30));
    }

    /// <summary>
    /// The rooted name matters because Path.Combine drops the folder before a rooted part. The
    /// third name starts inside the folder but ends one level above it.
    /// </summary>
    [Theory]
    [InlineData("../outside")]
    [InlineData("/tmp/elsewhere")]
    [InlineData("sub/../../outside")]
    [InlineData("")]
    public void Export_NameLeavingThePicturesFolderOrBlank_FailsAndWritesNothing(string name)
    {
        using var host = new TestHost();
        var (export, calls) = Start(new GifExporter(UserPaths.Current.PicturesDir), ClipFixtures.Street(32, 18, 15, 1f), name);
        StepUntil(host, () => export.IsDone);

        Assert.Null(calls.Completed);
        Assert.NotNull(calls.Failed);
        Assert.Empty(Directory.GetFiles(host.DataFolder, "*.gif", SearchOption.AllDirectories));
    }

    [Fact]
    public void Export_ReleasedClip_FailsWithAReason()
    {
        using var host = new TestHost();
        var clip = ClipFixtures.Street(32, 18, 15, 1f);
        // Here the release comes before the export starts, so there is nothing left to hold on to.
        // The reason must arrive through the failure callback, not as an exception.
        clip.Release();
        var (export, calls) = Start(new GifExporter(UserPaths.Current.PicturesDir), clip, "gone");
        StepUntil(host, () => export.IsDone);
        Assert.Equal("the clip holds no frames", calls.Failed);
    }

    [Fact]
    public void Export_Cancelled_CallsNothingBackAndLeavesNoFile()
    {
        using var host = new TestHost();
        var (export, calls) = Start(new GifExporter(UserPaths.Current.PicturesDir), ClipFixtures.Street(320, 180, 15, 3f), "cancelled");
        // No frame has run yet, so no callback can have been delivered before the cancel.
        export.Cancel();
        host.StepSeconds(1f);
        // Real time for the worker to finish whatever it had begun; the step after it would
        // deliver a late callback.
        Thread.Sleep(300);
        host.Step();

        Assert.Empty(calls.Progress);
        Assert.Null(calls.Completed);
        Assert.Null(calls.Failed);
        Assert.False(File.Exists(Path.Combine(UserPaths.Current.PicturesDir, "cancelled.gif")));
    }

    [Fact]
    public void Export_CancelledAfterTheFileWasPlacedButBeforeItWasReported_RemovesTheFileAndCallsNothingBack()
    {
        using var host = new TestHost();
        var (export, calls) = Start(new GifExporter(UserPaths.Current.PicturesDir), ClipFixtures.Street(160, 90, 15, 1f), "late");
        string path = Path.Combine(UserPaths.Current.PicturesDir, "late.gif");
        // No frame runs, so the completion waits in the queue while the worker finishes.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (PendingShares.Count > 0 && DateTime.UtcNow < until) Thread.Sleep(2);
        // Shows that the test reached the state it is about: the file is in place, but no frame
        // has reported it.
        Assert.True(File.Exists(path));

        export.Cancel();
        // Gives the queued completion frames to run in; it must notice the cancel and stay silent.
        host.Step(3);

        Assert.False(File.Exists(path));
        Assert.Null(calls.Completed);
        Assert.Empty(calls.Progress);
    }
}
