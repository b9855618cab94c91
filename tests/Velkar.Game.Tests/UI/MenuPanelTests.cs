using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Kit.Dialogs;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class MenuPanelTests
{
    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("No UIManager in the scene.");

    /// <summary>
    /// Asks for activity in the hierarchy, so a control that is switched on under a hidden parent
    /// counts as not shown, and so does a null one.
    /// </summary>
    private static bool Shown(GameObject? o) => o is not null && o.ActiveInHierarchy;

    /// <summary>
    /// Reads the rectangle from the layout, so the scene must have been stepped since the control
    /// appeared; an object that is null or has no UiRect throws.
    /// </summary>
    private static Vector2 CentreOf(GameObject? o) => o!.GetComponent<UiRect>()!.Rect.Center;

    /// <summary>
    /// Runs one frame after the tap so that the key has been handled on return. Where the key sets
    /// off a further change, the callers step once more.
    /// </summary>
    private static void Press(GameTestHost host, Key key)
    {
        host.QuickKeyTap(key);
        host.Step();
    }

    [Fact]
    public void WatchForCoinsButton_AppearsOnlyOnceAVideoIsReady_AndNeverDuringARun()
    {
        using var host = new GameTestHost();
        // Set before the first step, so the start screen does not find a video ready as it comes
        // up.
        host.Ads.RewardedReady = false;
        host.Step(2);
        var ui = Ui;
        host.StepSeconds(1f);
        Assert.False(Shown(ui.watchRewardedAdBtn));

        host.Ads.RewardedReady = true;
        // The button is not told of a ready video but polls for one; the extra 0.05 seconds carry
        // the clock past the next poll.
        host.StepSeconds(UIManager.WatchForCoinsPollSeconds + 0.05f);
        Assert.True(Shown(ui.watchRewardedAdBtn));

        host.Tap(CentreOf(ui.playBtn));
        host.Step();
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.False(Shown(ui.watchRewardedAdBtn));

        host.Game.PreGameOver();
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.5f);
        // The video is still ready here, so it is the pending revival offer that keeps the button
        // away. It returns only after the offer is declined and the screen delay has passed.
        Assert.False(Shown(ui.watchRewardedAdBtn));
        ui.DeclineRevival();
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.05f);
        Assert.True(Shown(ui.watchRewardedAdBtn));
    }

    [Fact]
    public void WatchForCoinsButton_AVideoReadyOnlyOnceTheRunHasStarted_StaysHidden()
    {
        using var host = new GameTestHost();
        host.Ads.RewardedReady = false;
        host.Step(2);
        host.PressPlay();
        // The start screen has already gone when the video becomes ready, so a poll that ignored
        // the state of the game would show the button during the run.
        host.Ads.RewardedReady = true;
        host.StepSeconds(1f);
        Assert.False(Shown(Ui.watchRewardedAdBtn));
    }

    [Fact]
    public void CoinVideo_WatchedToTheEnd_PaysThroughTheRewardScreen_OncePerVideoEvenAfterASkippedOne()
    {
        using var host = new GameTestHost();
        host.Step(2);
        var ui = Ui;
        int shows = 0;
        void Count() => shows++;
        // The event is static, so the handler is taken off in the finally block even when an
        // assertion fails; otherwise it would go on counting in later tests.
        AdDisplayer.CompleteRewardedAdToEarnCoins += Count;
        try
        {
            // The first video is skipped; the player asks for another and watches it.
            ui.WatchRewardedAdToEarnCoin();
            // Asking for a video hides the button at once, before the video has ended either way.
            Assert.False(Shown(ui.watchRewardedAdBtn));
            host.Ads.SkipRewarded();
            Assert.False(Shown(ui.rewardUI));
            ui.WatchRewardedAdToEarnCoin();
            host.Ads.CompleteRewarded();
            // One skipped and one finished video must raise the event once. If the skipped request
            // had left its completion behind, the count would be 2.
            Assert.Equal(1, shows);
            var screen = ui.rewardUI!.GetComponent<RewardUIController>()!;
            Assert.True(Shown(ui.rewardUI));
            Assert.True(screen.isRewarding);

            // Read while the reward screen is still at work and before another frame runs, because
            // the coins are paid as that screen plays and not when the video ends.
            int before = CoinManager.Instance!.Coins;
            host.StepSeconds(8f, 0.05f);
            Assert.Equal(before + AdDisplayer.Instance!.rewardedCoins, CoinManager.Instance.Coins);
        }
        finally { AdDisplayer.CompleteRewardedAdToEarnCoins -= Count; }
    }

    [Fact]
    public void Settings_SwitchFacesFollowThePreferences_AndEscapeClosesThePanel()
    {
        using var host = new GameTestHost();
        host.Step(2);
        var ui = Ui;
        var sound = SoundManager.Instance!;

        host.Tap(CentreOf(ui.menuButtons!.Transform.Find("SettingsBtn")!.GameObject));
        host.Step();
        Assert.True(Shown(ui.settingsUI));
        // Each switch is two buttons, one face for on and one for off; comparing them as a pair
        // proves that exactly one shows.
        Assert.Equal((true, false), (Shown(ui.soundOnBtn), Shown(ui.soundOffBtn)));
        Assert.Equal((true, false), (Shown(ui.musicOnBtn), Shown(ui.musicOffBtn)));

        // Enter presses the focused switch face, not the play button under the panel.
        Press(host, Key.Enter);
        host.Step();
        Assert.True(sound.IsSoundOff());
        Assert.Equal((false, true), (Shown(ui.soundOnBtn), Shown(ui.soundOffBtn)));
        Assert.Equal(GameState.Prepare, host.Game.GameState);

        host.Tap(CentreOf(ui.musicOnBtn));
        host.Step();
        Assert.True(sound.IsMusicOff());
        Assert.Equal((false, true), (Shown(ui.musicOnBtn), Shown(ui.musicOffBtn)));

        Press(host, Key.Escape);
        Assert.False(Shown(ui.settingsUI));
        // Closing the panel has to hand the focus back to the play button, or the next Enter would
        // go nowhere useful.
        Assert.Same(ui.playBtn!.GetComponent<UiButton>(), host.World.GetOrAddSystem<UiSystem>().Focused);
        Assert.Equal(GameState.Prepare, host.Game.GameState);
    }

    [Fact]
    public void CarsButton_OpensTheGarageInPlaceOfTheScreens_AndEscapeBringsThemBack()
    {
        using var host = new GameTestHost();
        host.Step(2);
        var ui = Ui;
        host.Tap(CentreOf(ui.menuButtons!.Transform.Find("CarsBtn")!.GameObject));
        host.Step();
        Assert.True(Shown(ui.characterSelectionUI));
        // The garage replaces the main canvas, where the settings panel only lies over it, so
        // leaving must bring the canvas back as well as the focus.
        Assert.False(Shown(ui.mainCanvas));

        Press(host, Key.Escape);
        host.Step();
        Assert.False(Shown(ui.characterSelectionUI));
        Assert.True(Shown(ui.playBtn));
        Assert.Same(ui.playBtn!.GetComponent<UiButton>(), host.World.GetOrAddSystem<UiSystem>().Focused);
        Assert.Equal(GameState.Prepare, host.Game.GameState);
    }

    [Theory]
    [InlineData("LeaderboardBtn", UIManager.LeaderboardNotSignedIn)]
    [InlineData("AchievementBtn", UIManager.AchievementsNotSignedIn)]
    public void GameServiceButtons_WithoutASignIn_SayThePlayerIsNotSignedIn(string button, string message)
    {
        using var host = new GameTestHost();
        host.Step(2);
        // The default of -1 tells a stored 0 from a missing key, so this also proves that the
        // start-up wrote the value.
        Assert.Equal(0, host.Prefs.GetInt(UIManager.PPEnabledKey, -1));

        host.Tap(CentreOf(Ui.menuButtons!.Transform.Find(button)!.GameObject));
        var alert = EngineObject.FindObjectOfType<AlertDialog>();
        Assert.NotNull(alert);
        Assert.Equal(("", message), (alert.Title, alert.Message));
        // The press does two things: it shows the alert and asks the service once for a sign-in.
        Assert.Equal(1, host.GameService.SignInRequests);
        Press(host, Key.Enter);
        host.Step();
        Assert.Null(EngineObject.FindObjectOfType<AlertDialog>());
        // The Enter that closed the alert must not have started a run as well.
        Assert.Equal(GameState.Prepare, host.Game.GameState);
    }

    [Fact]
    public void LeaderboardButton_SignedIn_ShowsTheHintOnce_ThenOpensTheView()
    {
        using var host = new GameTestHost();
        // Completed before the first step, so the game finds the player signed in when it starts.
        host.GameService.CompleteSignIn();
        host.Step(2);
        var button = Ui.menuButtons!.Transform.Find("LeaderboardBtn")!.GameObject;

        host.Tap(CentreOf(button));
        var hint = EngineObject.FindObjectOfType<AlertDialog>();
        Assert.Equal(UIManager.LeaderboardVisibilityHint, hint?.Message);
        Assert.Equal(1, host.Prefs.GetInt(UIManager.PPEnabledKey, -1));
        // The first press gives only the hint; the view waits for a second press.
        Assert.Empty(host.GameService.LeaderboardViewsShown);
        // The alert takes clicks while it is up, so it has to be closed before the button can be
        // tapped again.
        Press(host, Key.Enter);
        host.Step();

        host.Tap(CentreOf(button));
        Assert.Null(EngineObject.FindObjectOfType<AlertDialog>());
        Assert.Equal([ScoreReporter.DefaultLeaderboardName], host.GameService.LeaderboardViewsShown);
        Assert.Equal(0, host.GameService.SignInRequests);
    }

    [Fact]
    public void AchievementsButton_SignedIn_OpensTheView()
    {
        using var host = new GameTestHost();
        host.GameService.CompleteSignIn();
        host.Step(2);
        host.Tap(CentreOf(Ui.menuButtons!.Transform.Find("AchievementBtn")!.GameObject));
        // Unlike the leaderboard, the achievements open on the first press with no hint before
        // them.
        Assert.Null(EngineObject.FindObjectOfType<AlertDialog>());
        Assert.Equal(1, host.GameService.AchievementsViewsShown);
    }

    [Theory]
    [InlineData("click 1", 1)]
    [InlineData("enter", 0)]
    [InlineData("tab enter", 1)]
    [InlineData("escape", 2)]
    public void AlertDialog_ClosesWithTheIndexOfTheButtonThatEndedIt(string how, int expected)
    {
        using var host = new GameTestHost();
        host.Step(2);
        var answers = new List<int>();
        var alert = AlertDialog.Show("Quit?", "The run is lost.", ["QUIT", "KEEP PLAYING", "CANCEL"], answers.Add);
        host.Step();
        // Each word is one action, in order. Enter alone answers with the first button, which has
        // the focus on opening; "tab enter" moves on by one and answers 1; Escape answers with the
        // last button, 2.
        foreach (var step in how.Split(' '))
        {
            switch (step)
            {
                // Does nothing by itself: the number after it makes the tap, and the word only
                // keeps the test data readable.
                case "click": break;
                case "1": host.Tap(alert.Buttons[1].Rect.Center); break;
                case "enter": Press(host, Key.Enter); break;
                case "tab": Press(host, Key.Tab); break;
                case "escape": Press(host, Key.Escape); break;
            }
        }
        host.Step();
        // Comparing the whole list also catches an answer that is given twice.
        Assert.Equal(new[] { expected }, answers);
        Assert.True(alert.IsDestroyed);
        // What lay under the alert did not see the keys or the click.
        Assert.Equal(GameState.Prepare, host.Game.GameState);
    }

    /// <summary>Each screen, with the parts that must fit the window and must not overlap one another.</summary>
    public static TheoryData<int, int, string> Screens()
    {
        var data = new TheoryData<int, int, string>();
        // Five window sizes by six screens make 30 cases.
        foreach (var (w, h) in new[] { (1280, 720), (1920, 1080), (640, 900), (1024, 768), (2560, 720) })
            foreach (var screen in new[] { "start", "run", "revival", "gameover", "settings", "garage" })
                data.Add(w, h, screen);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void EveryScreen_FitsTheWindow_WithoutItsPartsOverlapping(int width, int height, string screen)
    {
        var prefs = new MemoryPreferenceStore();
        // With a stored best of 0, the 10 points in the game-over case set a new best, so that
        // banner shows and can be measured.
        prefs.SetInt(ScoreManager.HIGHSCORE, 0);
        using var host = new GameTestHost(prefs: prefs);
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.Step(2);
        var ui = Ui;
        // These are the parts of the start screen, which has no case of its own below; the other
        // screens replace the list.
        GameObject?[] parts = [ui.header, ui.title, ui.playBtn, ui.startHint, ui.dailyRewardBtn, ui.watchRewardedAdBtn, ui.menuButtons];
        switch (screen)
        {
            case "run":
                host.PressPlay();
                ui.OnEnemyDeathActivateComboMeter();
                host.Step();
                parts = [ui.header, ui.hearts[0].Transform.Parent!.GameObject, ui.hearts[1].Transform.Parent!.GameObject, ui.comboParentObject];
                break;
            case "revival":
                host.PressPlay();
                host.Game.PreGameOver();
                host.StepSeconds(2.05f);
                parts = [ui.header, ui.revivalUI];
                break;
            case "gameover":
                host.PressPlay();
                ScoreManager.Instance!.AddScore(10);
                host.Game.GameOver();
                host.StepSeconds(2.05f);
                parts = [ui.header, ui.newBestScore, ui.gameOverUI, ui.dailyRewardBtn, ui.watchRewardedAdBtn, ui.menuButtons];
                break;
            case "settings":
                ui.ShowSettingsUI();
                host.Step();
                // Only the card is measured, so on this screen the ad strip is the one thing it is
                // compared with.
                parts = [ui.settingsUI!.Transform.Find("Veil")!.Find("Card")!.GameObject];
                break;
            case "garage":
                ui.ShowCharacterSelectionScene();
                host.Step();
                var garage = ui.characterSelectionUI!.Transform.Find("Canvas")!;
                // Drawn at the scale of the screen it was opened from, not one of its own.
                Assert.Equal(ui.mainCanvas!.GetComponent<Canvas>()!.ScaleFactor, garage.GameObject.GetComponent<Canvas>()!.ScaleFactor);
                parts = new[] { "BackBtn", "CoinsChip", "Title", "ViewFrame", "CarName", "SelectBtn" }.Select(n => garage.Find(n)!.GameObject).ToArray();
                break;
        }
        host.Step();
        var window = new Rect(0f, 0f, width, height);
        var rects = new List<(string Name, Rect Rect)>();
        foreach (var part in parts)
        {
            Assert.True(Shown(part), $"{part?.Name} is not shown on the {screen} screen");
            var r = part!.GetComponent<UiRect>()!.Rect;
            // The upper corner is pulled in by 0.01, so a part that ends exactly on the window's
            // edge still counts as inside.
            Assert.True(window.Contains(r.Min) && window.Contains(r.Max - new Vector2(0.01f)), $"{part.Name} {r} leaves the {width}x{height} window");
            rects.Add((part.Name, r));
        }
        // The strip the ad banner takes at the bottom centre stays free.
        float scale = ui.mainCanvas!.GetComponent<Canvas>()!.ScaleFactor;
        // BannerArea is in canvas units, so it is multiplied by the canvas scale to compare with
        // rectangles in window pixels. The strip joins the list after the window check and takes
        // part only in the overlap check.
        var bannerSize = UiScreens.BannerArea * scale;
        rects.Add(("Banner", new Rect((width - bannerSize.X) / 2f, 0f, bannerSize.X, bannerSize.Y)));
        // The new-best banner sits on the card's edge on purpose; every other pair keeps apart.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                // Matches in this order only, so the banner must stay ahead of the card in the
                // list of parts.
                if (rects[i].Name == "NewBestScore" && rects[j].Name == "GameOverUI") continue;
                var a = rects[i].Rect;
                var b = rects[j].Rect;
                // The comparisons are strict, so parts that only touch pass: with one spanning 0
                // to 100 and the next 100 to 200, the next one's start is not below 100.
                bool overlap = a.X < b.Max.X && b.X < a.Max.X && a.Y < b.Max.Y && b.Y < a.Max.Y;
                Assert.False(overlap, $"{rects[i].Name} {a} overlaps {rects[j].Name} {b} at {width}x{height}");
            }
    }
}
