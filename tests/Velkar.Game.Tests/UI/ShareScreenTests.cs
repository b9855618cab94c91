/*
 * Plays the share screen of the game scene through opening, exporting, uploading, cancelling and
 * closing, and checks what the player sees and what reaches the clipboard. A test builds a
 * Fixture, which puts its doubles into the static KitServices slots, then opens the screen with a
 * clip and a picture and presses buttons through host input. The fake exporter and uploader keep
 * each job open until the test reports progress, completes it or fails it, so the states in
 * between can be examined. Two tests put the real GifExporter in after the fixture is built and
 * wait for it in real time. Results reach the screen as the host is stepped, so most checks follow
 * a step.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Kit;
using Velkar.Kit.Dialogs;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class ShareScreenTests
{
    /// <summary>
    /// The fake uploader returns this as its result, so the same text has to turn up in the
    /// clipboard, the toast and the log.
    /// </summary>
    private const string Link = "https://giphy.com/gifs/xT9IgDEI1iZyb2wqo8";

    /// <summary>The game scene with the sharing kit scripted: fake exporter and uploader, the real share sheet on a clipboard in memory.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the host is built before the
        /// doubles go into KitServices.
        /// </summary>
        public readonly GameTestHost Host = new();
        public readonly FakeGifExporter Exporter = new();
        public readonly FakeGiphyUploader Giphy = new();
        public readonly MemoryClipboard Clipboard = new();
        /// <summary>
        /// Inside this class the name Log means this list, which is why the engine's static Log is
        /// written out in full below.
        /// </summary>
        public readonly List<string> Log = new();

        public Fixture()
        {
            // These slots are static, so a test that wants another exporter must assign it after
            // creating the fixture, or this line overwrites it.
            KitServices.GifExporter = Exporter;
            KitServices.Giphy = Giphy;
            KitServices.Share = new DesktopShareSheet(UserPaths.Current.PicturesDir, Clipboard);
            Velkar.Engine.Log.Written += Listen;
            Host.Step(2);
        }

        private void Listen(LogLevel _, string line)
        {
            // The lock keeps the list intact if lines are logged from more than one thread at
            // once.
            lock (Log) Log.Add(line);
        }

        public UIManager Ui => EngineObject.FindObjectOfType<UIManager>()!;
        public ShareUIController Screen => Ui.shareUIController!;

        /// <summary>Opens the share screen as the screen flow does, with the given picture and clip, and lets the clip's delay pass.</summary>
        public ShareUIController Open(AnimatedClip? clip, Texture2D? screenshot, ImageFormat format = ImageFormat.GIF)
        {
            // The clip, picture and format are set before the object is activated, so the screen
            // already has them when it comes up.
            var screen = Screen;
            screen.AnimClip = clip;
            screen.ImgTex = screenshot;
            screen.ImageType = format;
            Ui.shareUI!.SetActive(true);
            // Going 0.1 s past the delay means the clip preview has started by the time a test
            // gets the screen back.
            Host.StepSeconds(screen.clipStartDelay + 0.1f);
            return screen;
        }

        public void Press(UiButton? button)
        {
            // A null, hidden or disabled button fails here with its name, instead of a tap landing
            // on nothing and a later assertion failing obscurely.
            Assert.True(button is { GameObject.ActiveInHierarchy: true, IsInteractable: true }, $"{button?.GameObject.Name} cannot be pressed");
            Host.Tap(button!.Rect.Center);
            Host.Step();
        }

        /// <summary>
        /// Null while no toast exists, which the tests use as proof that no result was announced.
        /// </summary>
        public string? ToastText => EngineObject.FindObjectOfType<Toast>()?.Text;

        public void Dispose()
        {
            // The event is static: without this, the fixture would stay referenced and go on
            // collecting lines from later tests.
            Velkar.Engine.Log.Written -= Listen;
            Host.Dispose();
        }
    }

    /// <summary>
    /// Null counts as not shown, so optional screen parts need no check of their own.
    /// </summary>
    private static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };

    /// <summary>
    /// Four frames at 15 fps make a loop of about 0.27 s, and the 32×18 size gives a 16:9 preview.
    /// </summary>
    private static AnimatedClip Clip() => ClipFixtures.Solid(32, 18, 15, new Color32(200, 0, 0), new Color32(0, 200, 0), new Color32(0, 0, 200), new Color32(90, 90, 90));

    /// <summary>
    /// At 64×48 this is 4:3, unlike the clip, so the preview's proportions tell which of the two is
    /// on display.
    /// </summary>
    private static Texture2D Screenshot() => Texture2D.Solid(64, 48, Color.White);

    /// <summary>
    /// A reason in Unavailable changes the caption to SAVE GIF and appears as the note; the
    /// finished export then goes to the share sheet and the uploader gets no job.
    /// </summary>
    [Fact]
    public void ShareGif_NoGiphyKey_ExportsWithProgressOnTheBarAndSharesTheSavedFileWithoutSending()
    {
        using var f = new Fixture();
        f.Giphy.Unavailable = "Uploading to Giphy needs an API key: set \"giphy.apiKey\" in the settings.";
        // The real exporter, so its reports come through the game thread's queue.
        KitServices.GifExporter = new GifExporter(UserPaths.Current.PicturesDir);
        // The score and the app name feed the shared message; the hashtag is the name without its
        // space, so "Night Chase" ends as #NightChase.
        ScoreManager.Instance!.AddScore(1200);
        AppInfo.Instance!.APP_NAME = "Night Chase";
        var screen = f.Open(ClipFixtures.Street(160, 90, 15, 3f), Screenshot());
        Assert.Equal("SAVE GIF", screen.shareCaption!.Text);
        Assert.Equal(f.Giphy.Unavailable, screen.shareNote!.Text);

        // From the keys: the share button has them when the screen opens.
        Assert.True(screen.shareButton!.IsFocused);
        f.Host.QuickKeyTap(Key.Enter);
        f.Host.Step();
        var seen = new List<float>();
        // The sleep gives the exporter time to work and the step delivers its reports. The limit
        // of 2000 turns stops a stuck export from hanging the run; the assertion after the loop
        // then fails.
        for (int i = 0; i < 2000 && screen.IsExportingGif; i++)
        {
            Assert.True(Shown(screen.modal) && Shown(screen.statusbar) && !Shown(screen.toolbar));
            Assert.Equal(screen.gifExportingText, screen.statusText!.Text);
            // Only changes are kept: readings of 0, 0, 0.2, 0.2, 0.5 would be stored as 0, 0.2,
            // 0.5.
            if (seen.Count == 0 || seen[^1] != screen.progressBar!.FillAmount) seen.Add(screen.progressBar!.FillAmount);
            Thread.Sleep(1);
            f.Host.Step();
        }

        Assert.False(screen.IsExportingGif);
        Assert.True(seen.Count > 2, $"the bar moved through {seen.Count} values");
        // Sorting leaves the list unchanged only if the bar never moved backwards.
        Assert.Equal(seen.Order(), seen);
        string path = Path.Combine(UserPaths.Current.PicturesDir, "animated_screenshot.gif");
        Assert.Equal(path, screen.GifPath);
        Assert.True(File.Exists(path));
        Assert.Equal($"Saved to {path}; the message is on the clipboard.", f.ToastText);
        Assert.Equal("Awesome! I've just scored 1200 in Night Chase! #NightChase", f.Clipboard.Text);
        Assert.Empty(f.Giphy.Jobs);
        Assert.True(Shown(screen.toolbar) && !Shown(screen.statusbar) && !Shown(screen.modal));
    }

    /// <summary>
    /// The rows show that a user name without a key is not sent: both fields of the request are
    /// then null, just as when both settings are blank.
    /// </summary>
    [Theory]
    [InlineData("", "", null, null)]
    [InlineData("night_channel", "", null, null)]
    [InlineData("night_channel", "own-key", "night_channel", "own-key")]
    public void ShareGif_GiphyConfigured_UploadsTheExportThenSharesTheLink_AndAgainWithoutRedoingEither(
        string user, string key, string? sentUser, string? sentKey)
    {
        using var f = new Fixture();
        ScreenshotSharer.Instance!.giphyUsername = user;
        ScreenshotSharer.Instance.giphyApiKey = key;
        var clip = Clip();
        var screen = f.Open(clip, Screenshot());
        Assert.Equal("UPLOAD TO GIPHY", screen.shareCaption!.Text);

        f.Press(screen.shareButton);
        var job = Assert.Single(f.Exporter.Jobs);
        Assert.Same(clip, job.Clip);
        Assert.Equal(("animated_screenshot", 0, 80, ThreadPriority.BelowNormal), (job.FileName, job.Loop, job.Quality, job.Priority));
        f.Exporter.Progress(0.4f);
        Assert.Equal((0.4f, "GENERATING GIF"), (screen.progressBar!.FillAmount, screen.statusText!.Text));
        f.Exporter.Complete("/pictures/animated_screenshot.gif");

        // No step comes between, so completing the export has to start the upload within the same
        // call.
        var upload = Assert.Single(f.Giphy.Jobs);
        Assert.Equal(new GiphyUploadRequest("/pictures/animated_screenshot.gif", "velkar,drift,chase", sentUser, sentKey), upload.Request);
        // The bar stood at 0.4 during the export and must start again from zero for the upload.
        Assert.Equal((0f, "UPLOADING TO GIPHY"), (screen.progressBar.FillAmount, screen.statusText.Text));
        // A report above 1 checks the clamp: 1.7 has to show as a full bar.
        f.Giphy.Progress(1.7f);
        f.Host.Step();
        Assert.Equal(1f, screen.progressBar.FillAmount);
        Assert.True(Shown(screen.giphyLogo) && Shown(screen.modal));
        f.Giphy.Complete(Link);
        f.Host.Step();

        Assert.False(Shown(screen.giphyLogo) || Shown(screen.modal) || Shown(screen.statusbar));
        Assert.Equal(Link, f.Clipboard.Text);
        Assert.Equal($"Link copied to the clipboard: {Link}", f.ToastText);
        Assert.Contains("Giphy URL: " + Link, f.Log);
        // Every string contains the empty string, so the length test keeps the rows with a blank
        // key from failing on any logged line.
        Assert.DoesNotContain(f.Log, l => key.Length > 0 && l.Contains(key));
        Assert.Equal("COPY LINK", screen.shareCaption.Text);

        // Overwriting the clipboard proves that the second press copies the link again, while the
        // job counts stay at one because the earlier result is reused.
        f.Clipboard.SetText("something else");
        f.Press(screen.shareButton);
        Assert.Single(f.Exporter.Jobs);
        Assert.Single(f.Giphy.Jobs);
        Assert.Equal(Link, f.Clipboard.Text);
    }

    [Fact]
    public void ShareGif_UploadFails_ShowsUploadFailedAndTheNextShareUploadsTheSameFileWithoutExporting()
    {
        using var f = new Fixture();
        var screen = f.Open(Clip(), null);
        f.Press(screen.shareButton);
        f.Exporter.Complete("/pictures/animated_screenshot.gif");
        f.Giphy.Fail("Giphy answered 500 (InternalServerError)");
        f.Host.Step();

        // The failure must surface as a dialog with the uploader's own error text in it, and with
        // the toolbar back behind it.
        var alert = EngineObject.FindObjectOfType<AlertDialog>()!;
        Assert.Equal("Upload Failed", alert.Title);
        Assert.Equal("Uploading to Giphy has failed with error Giphy answered 500 (InternalServerError)", alert.Message);
        Assert.Equal(["OK"], alert.Buttons.Select(b => b.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!.Text));
        Assert.True(Shown(screen.toolbar) && !Shown(screen.modal));
        Assert.Null(f.ToastText);

        f.Press(alert.Buttons[0]);
        // Closing the dialog has to hand the keys back to the share button, so a retry works
        // without a pointer.
        Assert.True(screen.shareButton!.IsFocused);
        f.Press(screen.shareButton);
        // The export is still the first one, and the second upload carries its path: a failed
        // upload does not discard the finished file.
        Assert.Single(f.Exporter.Jobs);
        Assert.Equal(2, f.Giphy.Jobs.Count);
        Assert.Equal("/pictures/animated_screenshot.gif", f.Giphy.Jobs[1].Request.LocalImagePath);
    }

    /// <summary>
    /// The rows cross the phase being interrupted with the way of interrupting it.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Cancel_ByItsButtonOrEscape_WhileExportingOrUploading_StopsTheWorkAndShowsNoResult(bool duringUpload, bool escape)
    {
        using var f = new Fixture();
        var screen = f.Open(Clip(), null);
        f.Press(screen.shareButton);
        // Completing the export moves the work on to the upload; otherwise the first export job is
        // still open when the cancel comes.
        if (duringUpload) f.Exporter.Complete("/pictures/animated_screenshot.gif");
        Assert.True(screen.cancelButton!.IsFocused);

        if (escape)
        {
            f.Host.QuickKeyTap(Key.Escape);
            f.Host.Step();
        }
        else f.Press(screen.cancelButton);

        // In the upload rows the export had already finished, so there it is the next line that
        // proves the cancel stopped something.
        Assert.True(f.Exporter.Jobs[0].Export.IsDone);
        if (duringUpload) Assert.True(f.Giphy.Jobs[0].Upload.IsDone);
        Assert.False(screen.IsExportingGif || screen.IsUploadingGif);
        // Escape closes the whole share screen, while the cancel button only ends the work and
        // returns to the toolbar.
        Assert.Equal(!escape, Shown(f.Ui.shareUI));
        // The restart button has to hold the focus only when it is on show.
        if (escape) Assert.True(f.Ui.restartBtn!.GetComponent<UiButton>()!.IsFocused || !Shown(f.Ui.restartBtn));
        else Assert.True(Shown(screen.toolbar) && screen.shareButton!.IsFocused);
        Assert.Contains(f.Log, l => l.Contains(duringUpload ? "The Giphy upload was cancelled" : "The GIF export was cancelled"));
        Assert.Null(f.ToastText);
        Assert.Null(f.Clipboard.Text);
    }

    [Fact]
    public void Close_MidExportWithTheRealExporter_LeavesNoFileAndNoCallback()
    {
        using var f = new Fixture();
        KitServices.GifExporter = new GifExporter(UserPaths.Current.PicturesDir);
        var screen = f.Open(ClipFixtures.Street(320, 180, 15, 3f), null);
        // Share is called directly because Press would step the host, and the screen is to be
        // closed before any frame passes.
        screen.Share();
        f.Ui.HideShareUI();
        // The export may need a while to notice the cancel, so this waits up to 20 s for the
        // pending count to reach zero. The five steps after it let any queued callback run, which
        // gives the checks for no path and no toast their meaning.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (PendingShares.Count > 0 && DateTime.UtcNow < until) Thread.Sleep(2);
        f.Host.Step(5);

        Assert.Equal(0, PendingShares.Count);
        Assert.Equal("", screen.GifPath);
        Assert.Null(f.ToastText);
        // GetFiles throws for a missing directory, and a folder that was never created is as good
        // as an empty one here.
        Assert.Empty(Directory.Exists(UserPaths.Current.PicturesDir) ? Directory.GetFiles(UserPaths.Current.PicturesDir) : []);
    }

    [Fact]
    public void FormatSwitch_PngSharesTheScreenshot_GifTheClip_AndBackToGifRestartsThePreviewAfterItsDelay()
    {
        using var f = new Fixture();
        var clip = Clip();
        var shot = Screenshot();
        var screen = f.Open(clip, shot);
        Assert.True(Shown(screen.clipPlayer) && !Shown(screen.staticImage!.GameObject));
        // The chosen format's button is magenta and the other has the panel edge colour; the pair
        // must swap with the format.
        Assert.Equal((UiTheme.Magenta, UiTheme.PanelEdge), (screen.gifButton!.GetComponent<UiImage>()!.Color, screen.pngButton!.GetComponent<UiImage>()!.Color));

        f.Press(screen.pngButton);
        Assert.Equal(ImageFormat.PNG, screen.ImageType);
        Assert.True(Shown(screen.staticImage.GameObject) && !Shown(screen.clipPlayer));
        Assert.Same(shot, screen.staticImage.Texture);
        Assert.False(screen.Player!.IsPlaying);
        Assert.Equal((UiTheme.PanelEdge, UiTheme.Magenta), (screen.gifButton.GetComponent<UiImage>()!.Color, screen.pngButton.GetComponent<UiImage>()!.Color));
        // The container takes the picture's shape, 64/48 or about 1.333, compared to three
        // decimals.
        Assert.Equal(64f / 48f, screen.container!.Width / screen.container.Height, 3);
        f.Press(screen.pngButton); // the format already chosen stays
        Assert.Equal(ImageFormat.PNG, screen.ImageType);

        f.Press(screen.shareButton);
        string png = Path.Combine(UserPaths.Current.PicturesDir, "screenshot.png");
        Assert.True(File.Exists(png));
        Assert.Equal($"Saved to {png}; the message is on the clipboard.", f.ToastText);
        Assert.Empty(f.Exporter.Jobs);

        f.Press(screen.gifButton);
        Assert.True(Shown(screen.clipPlayer) && !Shown(screen.staticImage.GameObject));
        // Stopping 0.1 s short of the delay, no frame may be showing yet, which is index -1. The
        // next 0.2 s ends about 0.1 s into the clip, or one and a half frames at 15 fps, hence the
        // range 0 to 2.
        f.Host.StepSeconds(screen.clipStartDelay - 0.1f);
        Assert.Equal(-1, screen.Player.FrameIndex);
        f.Host.StepSeconds(0.2f);
        Assert.InRange(screen.Player.FrameIndex, 0, 2);
        Assert.Equal(32f / 18f, screen.container.Width / screen.container.Height, 3);
        f.Press(screen.shareButton);
        Assert.Same(clip, Assert.Single(f.Exporter.Jobs).Clip);
    }

    [Fact]
    public void ClipPreview_AfterTheStartDelay_PlaysTheClipInALoop()
    {
        using var f = new Fixture();
        var clip = Clip();
        var screen = f.Open(clip, null);
        var shown = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            // A step of 1/30 s is half a clip frame, so no index can be skipped between two
            // readings.
            f.Host.Step(1, 1f / 30f);
            if (shown.Count == 0 || shown[^1] != screen.Player!.FrameIndex) shown.Add(screen.Player!.FrameIndex);
        }

        Assert.Same(screen.Player!.Texture, screen.clipPlayer!.GetComponent<UiImage>()!.Texture);
        // Four frames at 15 fps, watched for 1.3 s: round and round, in order.
        Assert.All(shown.Zip(shown.Skip(1)), p => Assert.Equal((p.First + 1) % 4, p.Second));
        // Forty steps cover about 20 clip frames, or five rounds of four; asking for three visits
        // to frame 0 leaves room for where the watch starts and ends.
        Assert.True(shown.Count(i => i == 0) >= 3, string.Join(",", shown));
        Assert.True(screen.Player.IsPlaying);
    }

    [Theory]
    [InlineData(ImageFormat.PNG, ShareUIController.NoScreenshotLog)]
    [InlineData(ImageFormat.GIF, ShareUIController.NothingRecordedLog)]
    public void Preview_NothingCaptured_SaysSoAndShareOnlyLogs(ImageFormat format, string logged)
    {
        using var f = new Fixture();
        var screen = f.Open(null, null, format);

        // Just the message for the chosen format may show, though both the clip and the picture
        // are missing.
        Assert.Equal(format == ImageFormat.PNG, Shown(screen.noImageMsg));
        Assert.Equal(format == ImageFormat.GIF, Shown(screen.noClipMsg));
        // The share button stays pressable with nothing to share; pressing it only writes the log
        // line.
        f.Press(screen.shareButton);
        Assert.Contains(logged, f.Log);
        Assert.Empty(f.Exporter.Jobs);
        Assert.Null(f.ToastText);
    }

    /// <summary>A played run's wreck captures what the game-over card's SHARE button opens.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void GameOverCard_ShareButton_OpensTheRunsClipAndScreenshot_OrIsNotOfferedWhenSharingIsOff(bool disabled)
    {
        using var f = new Fixture();
        var sharer = ScreenshotSharer.Instance!;
        sharer.disableSharing = disabled;
        f.Host.PressPlay();
        for (int i = 0; i < 120; i++)
        {
            // A blank frame is handed over whenever the recorder wants one, so there is a clip by
            // the time of the wreck. The array must match the recorder's width times height.
            if (Camera.Main?.GetComponent<ClipRecorder>() is { FrameDue: true } r) r.SubmitFrame(new Color32[r.Width * r.Height]);
            f.Host.Step();
        }
        // With no revival left, the death leads to the game-over card, which appears after the
        // screen delay.
        f.Host.Game.currentRevivalAmount = 0;
        f.Host.Game.playerController!.Die();
        f.Host.StepSeconds(UIManager.ScreenDelaySeconds + 0.1f);
        var ui = f.Ui;
        Assert.True(Shown(ui.gameOverUI));
        Assert.Equal(!disabled, Shown(ui.shareBtn));
        if (disabled)
        {
            // Hiding the button is not enough: with sharing off, a direct call must not open the
            // screen either.
            ui.ShowShareUI();
            Assert.False(Shown(ui.shareUI));
            return;
        }

        f.Press(ui.shareBtn!.GetComponent<UiButton>());
        Assert.True(Shown(ui.shareUI));
        // The screen must get the very objects the sharer holds, so these compare references.
        Assert.Same(sharer.RecordedClip, f.Screen.AnimClip);
        Assert.Same(sharer.CapturedScreenshot, f.Screen.ImgTex);
        Assert.True(f.Screen.shareButton!.IsFocused);
        f.Host.QuickKeyTap(Key.Escape);
        f.Host.Step();
        Assert.False(Shown(ui.shareUI));
        Assert.True(ui.restartBtn!.GetComponent<UiButton>()!.IsFocused);
    }

    /// <summary>Every control and the preview inside the window, the buttons clear of the toast's strip, at the window sizes a player has.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 900)]
    [InlineData(1920, 1080)]
    public void Layout_CommonWindows_EverythingInsideAndTheButtonsAboveTheToast(int width, int height)
    {
        using var f = new Fixture();
        f.Host.World.Screen.Width = width;
        f.Host.World.Screen.Height = height;
        // A tall clip (the shape a tall window records) must still fit.
        var screen = f.Open(ClipFixtures.Solid(320, 450, 15, new Color32(1, 2, 3)), Screenshot());
        f.Host.Step();
        // The toast's height is in canvas units; the scale factor turns it into the pixels that
        // Rect uses.
        float toastTop = Toast.Height * f.Ui.shareUI!.GetComponent<Canvas>()!.ScaleFactor;
        UiElement[] parts = [screen.container!.GetComponent<UiImage>()!, screen.shareButton!, screen.gifButton!, screen.pngButton!, screen.shareNote!,
            screen.toolbar!.Transform.Find("CloseButton")!.GameObject.GetComponent<UiButton>()!];
        foreach (var part in parts)
        {
            var r = part.Rect;
            // Y grows upwards, so Y is a part's lower edge and Y plus Height its upper one.
            Assert.True(r.X >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, $"{part.GameObject.Name} at {r} in {width}×{height}");
            Assert.True(r.Y >= toastTop, $"{part.GameObject.Name} at {r} reaches into the toast's strip (below {toastTop})");
        }
        // The preview's lower edge must lie at or above the share button's upper edge.
        Assert.True(screen.container!.Rect.Y >= screen.shareButton!.Rect.Y + screen.shareButton.Rect.Height, "the preview runs over the buttons");
        Assert.Equal(320f / 450f, screen.container!.Width / screen.container.Height, 3);
    }
}
