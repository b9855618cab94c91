/*
 * Starts an upload to a server that never answers and a long export, then ends both through
 * PendingShares.CancelAll as quitting would. No frame runs before the cancel, so a callback seen
 * afterwards would have slipped past it.
 */
using Velkar.Engine;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Sharing;

/// <summary>Quitting while a GIF is being made and another is being uploaded (to our own server on 127.0.0.1).</summary>
public class PendingSharesTests
{
    [Fact]
    public void CancelAll_ExportAndUploadUnderWay_EndsBothLeavesNoFileAndSaysSo()
    {
        using var server = new LoopbackHttpServer(ServerBehaviour.Hang);
        using var host = new TestHost();
        string pictures = UserPaths.Current.PicturesDir;
        var settings = new Settings();
        settings.Set(GiphyUploader.UploadAddressKey, server.BaseAddress);
        settings.Set(GiphyUploader.ApiKeyKey, "quit-test-key");
        string sent = Path.Combine(host.DataFolder, "sent.gif");
        File.WriteAllBytes(sent, new byte[50_000]);
        var called = new List<string>();
        var lines = new List<string>();
        void Listen(LogLevel _, string line) { lock (lines) lines.Add(line); }

        var upload = new GiphyUploader(settings).Upload(new GiphyUploadRequest(sent, "a"), null, _ => called.Add("uploaded"), _ => called.Add("upload failed"));
        // Makes sure the upload is really on the wire before it is cancelled.
        Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(10)), "the upload never reached the server");
        // 6 s at 15 fps is 90 frames, meant to keep the export busy until CancelAll is reached;
        // the log line expected below depends on that.
        var export = new GifExporter(pictures).Export(ClipFixtures.Street(320, 180, 15, 6f), "quitting", 0, 80, ThreadPriority.BelowNormal,
            (_, _) => called.Add("progress"), (_, _) => called.Add("exported"), (_, _) => called.Add("export failed"));
        Log.Written += Listen;
        bool ended;
        try { ended = PendingShares.CancelAll(PendingShares.QuitWait); }
        finally { Log.Written -= Listen; }
        // Frames in which any callback still queued would run and show up in the list.
        host.Step(3);

        Assert.True(ended);
        Assert.Equal(0, PendingShares.Count);
        Assert.True(export.IsDone && upload.IsDone);
        Assert.Empty(called);
        // The folder may not exist when the export was stopped early, and GetFiles would throw on
        // that.
        Assert.Empty(Directory.Exists(pictures) ? Directory.GetFiles(pictures) : []);
        Assert.Contains(lines, l => l.Contains("Quitting with the GIF export under way"));
        Assert.Contains(lines, l => l.Contains("Quitting with the Giphy upload under way"));
        Assert.DoesNotContain(lines, l => l.Contains("quit-test-key"));
    }
}
