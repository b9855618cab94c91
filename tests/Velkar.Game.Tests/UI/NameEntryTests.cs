/*
 * Covers the panel that asks a newcomer for a name, from the first launch to the upload of a score
 * under that name. Tests start a host with newcomer set, step it so the panel opens with the keys
 * in its field, then type and confirm through TypeAndConfirm. The results are read from the screen
 * and from the preferences, which hold the name, a user number and whether the tutorial has been
 * shown. Handing the same preference store to a second host plays the part of a later launch.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Testing;
using static Velkar.Game.Tests.UI.SceneScreens;

namespace Velkar.Game.Tests.UI;

public sealed class NameEntryTests
{
    private static UiInputField Field => Ui.inputField!.GetComponent<UiInputField>()!;

    /// <summary>
    /// Built anew on each read, so it follows the scene of the host that is running; the first test
    /// needs that for its second launch.
    /// </summary>
    private static GameObject?[] StartButtons => [Ui.playBtn, Ui.menuButtons, Ui.dailyRewardBtn, Ui.tutorialButton];

    /// <summary>Types into the name field, which has the keys while the panel is up, and presses Enter.</summary>
    private static void TypeAndConfirm(GameTestHost host, string name)
    {
        // The text gets a frame of its own before Enter goes down, and the release gets one too,
        // so the key is up again before the test goes on.
        host.Type(name);
        host.Step();
        host.KeyDown(Key.Enter);
        host.Step();
        host.KeyUp(Key.Enter);
        host.Step();
    }

    [Fact]
    public void FirstLaunch_AsksForTheName_AndAValidOneBringsTheButtonsAndTheTutorialOnce()
    {
        // Outlives both hosts below. Both are started as newcomers, so only what the first launch
        // stored can make the second behave differently.
        var prefs = new MemoryPreferenceStore();
        var logged = new List<string>();
        void Keep(LogLevel level, string line) => logged.Add(line);
        // The log event is static; the finally block removes the handler even when an assertion
        // fails.
        Log.Written += Keep;
        try
        {
            using (var host = new GameTestHost(prefs: prefs, newcomer: true))
            {
                host.Step();
                Assert.Equal(UIManager.NoName, prefs.GetString(UIManager.NameKey));
                Assert.True(Shown(Ui.InputUI));
                Assert.All(StartButtons, b => Assert.False(Shown(b)));
                Assert.Equal(0, Ui.usernamecount);
                Assert.Same(Field, host.World.GetOrAddSystem<UiSystem>().Focused);
                // A press beside the field leaves the keys with it.
                host.Tap(new Vector2(20f, 20f));
                Assert.Same(Field, host.World.GetOrAddSystem<UiSystem>().Focused);

                TypeAndConfirm(host, "  Max Power ");
                Assert.False(Shown(Ui.InputUI));
                Assert.All(StartButtons, b => Assert.True(Shown(b)));
                Assert.Equal(1, Ui.usernamecount);
                // The outer spaces are trimmed and the inner one is kept.
                Assert.Equal("Max Power", prefs.GetString(UIManager.NameKey));
                Assert.Equal("Max Power", Ui.UsernameText!.GetComponent<UiText>()!.Text);
                Assert.True(Shown(Ui.UsernameText));
                int number = prefs.GetInt(UIManager.UniqueIdKey);
                // InRange includes both ends, so the 1 is taken off because MaxUserNumber itself
                // is never expected.
                Assert.InRange(number, UIManager.MinUserNumber, UIManager.MaxUserNumber - 1);
                Assert.Contains("RandomNumber is  " + number, logged);
                Assert.True(Shown(Ui.tutorialUI));
                Assert.Equal(1, prefs.GetInt(UIManager.HasCompletedTutorialKey));
            }

            // The next launch knows the name and does not show the tutorial again.
            using (var host = new GameTestHost(prefs: prefs, newcomer: true))
            {
                host.Step();
                Assert.False(Shown(Ui.InputUI));
                Assert.False(Shown(Ui.tutorialUI));
                Assert.All(StartButtons, b => Assert.True(Shown(b)));
                Assert.Equal("Max Power", Ui.theName);
                Assert.Same(Ui.playBtn!.GetComponent<UiButton>(), host.World.GetOrAddSystem<UiSystem>().Focused);
            }
        }
        finally { Log.Written -= Keep; }
    }

    [Fact]
    public void StoreName_John_IsStoredAndShowsTheButtons_ButThePanelStaysAndTheNameStaysUnknown()
    {
        using var host = new GameTestHost(newcomer: true);
        host.Step();
        TypeAndConfirm(host, "john");
        Assert.Equal(UIManager.NoName, host.Prefs.GetString(UIManager.NameKey));
        // A number is stored although the name still reads as unknown. That sets this case apart
        // from a name that is too short, which leaves no number at all.
        Assert.NotEqual(0, host.Prefs.GetInt(UIManager.UniqueIdKey));
        Assert.True(Shown(Ui.InputUI));
        Assert.True(Ui.playBtn!.ActiveSelf);
        Assert.True(Ui.menuButtons!.ActiveSelf);
        Assert.Equal(0, Ui.usernamecount);
        Assert.False(Shown(Ui.tutorialUI));
    }

    [Theory]
    [InlineData("")]
    [InlineData("M")]
    [InlineData("    ")]
    [InlineData("  M  ")]
    public void StoreName_OfOneCharacterOrLess_IsIgnoredAndThePanelStays(string typed)
    {
        using var host = new GameTestHost(newcomer: true);
        host.Step();
        TypeAndConfirm(host, typed);
        Assert.Equal(UIManager.NoName, host.Prefs.GetString(UIManager.NameKey));
        // The length is judged after trimming: "  M  " counts as one character and four spaces as
        // none. The missing key shows that the entry was dropped before anything was stored.
        Assert.False(host.Prefs.HasKey(UIManager.UniqueIdKey));
        Assert.True(Shown(Ui.InputUI));
        Assert.True(Shown(Ui.nameHint));
        Assert.All(StartButtons, b => Assert.False(Shown(b)));
        // The keys stay in the field for another try.
        Assert.Same(Field, host.World.GetOrAddSystem<UiSystem>().Focused);
    }

    [Fact]
    public void NameField_RefusesWhatIsNotPrintable_AndStopsAtTheLeaderboardsLength()
    {
        using var host = new GameTestHost(newcomer: true);
        host.Step();
        // The three escaped characters do not print and are dropped, leaving "Anna " and forty
        // x's, 45 characters in all, which the field cuts at the leaderboard's limit.
        TypeAndConfirm(host, "Ann\u0007a\u200E\u0001 " + new string('x', 40));
        string stored = host.Prefs.GetString(UIManager.NameKey);
        Assert.Equal(Leaderboard.MaxNameLength, stored.Length);
        Assert.StartsWith("Anna x", stored);
    }

    [Fact]
    public void NameEntered_IsUploadedWithItsNumber()
    {
        using var server = new LoopbackHttpServer();
        var settings = new Settings();
        // The address and the code must be in the settings before the host is built with them, so
        // that the upload goes to the local server.
        settings.Set(Leaderboard.BaseAddressKey, server.BaseAddress);
        settings.Set(Leaderboard.WriteCodeKey, "code_1");
        using var host = new GameTestHost(settings: settings, newcomer: true);
        host.Step();
        TypeAndConfirm(host, "Max #1");
        int number = host.Prefs.GetInt(UIManager.UniqueIdKey);

        ScoreManager.Instance!.AddScore(25);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        // The request arrives in real time and not in game time, so the loop steps and sleeps for
        // up to 5 seconds. If nothing comes, Assert.Single fails below.
        while (server.Paths.Count == 0 && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(2);
        }
        // The name is escaped for the address, a space as + and # as %23, and another %23 joins it
        // to the number. With number 1234 the path ends in Max+%231%231234/25.
        Assert.Equal($"/lb/code_1/add/Max+%231%23{number}/25", Assert.Single(server.Paths));
    }

    [Fact]
    public void Autopilot_OnAFirstLaunch_GivesItsNameReadsTheTutorialAndPlays()
    {
        using var host = new GameTestHost(newcomer: true);
        // Installed before the first step, so the autopilot meets the name panel as it opens.
        new Autopilot().Install(host.World);
        host.StepSeconds(12f);
        Assert.Equal(Autopilot.PlayerName, host.Prefs.GetString(UIManager.NameKey));
        // Written as a condition with a message so that a failure tells which screen the autopilot
        // was stuck on.
        Assert.True(host.Game.GameState == GameState.Playing, $"{host.Game.GameState}, tutorial {Shown(Ui.tutorialUI)}, reward {Shown(Ui.rewardUI)}");
        Assert.False(Shown(Ui.tutorialUI));
        Assert.Equal(GameState.Playing, host.Game.GameState);
    }
}
