namespace Velkar.Kit.Ads;

/// <summary>The advertising service the game asks for videos. The desktop has a local, offline stand-in.</summary>
public interface IAdService
{
    /// <summary>Whether a rewarded video is ready to be shown now.</summary>
    bool IsRewardedVideoReady { get; }
}
