using Velkar.Kit.Ads;

namespace Velkar.Testing;

/// <summary>
/// A scriptable ad service and ad network for tests: say what is ready, then end the rewarded video on
/// screen with <see cref="CompleteRewarded"/> or <see cref="SkipRewarded"/>; it counts what the game asked.
/// </summary>
public sealed class FakeAdService : IAdService, IAdNetwork
{
    public const string NetworkName = "fake";
    public const string Placement = "rewardedVideo";

    public bool RewardedReady { get; set; } = true;
    public bool InterstitialReady { get; set; } = true;
    /// <summary>When false a ready rewarded video still refuses to start (a video that cannot be played).</summary>
    public bool RewardedStarts { get; set; } = true;

    public int ReadinessChecks { get; private set; }
    public bool Initialized { get; private set; }
    public int RewardedShown { get; private set; }
    public int InterstitialsShown { get; private set; }
    public int BannersShown { get; private set; }
    public bool IsShowingRewardedVideo { get; private set; }

    public event Action<string, string>? RewardedVideoCompleted;
    public event Action<string, string>? RewardedVideoSkipped;

    public int CompletionListeners => RewardedVideoCompleted?.GetInvocationList().Length ?? 0;
    public int SkipListeners => RewardedVideoSkipped?.GetInvocationList().Length ?? 0;

    public void Initialize() => Initialized = true;

    public bool IsRewardedVideoReady
    {
        get
        {
            ReadinessChecks++;
            return RewardedReady;
        }
    }

    public bool ShowRewardedVideo()
    {
        if (!RewardedReady || !RewardedStarts || IsShowingRewardedVideo) return false;
        RewardedShown++;
        IsShowingRewardedVideo = true;
        return true;
    }

    /// <summary>The player watched the video to its end (also callable with nothing on screen: a stray notification).</summary>
    public void CompleteRewarded()
    {
        IsShowingRewardedVideo = false;
        RewardedVideoCompleted?.Invoke(NetworkName, Placement);
    }

    public void SkipRewarded()
    {
        IsShowingRewardedVideo = false;
        RewardedVideoSkipped?.Invoke(NetworkName, Placement);
    }

    public bool IsInterstitialReady => InterstitialReady;

    public bool ShowInterstitial()
    {
        if (!InterstitialReady) return false;
        InterstitialsShown++;
        return true;
    }

    public void ShowBanner() => BannersShown++;

    public IAdNetwork Network => this;

    // ---------------------------------------------------------------- the network

    public (string GameId, bool TestMode)? NetworkStarted { get; private set; }
    public HashSet<string> ReadyPlacements { get; } = new();
    public int PlacementChecks { get; private set; }
    public List<string> PlacementBannersShown { get; } = new();

    void IAdNetwork.Initialize(string gameId, bool testMode) => NetworkStarted = (gameId, testMode);

    public bool IsReady(string placementId)
    {
        PlacementChecks++;
        return ReadyPlacements.Contains(placementId);
    }

    void IAdNetwork.ShowBanner(string placementId) => PlacementBannersShown.Add(placementId);
}
