/*
 * Runs the share demo from pressing Play to its own quit, with a fake exporter, a fake Giphy and
 * an in-memory clipboard in place of the outside world. The test loop does what those services
 * would do: it supplies a clip, finishes the export, then ends the upload with success or failure
 * while frames go on. The demo must wait for that end, report the share's own outcome and not one
 * from an unrelated alert, and leave no alert open.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit;
using Velkar.Kit.Dialogs;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class ShareDemoTests
{
    private const string ClipAddress = "https://giphy.com/gifs/democlip";

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, true)]
    public void GifShare_UploadEnds_TheDemoSettlesOnItsOutcomeAloneAndQuits(bool uploadFails, bool otherAlertFirst)
    {
        using var host = new GameTestHost();
        var exporter = new FakeGifExporter();
        var giphy = new FakeGiphyUploader();
        // The fakes go in before the demo is installed and before any frame runs, so that the
        // export and upload land in their job lists.
        KitServices.GifExporter = exporter;
        KitServices.Giphy = giphy;
        var clipboard = new MemoryClipboard();
        KitServices.Share = new DesktopShareSheet(UserPaths.Current.PicturesDir, clipboard);
        var demo = new ShareDemo(ImageFormat.GIF, pressShare: true);
        demo.Install(host.World);
        host.Step();
        host.PressPlay();

        // The demo waits on the real clock before pressing Share and before quitting: frames are stepped until it quits.
        bool otherAlertShown = false;
        // Bounds the wait on a demo that never quits; the first assertion after the loop then
        // reports it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!host.World.QuitRequested && DateTime.UtcNow < deadline)
        {
            // A headless run records no clip: the share screen is given one.
            if (EngineObject.FindObjectOfType<UIManager>()?.shareUIController is { AnimClip: null, IsActiveAndEnabled: true } share)
                share.AnimClip = ClipFixtures.Solid(32, 18, 15, new Color32(200, 0, 0));
            // The list pattern matches exactly one job that is still open, so the export is
            // completed once and later passes skip it.
            if (exporter.Jobs is [{ Export.IsDone: false }]) exporter.Complete(Path.Combine(UserPaths.Current.PicturesDir, "animated_screenshot.gif"));
            if (giphy.Jobs is [{ Upload.IsDone: false }])
            {
                // An alert that is not the share's comes up while the upload is on its way; the upload ends once it is answered.
                if (otherAlertFirst && !otherAlertShown)
                {
                    // Nothing in this loop dismisses the alert. It has to go away through what
                    // runs in the steps, otherwise the upload never ends and the deadline passes.
                    AlertDialog.Show(GraphicQualityManager.LowPerformanceTitle, "Lower the quality?");
                    otherAlertShown = true;
                }
                else if (EngineObject.FindObjectOfType<AlertDialog>() is null)
                {
                    if (uploadFails) giphy.Fail("Giphy did not answer within 60 s");
                    else giphy.Complete(ClipAddress);
                }
            }
            host.Step();
            // Lets real time pass between frames, since the demo's waits don't follow the stepped
            // time.
            Thread.Sleep(5);
        }

        Assert.True(host.World.QuitRequested, "the demo did not quit after the upload ended");
        Assert.Single(giphy.Jobs);
        Assert.True(giphy.Jobs[0].Upload.IsDone, "the demo quit before the upload ended");
        // With the other alert shown first, the result must still carry the upload's title, not
        // the low-performance one. A success shows in the clipboard holding the clip's address and
        // in no alert being reported.
        if (uploadFails) Assert.Equal((ShareUIController.UploadFailedTitle, (string?)null), (demo.Result?.Alert, demo.Result?.Toast));
        else Assert.Equal(((string?)null, ClipAddress), (demo.Result?.Alert, clipboard.Text));
        Assert.Null(EngineObject.FindObjectOfType<AlertDialog>());
    }
}
