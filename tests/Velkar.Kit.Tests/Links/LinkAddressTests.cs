/*
 * Checks which addresses LinkAddress accepts and how DesktopLinkOpener passes them to the desktop.
 * The parsing tests cover both outcomes: an accepted address keeps its text, a refused one comes
 * with a reason. The opener tests only inspect the start info and the failure text, so no process
 * is started and no host is needed.
 */
using Velkar.Kit.Links;

namespace Velkar.Kit.Tests.Links;

/// <summary>
/// Uses no engine or game state, so it has its own collection and may run beside the other classes.
/// </summary>
[Collection(nameof(LinkAddressTests))]
public sealed class LinkAddressTests
{
    /// <summary>
    /// Query, fragment, percent escapes and plain brackets are all allowed. OriginalString must
    /// equal the input, so parsing may not rewrite the address.
    /// </summary>
    [Theory]
    [InlineData("https://www.facebook.com/velkargame")]
    [InlineData("http://127.0.0.1:5080/")]
    [InlineData("https://example.org/search?q=drift&page=2#top")]
    [InlineData("https://en.example.org/wiki/Drift_(motorsport)")]
    [InlineData("mailto:support@velkar.game?subject=Velkar%20%5B1.0.0%5D%20Support&body=")]
    public void TryParse_WebOrMailAddress_IsAccepted(string text)
    {
        Assert.True(LinkAddress.TryParse(text, out var address, out string problem), problem);
        Assert.Equal(text, address.OriginalString);
    }

    /// <summary>
    /// The rows fall into groups: null or empty text, schemes other than http, https and mailto,
    /// relative addresses, a missing host or recipient, and characters such as spaces, control
    /// characters, quotes, semicolons and backslashes.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.org/a")]
    [InlineData("market://details?id=game.velkar")]
    [InlineData("/relative/page")]
    [InlineData("www.facebook.com/velkargame")]
    [InlineData("https:///no-host")]
    [InlineData("mailto:?subject=no-one")]
    [InlineData("https://example.org/a b")]
    [InlineData("https://example.org/a\nb")]
    [InlineData("https://example.org/\u0007")]
    [InlineData("https://example.org/$(touch /tmp/x)")]
    [InlineData("https://example.org/`id`")]
    [InlineData("https://example.org/a;rm")]
    [InlineData("https://example.org/a|b")]
    [InlineData("https://example.org/'quoted'")]
    [InlineData("https://example.org/\"quoted\"")]
    [InlineData("https://example.org/<b>")]
    [InlineData("https://example.org\\@evil")]
    public void TryParse_OtherSchemesRelativeOrShellCharacters_IsRefusedWithAReason(string? text)
    {
        Assert.False(LinkAddress.TryParse(text, out _, out string problem));
        Assert.NotEmpty(problem);
    }

    /// <summary>
    /// Code 3 from xdg-open gets a message of its own; the other rows name the opener and repeat
    /// the code.
    /// </summary>
    [Theory]
    [InlineData("xdg-open", 3, "xdg-open found nothing to open it with")]
    [InlineData("xdg-open", 4, "xdg-open could not open it (code 4)")]
    [InlineData("open", 1, "open could not open it (code 1)")]
    public void FailureOf_TheOpenersExitCode_SaysWhetherNothingTookTheAddressOrItFailed(string opener, int code, string told) =>
        Assert.Equal(told, DesktopLinkOpener.FailureOf(opener, code));

    [Fact]
    public void DesktopStartInfo_OnEachDesktop_GivesTheAddressAsOneArgumentWithoutAShell()
    {
        var address = new Uri("https://example.org/a?x=1&y=2");
        var unix = DesktopLinkOpener.StartInfo(address, DesktopLinkOpener.Desktop.Unix);
        Assert.Equal(("xdg-open", false), (unix.FileName, unix.UseShellExecute));
        // The & stays inside a single list entry, and with no shell in between nothing splits the
        // address there. Arguments has to stay empty, because Process.Start refuses a start info
        // that fills both it and ArgumentList.
        Assert.Equal(["https://example.org/a?x=1&y=2"], unix.ArgumentList);
        Assert.Empty(unix.Arguments);

        var mac = DesktopLinkOpener.StartInfo(address, DesktopLinkOpener.Desktop.MacOS);
        Assert.Equal(("open", false), (mac.FileName, mac.UseShellExecute));
        Assert.Equal(["https://example.org/a?x=1&y=2"], mac.ArgumentList);

        // Windows hands the address itself to the shell's handler for its scheme, with no arguments to read.
        var windows = DesktopLinkOpener.StartInfo(address, DesktopLinkOpener.Desktop.Windows);
        Assert.Equal(("https://example.org/a?x=1&y=2", true), (windows.FileName, windows.UseShellExecute));
        Assert.Empty(windows.ArgumentList);
        Assert.Empty(windows.Arguments);
    }
}
