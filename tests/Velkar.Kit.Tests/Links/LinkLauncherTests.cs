/*
 * Checks the path of a link from LinkLauncher.Open to the opener set in KitServices.Links. A
 * RecordingLinkOpener stands there, so the tests see which addresses arrive and can make opening
 * fail. Open returns false for both a refused address and a failed opener.
 */
using Velkar.Engine;
using Velkar.Kit.Dialogs;
using Velkar.Kit.Links;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Links;

public sealed class LinkLauncherTests
{
    [Fact]
    public void Open_CheckedAddress_ReachesTheOpenerAndNothingElseDoes()
    {
        using var host = new TestHost();
        var opener = new RecordingLinkOpener();
        KitServices.Links = opener;

        Assert.True(LinkLauncher.Open("https://twitter.com/velkargame"));
        Assert.False(LinkLauncher.Open("file:///home/player/.ssh/id_rsa"));
        Assert.False(LinkLauncher.Open("https://x.org/$(reboot)"));

        // The two refused addresses are missing from the list: they were stopped before the opener
        // was asked.
        Assert.Equal(["https://twitter.com/velkargame"], opener.Opened);
    }

    [Fact]
    public void Open_RefusedOrFailing_IsLoggedAndToldToThePlayer()
    {
        using var host = new TestHost();
        KitServices.Links = new RecordingLinkOpener { Problem = "xdg-open could not be started (No such file or directory)" };
        var warnings = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Warning) warnings.Add(line); }
        Log.Written += Listen;
        try
        {
            Assert.False(LinkLauncher.Open("https://example.org/"));
            host.Step();
            var toast = EngineObject.FindObjectOfType<Toast>();
            Assert.NotNull(toast);
            Assert.StartsWith(LinkLauncher.NotOpenedMessage, toast.Text);
            Assert.Contains("xdg-open", toast.Text);

            // This address is refused and contains a line break. Its warning must still be a
            // single line, as the check on warnings[1] shows.
            Assert.False(LinkLauncher.Open("javascript:alert(1)\r\nforged line"));
        }
        finally { Log.Written -= Listen; }
        Assert.Equal(2, warnings.Count);
        Assert.Contains("https://example.org/", warnings[0]);
        Assert.DoesNotContain('\n', warnings[1]);
    }
}
