/*
 * Covers URL escaping, shuffling, link opening and the real-time wait in Utilities, and the rule
 * for the app name in AppInfo. Link tests go through WithLinks, which builds a host from key and
 * value pairs and puts a RecordingLinkOpener into KitServices.Links, so the opened addresses can
 * be compared as a list. The shuffle tests need no host, but they draw from the shared Rng and
 * therefore seed it first.
 */
using Velkar.Engine;
using Velkar.Kit;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public sealed class UtilitiesTests
{
    [Theory]
    [InlineData("Velkar", "Velkar")]
    [InlineData("Velkar [1.0.0] Support", "Velkar%20%5B1.0.0%5D%20Support")]
    [InlineData("a+b", "a%2Bb")]
    [InlineData("tom & jerry=1?", "tom%20%26%20jerry%3D1%3F")]
    [InlineData("Straße ★", "Stra%C3%9Fe%20%E2%98%85")]
    [InlineData("", "")]
    public void EscapeURL_FormEncodedWithSpacesAsPercent20_NeverAPlus(string text, string escaped)
    {
        Assert.Equal(escaped, Utilities.EscapeURL(text));
        // UnescapeDataString leaves a plus as it is, so a space written as a plus would not
        // survive this way back.
        Assert.Equal(text, Uri.UnescapeDataString(escaped));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(50)]
    public void GenerateShuffleIndices_IsAPermutation_SameForTheSameSeed(int length)
    {
        Rng.InitState(7);
        var first = Utilities.GenerateShuffleIndices(length);
        // Without the second seeding the next shuffle would continue the random sequence and give
        // another order.
        Rng.InitState(7);
        var again = Utilities.GenerateShuffleIndices(length);
        // Sorted, the result must be 0 to length - 1, so no index is missing or doubled; length 0
        // gives an empty result.
        Assert.Equal(Enumerable.Range(0, length), first.Order());
        Assert.Equal(first, again);
    }

    [Fact]
    public void GenerateShuffleIndices_OverManySeeds_PutsEveryIndexEverywhere()
    {
        // A swap drawn from below i (or never from i itself) would leave some places out.
        var seen = new bool[4, 4];
        for (int seed = 1; seed <= 200; seed++)
        {
            Rng.InitState(seed);
            var order = Utilities.GenerateShuffleIndices(4);
            for (int place = 0; place < 4; place++) seen[place, order[place]] = true;
        }
        // k counts the 16 pairs of place and index: k = 6 stands for place 1 and index 2.
        Assert.All(Enumerable.Range(0, 16), k => Assert.True(seen[k / 4, k % 4], $"index {k % 4} never at {k / 4}"));
        Assert.NotEqual([0, 1, 2, 3, 4, 5, 6, 7], Utilities.GenerateShuffleIndices(8));
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it, which is why the tests take it into
    /// a using variable.
    /// </summary>
    private static (GameTestHost Host, RecordingLinkOpener Opener) WithLinks(params (string Key, string Value)[] settings)
    {
        var s = new Settings();
        foreach (var (key, value) in settings) s.Set(key, value);
        var host = new GameTestHost(settings: s);
        var opener = new RecordingLinkOpener();
        // Replaced once the host is built and before the first frame, so a link opened from then
        // on is recorded.
        KitServices.Links = opener;
        host.Step();
        return (host, opener);
    }

    [Fact]
    public void ContactUs_OpensTheSupportMailWithTheEscapedSubject()
    {
        var (host, opener) = WithLinks(("app.name", "Velkar Night"), ("app.supportEmail", "help@example.org"));
        using var _ = host;
        Utilities.ContactUs();
        Assert.Equal([$"mailto:help@example.org?subject=Velkar%20Night%20%5B{AppInfo.Version}%5D%20Support&body="], opener.Opened);
        Assert.Matches(@"^\d+\.\d+\.\d+", AppInfo.Version);
    }

    [Fact]
    public void SocialPages_PrefixesCompletedOnceWithTheirNames_AcrossARestart()
    {
        var (host, opener) = WithLinks(("app.twitterName", "drift_nights"), ("app.facebookLink", "https://facebook.example/pages/"));
        using var _ = host;
        Utilities.OpenFacebookPage();
        Utilities.OpenTwitterPage();
        GameManager.Instance!.RestartGame(0f);
        host.Step(3);
        // Completing the address again after the restart would put drift_nights into it twice.
        Utilities.OpenTwitterPage();
        Assert.Equal(["https://facebook.example/pages/velkargame", "https://twitter.com/drift_nights", "https://twitter.com/drift_nights"], opener.Opened);
    }

    [Theory]
    [InlineData(null, new string[0])]
    [InlineData("none", new string[0])]
    [InlineData("steam", new string[0])]
    [InlineData("play", new[] { "https://play.google.com/store/apps/details?id=game.velkar", "https://play.google.com/store/apps/developer?id=Velkar" })]
    [InlineData("appstore", new[] { "https://apps.apple.com/app/id123", "https://apps.apple.com/developer/velkar" })]
    public void StorePages_OnlyForTheStoreTheBuildIsSoldIn(string? store, string[] opened)
    {
        // Null leaves the store key unset. The app id is given in each case, so the empty lists
        // result from the store alone.
        var (host, opener) = store is null ? WithLinks(("app.appStoreId", "123")) : WithLinks((AppInfo.StoreKey, store), ("app.appStoreId", "123"));
        using var _ = host;
        Utilities.RateApp();
        Utilities.ShowMoreGames();
        Assert.Equal(opened, opener.Opened);
    }

    /// <summary>
    /// The rows hold a line break, nothing but spaces, and 42 characters.
    /// </summary>
    [Theory]
    [InlineData("Vel\nkar")]
    [InlineData("   ")]
    [InlineData("Velkar Velkar Velkar Velkar Velkar Velkar!")]
    public void AppName_NotPrintableOrTooLong_KeepsTheDefault(string name)
    {
        var (host, _) = WithLinks(("app.name", name));
        using var __ = host;
        Assert.Equal(AppInfo.DefaultAppName, AppInfo.Instance!.APP_NAME);
    }

    [Fact]
    public void CRWaitForRealSeconds_SlowedGame_EndsOnRealTime()
    {
        using var host = new GameTestHost();
        host.Step();
        Time.TimeScale = 0.1f;
        var wait = GameManager.Instance!.StartRoutine(Utilities.CRWaitForRealSeconds(1f));
        // At a time scale of 0.1 these 0.95 s move game time by only 0.095 s. The next 0.1 s
        // passes the one real second, whereas a wait on game time would need ten.
        host.StepSeconds(0.95f, 0.05f);
        Assert.True(wait.IsRunning);
        host.StepSeconds(0.1f, 0.05f);
        Assert.False(wait.IsRunning);
    }
}
