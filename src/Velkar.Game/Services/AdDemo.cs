using Velkar.Engine;
using Velkar.Kit;
using Velkar.Kit.Ads;

namespace Velkar.Game;

/// <summary>
/// For screenshots and for trying the ad stand-in: puts one full-screen sample ad on screen as soon as the
/// service has it ready after start-up, outside any of the game's flows (a rewarded one pays nothing).
/// </summary>
public sealed class AdDemo(AdKind kind) : IWorldSystem
{
    private bool shown;

    public SystemStage Stage => SystemStage.Input;

    public void OnFrameEnd()
    {
        if (shown || AdDisplayer.Instance is null) return;
        var ads = KitServices.Ads;
        shown = kind == AdKind.RewardedVideo
            ? ads.IsRewardedVideoReady && ads.ShowRewardedVideo()
            : ads.IsInterstitialReady && ads.ShowInterstitial();
    }
}
