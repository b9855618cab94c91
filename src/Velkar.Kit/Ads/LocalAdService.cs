using Velkar.Engine;

namespace Velkar.Kit.Ads;

/// <summary>
/// The offline stand-in for the advertising service and its ad network: its ads are overlays drawn by the
/// game (<see cref="AdOverlay"/>, <see cref="BannerOverlay"/>), every placement becomes ready after the load
/// delay with the fill rate of <see cref="AdTimings"/>, and nothing goes on the network. One full-screen ad
/// is on screen at a time; while it is, no other is ready.
/// </summary>
public sealed class LocalAdService : IAdService, IAdNetwork
{
    public const string NetworkName = "local";
    public const string RewardedPlacement = "rewardedVideo";
    public const string InterstitialPlacement = "interstitial";
    public const string BannerPlacement = "banner";

    private readonly Func<double> clock;
    private readonly Dictionary<string, AdLoader> banners = new(StringComparer.Ordinal);
    private Random? fill;
    private AdLoader? rewarded, interstitial;
    private BannerOverlay? banner;

    public LocalAdService(AdTimings? timings = null, Func<double>? clock = null)
    {
        Timings = timings ?? new AdTimings();
        this.clock = clock ?? (() => Time.UnscaledTimeAsDouble);
    }

    public AdTimings Timings { get; }

    /// <summary>The full-screen ad on screen, if any: tests and the autopilot press its buttons through it.</summary>
    public AdOverlay? Showing { get; private set; }

    public BannerOverlay? Banner => banner is { IsDestroyed: false } ? banner : null;

    public event Action<string, string>? RewardedVideoCompleted;
    public event Action<string, string>? RewardedVideoSkipped;

    public IAdNetwork Network => this;

    public void Initialize()
    {
        if (rewarded is not null) return;
        fill ??= new Random(Rng.Seed);
        rewarded = new AdLoader(Timings, fill);
        interstitial = new AdLoader(Timings, fill);
        rewarded.StartLoading(clock());
        interstitial.StartLoading(clock());
    }

    private bool FullScreenFree => Showing is not { IsDestroyed: false };

    public bool IsRewardedVideoReady => FullScreenFree && rewarded?.IsReady(clock()) == true;
    public bool IsInterstitialReady => FullScreenFree && interstitial?.IsReady(clock()) == true;
    public bool IsShowingRewardedVideo => !FullScreenFree && Showing!.Kind == AdKind.RewardedVideo;

    public bool ShowRewardedVideo() => Show(rewarded, AdKind.RewardedVideo, Timings.RewardedSeconds);

    public bool ShowInterstitial() => Show(interstitial, AdKind.Interstitial, Timings.InterstitialSeconds);

    private bool Show(AdLoader? loader, AdKind kind, float seconds)
    {
        if (!FullScreenFree || loader is null || !loader.Take(clock())) return false;
        Showing = AdOverlay.Open(kind, seconds, (overlay, completed) => Ended(loader, overlay, completed));
        return true;
    }

    private void Ended(AdLoader loader, AdOverlay overlay, bool completed)
    {
        if (Showing == overlay) Showing = null;
        loader.StartLoading(clock());
        if (overlay.Kind != AdKind.RewardedVideo) return;
        if (completed) RewardedVideoCompleted?.Invoke(NetworkName, RewardedPlacement);
        else RewardedVideoSkipped?.Invoke(NetworkName, RewardedPlacement);
    }

    public void ShowBanner() => ShowBanner(BannerPlacement);

    // ---------------------------------------------------------------- the network, reached directly

    void IAdNetwork.Initialize(string gameId, bool testMode)
    {
        fill ??= new Random(Rng.Seed);
        Log.Info($"Ad stand-in started for game \"{gameId}\"{(testMode ? " in test mode" : "")}; its ads are local samples.");
    }

    public bool IsReady(string placementId)
    {
        if (fill is null) return false;
        if (!banners.TryGetValue(placementId, out var loader))
        {
            banners[placementId] = loader = new AdLoader(Timings, fill);
            loader.StartLoading(clock());
        }
        return loader.IsReady(clock());
    }

    /// <summary>One banner at a time: a second request while it is up leaves it as it is.</summary>
    public void ShowBanner(string placementId)
    {
        if (Banner is not null) return;
        banner = BannerOverlay.Open(placementId);
    }
}
