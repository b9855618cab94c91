using Velkar.Kit.Ads;

namespace Velkar.Testing;

/// <summary>A scriptable ad service for tests.</summary>
public sealed class FakeAdService : IAdService
{
    public bool RewardedReady { get; set; } = true;
    public int ReadinessChecks { get; private set; }

    public bool IsRewardedVideoReady
    {
        get
        {
            ReadinessChecks++;
            return RewardedReady;
        }
    }
}
