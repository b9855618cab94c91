namespace Velkar.Kit.Ads;

/// <summary>
/// The advertising service the game asks for videos, interstitials and the banner. It delivers its
/// notifications on the game thread. The desktop has a local, offline stand-in; tests a scriptable fake.
/// </summary>
public interface IAdService
{
    /// <summary>Starts loading the placements; nothing is ready before.</summary>
    void Initialize();

    /// <summary>Whether a rewarded video is ready for the default placement now.</summary>
    bool IsRewardedVideoReady { get; }

    /// <summary>Shows a rewarded video of the default placement; false when none can start now.</summary>
    bool ShowRewardedVideo();

    /// <summary>True from the moment a rewarded video is on screen until it is completed or skipped.</summary>
    bool IsShowingRewardedVideo { get; }

    /// <summary>A rewarded video was watched to the end: the ad network and the placement.</summary>
    event Action<string, string>? RewardedVideoCompleted;

    /// <summary>A rewarded video was skipped before its end: the ad network and the placement.</summary>
    event Action<string, string>? RewardedVideoSkipped;

    bool IsInterstitialReady { get; }

    /// <summary>Shows an interstitial; false when none can start now.</summary>
    bool ShowInterstitial();

    /// <summary>Shows the service's banner at the bottom of the screen; it stays until the player closes it.</summary>
    void ShowBanner();

    /// <summary>The ad network behind the service, for components that talk to it directly.</summary>
    IAdNetwork Network { get; }
}
