/*
 * Checks when ads are shown and that a rewarded video pays out at most once. The displayer reports
 * results through static events, which the constructor hooks to three counters and Dispose
 * unhooks, so a test compares the counters after driving the ad service. Most tests use the host's
 * fake service, where completing, skipping or refusing a video is done by hand. The two StandIn
 * tests replace it with the local service, whose overlay takes real key presses. Time passes only
 * when the host is stepped, so every delay is checked just before and just after it ends.
 */
using Velkar.Engine;
using Velkar.Kit;
using Velkar.Kit.Ads;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class AdDisplayerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so these start at zero every
    /// time.
    /// </summary>
    private int revived, skipped, paid;
    private void OnRevived() => revived++;
    private void OnSkipped() => skipped++;
    private void OnPaid() => paid++;

    public AdDisplayerTests()
    {
        AdDisplayer.CompleteRewardedAdToRecoverLostGame += OnRevived;
        AdDisplayer.SkipedRewardedAdToRecoverLostGame += OnSkipped;
        AdDisplayer.CompleteRewardedAdToEarnCoins += OnPaid;
    }

    /// <summary>
    /// The events are static and would keep this instance's handlers alive, so each subscription
    /// made in the constructor is undone here.
    /// </summary>
    public void Dispose()
    {
        AdDisplayer.CompleteRewardedAdToRecoverLostGame -= OnRevived;
        AdDisplayer.SkipedRewardedAdToRecoverLostGame -= OnSkipped;
        AdDisplayer.CompleteRewardedAdToEarnCoins -= OnPaid;
    }

    private static AdDisplayer Ads => AdDisplayer.Instance ?? throw new InvalidOperationException("No AdDisplayer.");

    /// <summary>Plays a run of a fresh scene (after a restart, so without the start screen) and loses it.</summary>
    private static void LoseRun(GameTestHost host)
    {
        host.Game.RestartGame(0.2f);
        // Longer than the 0.2 s restart delay, so the new run has begun before it is lost.
        host.StepSeconds(0.3f);
        host.Game.GameOver();
        host.Step();
    }

    [Fact]
    public void Interstitial_EveryThirdLostRun_ShownTwoSecondsAfterTheRunEnds()
    {
        using var host = new GameTestHost();
        host.Step();
        var shownAfter = new List<int>();
        for (int run = 1; run <= 6; run++)
        {
            LoseRun(host);
            int before = host.Ads.InterstitialsShown;
            // 1.9 s is just short of the two-second delay and nothing may have appeared; the 0.2 s
            // below carries the clock to 2.1 s.
            host.StepSeconds(1.9f);
            Assert.Equal(before, host.Ads.InterstitialsShown);
            host.StepSeconds(0.2f);
            if (host.Ads.InterstitialsShown > before) shownAfter.Add(run);
        }
        Assert.Equal([3, 6], shownAfter);
        Assert.Equal(2, AdDisplayer.InterstitialsShown);
    }

    /// <summary>
    /// The third lost run is due, but a missing ad leaves the count standing. In "RR-RRRR" run 3
    /// has none, run 4 shows it and restarts the count, and run 7 is the third after that. In
    /// "RR---RRR" the ad waits until run 6, and runs 7 and 8 make only two.
    /// </summary>
    [Theory]
    // Which lost runs find an interstitial ready (R) or not (-), and after which runs one is shown.
    [InlineData("RRRRRR", true, new[] { 3, 6 })]
    [InlineData("RR-RRRR", true, new[] { 4, 7 })]
    [InlineData("RR---RRR", true, new[] { 6 })]
    [InlineData("RRRRRR", false, new int[0])]
    public void Interstitial_CountOfLostRuns_RestartsOnlyWhenOneIsShown(string ready, bool enabled, int[] expected)
    {
        using var host = new GameTestHost();
        host.Step();
        Ads.showInterstitialAd = enabled;
        var shownAfter = new List<int>();
        for (int run = 1; run <= ready.Length; run++)
        {
            host.Ads.InterstitialReady = ready[run - 1] == 'R';
            int before = host.Ads.InterstitialsShown;
            // The new state comes first and the previous one second. Calling the handler directly
            // counts a lost run without playing one.
            Ads.OnGameStateChanged(GameState.GameOver, GameState.Playing);
            host.StepSeconds(Ads.showInterstitialDelay + 0.1f);
            if (host.Ads.InterstitialsShown > before) shownAfter.Add(run);
        }
        Assert.Equal(expected, shownAfter);
        // With interstitials switched off, lost runs are not even counted, so turning them on
        // later would start from zero.
        if (!enabled) Assert.Equal(0, AdDisplayer.gameCount);
    }

    [Fact]
    public void Interstitial_OtherStates_AreNotCounted()
    {
        using var host = new GameTestHost();
        host.Step();
        foreach (var state in new[] { GameState.Prepare, GameState.Playing, GameState.Paused, GameState.PreGameOver })
            Ads.OnGameStateChanged(state, GameState.Playing);
        Assert.Equal(0, AdDisplayer.gameCount);
    }

    [Theory]
    [InlineData(true, 1, 0)]
    [InlineData(false, 0, 1)]
    public void RevivalVideo_EndsOnce_ALaterNotificationRaisesNothing(bool watched, int expectRevived, int expectSkipped)
    {
        using var host = new GameTestHost();
        host.Step();
        Ads.ShowRewardedAdToRecoverLostGame();
        Assert.True(Ads.IsShowingRewardedAd);
        if (watched) host.Ads.CompleteRewarded();
        else host.Ads.SkipRewarded();
        Assert.False(Ads.IsShowingRewardedAd);

        // Both notifications come after the video has already ended. They must find no listener,
        // whichever way it ended, or the player would be revived twice or be both revived and
        // skipped.
        host.Ads.CompleteRewarded();
        host.Ads.SkipRewarded();
        Assert.Equal((expectRevived, expectSkipped, 0), (revived, skipped, paid));
        Assert.Equal((0, 0), (host.Ads.CompletionListeners, host.Ads.SkipListeners));
    }

    /// <summary>
    /// Two ways to get no video: none is loaded, or one is loaded but refuses to start. In the
    /// second case any listener added for the video must be gone again, which the zero listener
    /// counts check.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void RewardedVideo_NotReadyOrCannotStart_ChangesNothing(bool ready, bool starts)
    {
        using var host = new GameTestHost();
        host.Step();
        host.Ads.RewardedReady = ready;
        host.Ads.RewardedStarts = starts;
        Ads.ShowRewardedAdToRecoverLostGame();
        Ads.ShowRewardedAdToEarnCoins();
        Assert.False(Ads.IsShowingRewardedAd);
        Assert.Equal(0, host.Ads.RewardedShown);
        Assert.Equal((0, 0), (host.Ads.CompletionListeners, host.Ads.SkipListeners));

        // A video shown later by someone else can neither revive nor pay.
        host.Ads.CompleteRewarded();
        Assert.Equal((0, 0, 0), (revived, skipped, paid));
    }

    [Fact]
    public void CoinVideo_Watched_PaysOnce()
    {
        using var host = new GameTestHost();
        host.Step();
        Ads.ShowRewardedAdToEarnCoins();
        host.Ads.CompleteRewarded();
        // The second completion finds the listener already removed, so coins are paid once.
        host.Ads.CompleteRewarded();
        Assert.Equal((0, 0, 1), (revived, skipped, paid));
    }

    [Fact]
    public void CoinVideo_Skipped_LetsGoSoALaterRevivalVideoCannotPayCoins()
    {
        using var host = new GameTestHost();
        host.Step();
        // If the coin video's completion listener outlived the skip, the revival video below would
        // raise paid to 1 as well as revived.
        Ads.ShowRewardedAdToEarnCoins();
        host.Ads.SkipRewarded();
        Assert.Equal((0, 0), (host.Ads.CompletionListeners, host.Ads.SkipListeners));

        Ads.ShowRewardedAdToRecoverLostGame();
        host.Ads.CompleteRewarded();
        Assert.Equal((1, 0, 0), (revived, skipped, paid));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Banner_FiveSecondsAfterStartUp_OnlyWhenAsked(bool showBanner, int expected)
    {
        using var host = new GameTestHost(loadScene: false);
        // No scene is loaded, so this displayer is the one under test, and the callback sets its
        // banner option before the first frame runs.
        new Velkar.Engine.GameObject(nameof(AdDisplayer)).AddComponent<AdDisplayer>(a => a.showBannerAd = showBanner);
        host.StepSeconds(4.9f);
        Assert.Equal(0, host.Ads.BannersShown);
        host.StepSeconds(0.2f);
        Assert.Equal(expected, host.Ads.BannersShown);
        // Holds for both rows: the ad service is initialised even when no banner is wanted.
        Assert.True(host.Ads.Initialized);
    }

    [Fact]
    public void BannerAds_AsksTheNetworkEveryHalfSecond_ShowsItsPlacementOnceReady()
    {
        using var host = new GameTestHost();
        host.Step();
        var banner = BannerAds.Instance!;
        Assert.Equal((banner.gameId, true), host.Ads.NetworkStarted);
        host.StepSeconds(2.05f);
        // Asking at 0, 0.5, 1, 1.5 and 2 s makes five checks within 2.05 s; the range leaves room
        // for one more from frame timing.
        Assert.InRange(host.Ads.PlacementChecks, 5, 6);
        Assert.Empty(host.Ads.PlacementBannersShown);

        host.Ads.ReadyPlacements.Add(banner.placementId);
        // 0.6 s covers one polling interval, so the next check finds the placement ready. The
        // three seconds after it show that the banner is not requested again.
        host.StepSeconds(0.6f);
        host.StepSeconds(3f);
        Assert.Equal([banner.placementId], host.Ads.PlacementBannersShown);
    }

    private static readonly AdTimings Quick = new() { LoadDelay = 1f, RewardedSeconds = 2f, InterstitialSeconds = 1f };

    /// <summary>The game with the desktop's ad stand-in instead of the fake, its ads loaded.</summary>
    private static LocalAdService StandIn(GameTestHost host)
    {
        var ads = new LocalAdService(Quick);
        KitServices.Ads = ads;
        // 1.1 s outlasts the one-second load delay. Callers have not stepped the host before this,
        // so these frames also start the scene and its displayers.
        host.StepSeconds(Quick.LoadDelay + 0.1f);
        return ads;
    }

    /// <summary>
    /// Holds the key for one frame and releases it for another, so a press is seen and the key is
    /// up again for whatever follows.
    /// </summary>
    private static void Press(GameTestHost host, Key key)
    {
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.Step();
    }

    [Fact]
    public void StandIn_RevivalVideoWatchedOnItsOverlay_RevivesOnce()
    {
        using var host = new GameTestHost();
        var ads = StandIn(host);
        host.PressPlay();
        host.Game.playerController!.Die();
        Assert.Equal(GameState.PreGameOver, host.Game.GameState);

        Ads.ShowRewardedAdToRecoverLostGame();
        Assert.True(Ads.IsShowingRewardedAd);
        Assert.Equal(AdKind.RewardedVideo, ads.Showing!.Kind);
        // Runs 0.1 s past the two-second video before Enter is pressed, so the overlay ends as
        // watched and not as skipped.
        host.StepSeconds(Quick.RewardedSeconds + 0.1f);
        Press(host, Key.Enter);
        Assert.Equal((1, 0, 0), (revived, skipped, paid));
        Assert.False(Ads.IsShowingRewardedAd);
    }

    [Fact]
    public void StandIn_InterstitialAndDisplayers_StayOverARestart()
    {
        using var host = new GameTestHost();
        var ads = StandIn(host);
        // One lost run is now enough for an interstitial, in place of three.
        Ads.gamesPerInterstitial = 1;
        host.PressPlay();
        host.Game.GameOver();
        host.StepSeconds(Ads.showInterstitialDelay + 0.1f);
        var overlay = ads.Showing!;
        Assert.Equal(AdKind.Interstitial, overlay.Kind);

        // Kept to compare by reference after the restart: a displayer rebuilt with the scene would
        // be a different object and would have lost its state.
        var displayer = Ads;
        var banner = BannerAds.Instance;
        host.Game.RestartGame(0.2f);
        host.StepSeconds(0.3f);
        Assert.True(overlay.IsActiveAndEnabled);
        Assert.Same(displayer, AdDisplayer.Instance);
        Assert.Same(banner, BannerAds.Instance);
        // Together with the 0.3 s already passed this outlasts the one-second interstitial, so
        // Escape can close it.
        host.StepSeconds(Quick.InterstitialSeconds);
        Press(host, Key.Escape);
        Assert.Null(ads.Showing);
        Assert.Equal(1, AdDisplayer.InterstitialsShown);
    }
}
