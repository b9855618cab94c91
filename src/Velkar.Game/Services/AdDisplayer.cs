using Velkar.Engine;
using Velkar.Kit;

namespace Velkar.Game;

/// <summary>The game's side of the advertising service: what can be shown, and the rewarded flows.</summary>
public sealed class AdDisplayer : Behaviour
{
    public static AdDisplayer? Instance;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    /// <summary>True when a rewarded video is ready to be shown now.</summary>
    public bool CanShowRewardedAd() => KitServices.Ads.IsRewardedVideoReady;
}
