using System.Collections;
using Velkar.Engine;
using Velkar.Kit;
using Velkar.Kit.Ads;

namespace Velkar.Game;

/// <summary>
/// The game's side of the advertising service: shows the banner a few seconds after start-up and an
/// interstitial after every few lost runs, and turns the service's notifications for rewarded videos into
/// the game's three events (revival watched, revival skipped, coin video watched). One for the process.
/// </summary>
public sealed class AdDisplayer : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public static AdDisplayer? Instance;

    public const float BannerDelaySeconds = 5f;

    public bool showBannerAd = true;
    public bool showInterstitialAd = true;
    /// <summary>Lost runs between two interstitials.</summary>
    public int gamesPerInterstitial = 3;
    /// <summary>Seconds of game time between the run's end and its interstitial.</summary>
    public float showInterstitialDelay = 2f;
    /// <summary>Whether the screens offer the watch-for-coins button.</summary>
    public bool watchAdToEarnCoins = true;
    /// <summary>Coins paid for a watched coin video (the reward screen pays them).</summary>
    public int rewardedCoins = 50;

    /// <summary>Lost runs counted since the last interstitial; for the process, never stored.</summary>
    public static int gameCount;

    /// <summary>Interstitials put on screen in this process.</summary>
    public static int InterstitialsShown { get; internal set; }

    public static event Action? CompleteRewardedAdToRecoverLostGame;
    public static event Action? SkipedRewardedAdToRecoverLostGame;
    public static event Action? CompleteRewardedAdToEarnCoins;

    /// <summary>The service this displayer's handlers are attached to while one of its videos is on.</summary>
    private IAdService? attachedTo;

    /// <summary>True from the moment a rewarded video asked for here is on screen until it is watched or skipped.</summary>
    public bool IsShowingRewardedAd => attachedTo is { IsShowingRewardedVideo: true };

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnEnable() => GameManager.GameStateChanged += OnGameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= OnGameStateChanged;

    protected override void Start()
    {
        KitServices.Ads.Initialize();
        if (showBannerAd) StartRoutine(ShowBannerWhenReady());
    }

    protected override void OnDestroy()
    {
        Detach();
        Singleton.Release(ref Instance, this);
    }

    /// <summary>True when a rewarded video is ready to be shown now.</summary>
    public bool CanShowRewardedAd() => KitServices.Ads.IsRewardedVideoReady;

    private IEnumerator ShowBannerWhenReady()
    {
        yield return new WaitSeconds(BannerDelaySeconds);
        if (showBannerAd) KitServices.Ads.ShowBanner();
    }

    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.GameOver || !showInterstitialAd) return;
        gameCount++;
        // Not ready at the limit: the count keeps growing, and the next lost run with one ready shows it.
        if (gameCount >= gamesPerInterstitial && KitServices.Ads.IsInterstitialReady)
        {
            StartRoutine(ShowInterstitial(showInterstitialDelay));
            gameCount = 0;
        }
    }

    public IEnumerator ShowInterstitial(float delay = 0f)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        if (KitServices.Ads.ShowInterstitial()) InterstitialsShown++;
    }

    // ---------------------------------------------------------------- rewarded videos

    public void ShowRewardedAdToRecoverLostGame()
    {
        if (!CanShowRewardedAd()) return;
        var ads = Attach();
        ads.RewardedVideoCompleted += OnCompleteRewardedAdToRecoverLostGame;
        ads.RewardedVideoSkipped += OnSkipRewardedAdToRecoverLostGame;
        // A video that cannot start leaves nothing attached, so no later video can revive a run.
        if (!ads.ShowRewardedVideo()) Detach();
    }

    public void ShowRewardedAdToEarnCoins()
    {
        if (!CanShowRewardedAd()) return;
        var ads = Attach();
        ads.RewardedVideoCompleted += OnCompleteRewardedAdToEarnCoins;
        // A skipped coin video ends its flow too: otherwise its handler would stay and pay coins for a later revival video.
        ads.RewardedVideoSkipped += OnSkipRewardedAdToEarnCoins;
        if (!ads.ShowRewardedVideo()) Detach();
    }

    public void OnCompleteRewardedAdToRecoverLostGame(string network, string placement)
    {
        Detach();
        CompleteRewardedAdToRecoverLostGame?.Invoke();
    }

    public void OnSkipRewardedAdToRecoverLostGame(string network, string placement)
    {
        Detach();
        SkipedRewardedAdToRecoverLostGame?.Invoke();
    }

    public void OnCompleteRewardedAdToEarnCoins(string network, string placement)
    {
        Detach();
        CompleteRewardedAdToEarnCoins?.Invoke();
    }

    /// <summary>A skipped coin video pays nothing; the flow just ends.</summary>
    public void OnSkipRewardedAdToEarnCoins(string network, string placement) => Detach();

    /// <summary>One rewarded flow at a time: a new one lets go of whatever an earlier one left attached.</summary>
    private IAdService Attach()
    {
        Detach();
        return attachedTo = KitServices.Ads;
    }

    private void Detach()
    {
        if (attachedTo is not { } ads) return;
        ads.RewardedVideoCompleted -= OnCompleteRewardedAdToRecoverLostGame;
        ads.RewardedVideoSkipped -= OnSkipRewardedAdToRecoverLostGame;
        ads.RewardedVideoCompleted -= OnCompleteRewardedAdToEarnCoins;
        ads.RewardedVideoSkipped -= OnSkipRewardedAdToEarnCoins;
        attachedTo = null;
    }
}
