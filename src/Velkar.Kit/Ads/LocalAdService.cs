namespace Velkar.Kit.Ads;

/// <summary>
/// The offline stand-in: its "videos" are overlays drawn by the game, so one is ready whenever the
/// player has not switched rewarded ads off in the settings.
/// </summary>
public sealed class LocalAdService : IAdService
{
    public bool RewardedEnabled { get; set; } = true;
    public bool IsRewardedVideoReady => RewardedEnabled;
}
