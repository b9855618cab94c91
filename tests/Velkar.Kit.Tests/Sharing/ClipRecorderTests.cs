/*
 * Checks how ClipRecorder samples frames into a ring and hands them over as a clip. Recorder
 * builds one on a camera, and Feed plays the renderer's part, submitting a frame whenever FrameDue
 * says so and stepping the host in between. The later tests follow the frame arrays between
 * recorder, clip, hold and ClipFramePool: an array may be recorded into again only when nothing
 * reads it any more. Shades in the red channel tell the runs apart.
 */
using Velkar.Engine;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Sharing;

public class ClipRecorderTests
{
    /// <summary>A recorder on a camera of a 1280×720 screen, fed a frame of shade <paramref name="shade"/> whenever one is due.</summary>
    internal static ClipRecorder Recorder(TestHost host, bool autoHeight = true, int fps = 15, int seconds = 3, ClipFramePool? pool = null)
    {
        host.World.Screen.Width = 1280;
        host.World.Screen.Height = 720;
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera>();
        var recorder = go.AddComponent<ClipRecorder>();
        recorder.Setup(autoHeight, 320, 480, fps, seconds, pool);
        return recorder;
    }

    /// <summary>
    /// Returns the number of frames submitted and writes each one's number into the green channel.
    /// That is a byte, so numbers repeat after 256 frames.
    /// </summary>
    internal static int Feed(TestHost host, ClipRecorder recorder, float seconds, byte shade, float dt = 1f / 60f)
    {
        int fed = 0;
        // The small margin keeps rounding in the summed steps from adding one more step at the
        // end.
        for (float t = 0; t < seconds - 1e-4f; t += dt)
        {
            if (recorder.FrameDue)
            {
                recorder.SubmitFrame(Enumerable.Repeat(new Color32(shade, (byte)fed, 0), recorder.Width * recorder.Height).ToArray());
                fed++;
            }
            host.Step(1, dt);
        }
        return fed;
    }

    /// <summary>
    /// With autoHeight the 320-pixel width takes the screen's shape: 320 × 720 / 1280 = 180.
    /// Without it the configured 480 stands.
    /// </summary>
    [Theory]
    [InlineData(true, 180)]
    [InlineData(false, 480)]
    public void StartRecording_HeightFollowsTheCameraOrTheSetting(bool autoHeight, int height)
    {
        using var host = new TestHost();
        var recorder = Recorder(host, autoHeight);
        recorder.StartRecording();
        Assert.Equal((320, height), (recorder.Width, recorder.Height));
    }

    [Fact]
    public void Recording_LongerThanTheRing_KeepsTheLastSecondsInOrder()
    {
        using var host = new TestHost();
        var recorder = Recorder(host);
        recorder.StartRecording();
        int fed = Feed(host, recorder, 5f, shade: 1);

        var clip = recorder.StopRecording()!;
        Assert.InRange(fed, 74, 76); // 15 frames a second of 60-fps frames
        // The ring holds 3 seconds × 15 frames = 45. With 75 frames fed, the first 30 are
        // overwritten and the clip runs from number 30 to 74.
        Assert.Equal(45, clip.Frames.Count);
        Assert.Equal((320, 180, 15), (clip.Width, clip.Height, clip.FramesPerSecond));
        // The second channel numbers the frames: the clip holds the last 45, oldest first.
        Assert.Equal(Enumerable.Range(fed - 45, 45).Select(i => (byte)i), clip.Frames.Select(f => f[0].G));
    }

    [Fact]
    public void Recording_InSlowMotion_KeepsTheRateOfRealTime()
    {
        using var host = new TestHost();
        var recorder = Recorder(host);
        Time.TimeScale = 0.5f;
        recorder.StartRecording();
        int fed = Feed(host, recorder, 2f, shade: 1);
        // Two real seconds at 15 frames a second give about 30. Counting scaled time would give
        // about 15.
        Assert.InRange(fed, 29, 31);
    }

    [Fact]
    public void Frames_SubmittedWhenNotDue_AreIgnored()
    {
        using var host = new TestHost();
        var recorder = Recorder(host);
        recorder.StartRecording();
        var frame = new Color32[320 * 180];
        // A frame is due as soon as recording starts, so this one is taken. The second comes at
        // the same instant, when none is due, and is dropped without an error.
        recorder.SubmitFrame(frame);
        recorder.SubmitFrame(frame);
        Assert.Equal(1, recorder.FrameCount);
        // The steps come first because a frame that is not due is ignored, whereas a due one must
        // have exactly 320 × 180 pixels.
        Assert.Throws<ArgumentException>(() => { host.Step(4); recorder.SubmitFrame(new Color32[10]); });
    }

    [Fact]
    public void StopRecording_NothingRecorded_GivesNoClip()
    {
        using var host = new TestHost();
        var recorder = Recorder(host);
        recorder.StartRecording();
        host.Step(30);
        // Time has passed but no frame was submitted, so the result is null and not an empty clip.
        Assert.Null(recorder.StopRecording());
    }

    [Fact]
    public void NextRecording_AfterAStop_LeavesTheFirstClipAlone()
    {
        using var host = new TestHost();
        var recorder = Recorder(host, fps: 10, seconds: 1);
        recorder.StartRecording();
        // 1.5 seconds at 10 frames a second feed about 15 frames into a ring of 10, so arrays are
        // already reused within the run. The second run must not do that to arrays the first clip
        // now owns.
        Feed(host, recorder, 1.5f, shade: 10);
        var first = recorder.StopRecording()!;

        recorder.StartRecording();
        Feed(host, recorder, 1.5f, shade: 20);
        var second = recorder.StopRecording()!;

        Assert.All(first.Frames, f => Assert.Equal(10, f[0].R));
        Assert.All(second.Frames, f => Assert.Equal(20, f[0].R));
    }

    /// <summary>One recording of <paramref name="seconds"/>, handed over.</summary>
    private static AnimatedClip Record(TestHost host, ClipRecorder recorder, float seconds, byte shade)
    {
        recorder.StartRecording();
        Feed(host, recorder, seconds, shade);
        return recorder.StopRecording()!;
    }

    [Fact]
    public void ReleasedClip_UnderAHold_KeepsItsFramesUntilTheHoldEnds_ThenTheNextRunReusesThem()
    {
        using var host = new TestHost();
        var pool = new ClipFramePool();
        var recorder = Recorder(host, fps: 10, seconds: 1, pool: pool);
        var first = Record(host, recorder, 1.5f, shade: 10);
        // The hold has to be taken before Release; a released clip gives out no more, as the null
        // below shows.
        var hold = first.TakeHold()!;
        first.Release();
        Assert.Null(first.TakeHold());

        // The next run records while the first clip's frames are still being read: they stay as they were.
        var second = Record(host, recorder, 1.5f, shade: 20);
        Assert.All(hold.Frames, f => Assert.Equal(10, f[0].R));
        Assert.DoesNotContain(second.Frames, f => hold.Frames.Contains(f));

        // Once nothing reads them any more, both clips' frames record the run after.
        var earlier = hold.Frames.Concat(second.Frames).ToHashSet(ReferenceEqualityComparer.Instance);
        // The second Dispose must do nothing. If it returned the ten arrays again, the pool would
        // count 30 and could lend one array twice.
        hold.Dispose();
        hold.Dispose();
        second.Release();
        // Ten arrays from the ended hold and ten from the second clip. The third run must draw on
        // these, which the set of earlier arrays checks by reference and not by content.
        Assert.Equal(20, pool.Count);
        var third = Record(host, recorder, 1.5f, shade: 30);
        Assert.All(third.Frames, f => Assert.Contains(f, earlier));
        Assert.All(third.Frames, f => Assert.Equal(30, f[0].R));
    }

    [Fact]
    public void Recorder_GoneAfterAShortRun_LeavesTheFramesItDidNotLendToTheNextOne()
    {
        using var host = new TestHost();
        var pool = new ClipFramePool();
        var recorder = Recorder(host, fps: 10, seconds: 1, pool: pool);
        var clip = Record(host, recorder, 0.5f, shade: 10);
        // Half a second at 10 frames a second fills five of the ring's ten places. The clip takes
        // those five, and the recorder keeps the rest.
        Assert.Equal(5, clip.Frames.Count);

        EngineObject.DestroyImmediate(recorder.GameObject);
        // Destroying the recorder returns only its own five arrays. The clip's five can still be
        // read and follow when it is released, which makes ten.
        Assert.Equal(5, pool.Count);
        clip.Release();
        Assert.Equal(10, pool.Count);
    }
}
