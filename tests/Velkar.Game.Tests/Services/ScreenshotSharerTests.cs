/*
 * Plays headless runs through wrecks, revivals and restarts and checks which clip and picture the
 * sharer is left holding. The capture tests begin with StartedRun, which sets the sharing options
 * before Play is pressed, and then let Play step the frames and stand in for the renderer. Frames
 * are filled with one flat shade, so a clip's red value tells which stretch of driving it came
 * from. Sharer and Recorder are looked up anew at each use, since a restart swaps the objects
 * behind them. The last test needs no host: it checks the message template alone.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public class ScreenshotSharerTests
{
    private const float Dt = 1f / 60f;

    private static ScreenshotSharer Sharer => ScreenshotSharer.Instance ?? throw new InvalidOperationException("No ScreenshotSharer.");

    /// <summary>
    /// Null when the main camera carries no recorder, which is what the still-only and disabled
    /// cases expect. Don't keep the result across a restart: the new scene has another camera with
    /// another recorder.
    /// </summary>
    private static ClipRecorder? Recorder => Camera.Main?.GetComponent<ClipRecorder>();

    /// <summary>Runs frames for <paramref name="seconds"/>, handing the recorder a frame of shade <paramref name="shade"/> whenever one is due (the renderer's part).</summary>
    private static void Play(GameTestHost host, float seconds, byte shade)
    {
        // The 1e-4 margin absorbs the rounding that builds up in t. Four seconds give 240 steps;
        // without the margin a sum ending just under 4 would add one more.
        for (float t = 0; t < seconds - 1e-4f; t += Dt)
        {
            if (Recorder is { FrameDue: true } r) r.SubmitFrame(Enumerable.Repeat(new Color32(shade, 0, 0), r.Width * r.Height).ToArray());
            host.Step(1, Dt);
        }
    }

    private static GameTestHost StartedRun(SharedImageType format = SharedImageType.Both, bool disabled = false)
    {
        var host = new GameTestHost();
        host.Step();
        // The sharer exists only after the first step, and the options have to be in place before
        // the run starts.
        Sharer.sharedImageFormat = format;
        Sharer.disableSharing = disabled;
        host.PressPlay();
        return host;
    }

    [Fact]
    public void Clip_RunEnds_StopsOneAndAHalfSecondsLaterWithTheWreckInIt()
    {
        using var host = StartedRun();
        Play(host, 4f, shade: 10);
        host.Game.playerController!.Die();
        Assert.Equal(GameState.PreGameOver, host.Game.GameState);

        // 1.4 s stays just short of the 1.5 s delay; the 0.2 s further down carries the total to
        // 1.6 s, just past it.
        Play(host, 1.4f, shade: 200);
        Assert.Null(Sharer.RecordedClip); // a share screen opened now finds no clip yet
        Assert.True(Recorder!.IsRecording);

        Play(host, 0.2f, shade: 200);
        var clip = Sharer.RecordedClip!;
        Assert.False(Recorder!.IsRecording);
        // 45 frames at 15 per second are 3 s. The 4 s drive alone would give about 60, so the
        // oldest frames have been overwritten.
        Assert.Equal((320, 180, 15, 45), (clip.Width, clip.Height, clip.FramesPerSecond, clip.Frames.Count));
        // The last 1.5 s (about 22 frames) come after the wreck.
        Assert.InRange(clip.Frames.Count(f => f[0].R == 200), 21, 24);
        // Frames run from oldest to newest, so the last one must show the shade used after the
        // wreck.
        Assert.Equal(200, clip.Frames[^1][0].R);
    }

    /// <summary>Drives past a full ring, is wrecked and plays on until the clip is handed over.</summary>
    private static AnimatedClip DriveToTheClip(GameTestHost host, byte shade)
    {
        Play(host, 4f, shade);
        host.Game.playerController!.Die();
        Play(host, 1.6f, shade);
        return Sharer.RecordedClip!;
    }

    [Fact]
    public void Clip_NextRunAfterARestart_RecordsIntoTheFramesOfTheReleasedClip()
    {
        using var host = StartedRun();
        var first = DriveToTheClip(host, shade: 10);
        // Compared by reference, not by content: the test is about the same pixel arrays being
        // used again. A count of 45 also shows that no array appears twice in the clip.
        var frames = first.Frames.ToHashSet(ReferenceEqualityComparer.Instance);
        Assert.Equal(45, frames.Count);

        // The restart loads the scene again: a new camera, and on it a new recorder.
        host.Game.GameOver();
        host.Game.RestartGame(0f);
        host.Step(3);
        Assert.Equal(GameState.Playing, host.Game.GameState);
        var second = DriveToTheClip(host, shade: 90);

        // Releasing the first clip is what frees its arrays for the second. They now hold shade
        // 90, so a released clip's frames must no longer be read as its own.
        Assert.True(first.IsReleased);
        Assert.All(second.Frames, f => Assert.Contains(f, frames));
        Assert.All(second.Frames, f => Assert.Equal(90, f[0].R));
    }

    [Fact]
    public void Clip_RevivalAndSecondWreck_HoldsOnlyTheSecondPart()
    {
        using var host = StartedRun();
        Play(host, 2f, shade: 10);
        host.Game.playerController!.Die();
        Play(host, 2f, shade: 10);
        var first = Sharer.RecordedClip!;
        Assert.False(first.IsReleased);

        host.Game.RevivalGame();
        host.Step();
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.True(first.IsReleased); // released when the recording starts again
        // The sharer goes on returning the released clip until the next one is finished, so a
        // reader has to check IsReleased as well as null.
        Assert.Same(first, Sharer.RecordedClip);

        Play(host, 3.5f, shade: 90);
        host.Game.playerController!.Die();
        // The first wreck led to PreGameOver, where a revival is still open; the wreck after a
        // revival goes straight to GameOver. The clip is finished on both paths.
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        Play(host, 1.6f, shade: 90);
        var second = Sharer.RecordedClip!;
        Assert.NotSame(first, second);
        Assert.All(second.Frames, f => Assert.Equal(90, f[0].R));
    }

    /// <summary>
    /// The columns are format, disabled, records, shoots. The last row shows that disabling wins
    /// over a format that would otherwise give both.
    /// </summary>
    [Theory]
    [InlineData(SharedImageType.Both, false, true, true)]
    [InlineData(SharedImageType.GIF, false, true, false)]
    [InlineData(SharedImageType.PNG, false, false, true)]
    [InlineData(SharedImageType.Both, true, false, false)]
    public void Capture_ByFormat_RecordsAndShootsOnlyWhatIsShared(SharedImageType format, bool disabled, bool records, bool shoots)
    {
        using var host = StartedRun(format, disabled);
        Play(host, 1f, shade: 10);
        host.Game.playerController!.Die();
        Play(host, 2f, shade: 10);

        Assert.Equal(records, Recorder is not null);
        Assert.Equal(records, Sharer.RecordedClip is not null);
        Assert.Equal(shoots, Sharer.CapturedScreenshot is not null);
    }

    [Fact]
    public void Screenshot_SecondWreck_ReusesThePicture()
    {
        using var host = StartedRun(SharedImageType.PNG);
        host.Game.playerController!.Die();
        host.Step(3);
        var picture = Sharer.CapturedScreenshot!;
        Assert.Equal((1280, 720), (picture.Width, picture.Height));
        // The revival makes a second wreck possible in the same scene, which must hand back the
        // same picture object rather than a new one.
        host.Game.RevivalGame();
        host.Step();
        host.Game.playerController!.Die();
        host.Step(3);
        Assert.Same(picture, Sharer.CapturedScreenshot);
    }

    /// <summary>
    /// The hashtag form drops the spaces of the name, so "Night Chase" becomes "#NightChase". In
    /// the last row the name itself contains "[score]" and must come out untouched: text put in for
    /// the name is not searched for placeholders again.
    /// </summary>
    [Theory]
    [InlineData("Awesome! I've just scored [score] in [AppName]! [#AppName]", 1200, "Night Chase", "Awesome! I've just scored 1200 in Night Chase! #NightChase")]
    [InlineData("[score] [score] [#AppName][AppName]", 7, "Velkar", "7 7 #VelkarVelkar")]
    [InlineData("[AppName]", 0, "[score] Rally", "[score] Rally")]
    public void ShareMessage_Template_FillsInScoreAndName(string template, int score, string appName, string message)
    {
        Assert.Equal(message, ShareMessage.Construct(template, score, appName));
    }
}
