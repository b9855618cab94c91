using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit;
using Velkar.Kit.Dialogs;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class ShareDemoTests
{
    [Fact]
    public void GifShare_UploadFails_TheAlertIsAnsweredAndTheDemoQuits()
    {
        using var host = new GameTestHost();
        var exporter = new FakeGifExporter();
        var giphy = new FakeGiphyUploader();
        KitServices.GifExporter = exporter;
        KitServices.Giphy = giphy;
        KitServices.Share = new DesktopShareSheet(UserPaths.Current.PicturesDir, new MemoryClipboard());
        var demo = new ShareDemo(ImageFormat.GIF, pressShare: true);
        demo.Install(host.World);
        host.Step();
        host.PressPlay();

        // The demo waits on the real clock before pressing Share and before quitting: frames are stepped until it quits.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!host.World.QuitRequested && DateTime.UtcNow < deadline)
        {
            // A headless run records no clip: the share screen is given one.
            if (EngineObject.FindObjectOfType<UIManager>()?.shareUIController is { AnimClip: null, IsActiveAndEnabled: true } share)
                share.AnimClip = ClipFixtures.Solid(32, 18, 15, new Color32(200, 0, 0));
            if (exporter.Jobs is [{ Export.IsDone: false }]) exporter.Complete(Path.Combine(UserPaths.Current.PicturesDir, "animated_screenshot.gif"));
            if (giphy.Jobs is [{ Upload.IsDone: false }]) giphy.Fail("Giphy did not answer within 60 s");
            host.Step();
            Thread.Sleep(5);
        }

        Assert.True(host.World.QuitRequested, "the demo did not quit after the failed upload");
        Assert.Single(giphy.Jobs);
        Assert.Equal((ShareUIController.UploadFailedTitle, (string?)null), (demo.Result?.Alert, demo.Result?.Toast));
        Assert.Null(EngineObject.FindObjectOfType<AlertDialog>());
    }
}
