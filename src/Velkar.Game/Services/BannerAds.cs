using System.Collections;
using Velkar.Engine;
using Velkar.Kit;
using Velkar.Kit.Ads;

namespace Velkar.Game;

/// <summary>
/// A banner that talks to the ad network directly: starts the network with the game's identifier and shows
/// the banner placement at the bottom centre as soon as the network has it ready. One for the process.
/// </summary>
public sealed class BannerAds : Behaviour
{
    // kept names: public members keep the game's own spelling; do not tidy them.
    public const string GameIdKey = "ads.gameId";
    public const string PlacementIdKey = "ads.bannerPlacement";
    public static readonly string[] SettingKeys = { GameIdKey, PlacementIdKey };
    public const float RetrySeconds = 0.5f;

    public static BannerAds? Instance;

    /// <summary>The game's identifier at the ad network.</summary>
    public string gameId = Settings.Current.Get(GameIdKey) ?? "velkar-desktop";
    /// <summary>The banner placement's identifier at the ad network.</summary>
    public string placementId = Settings.Current.Get(PlacementIdKey) ?? LocalAdService.BannerPlacement;
    public bool testMode = true;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    protected override void Start()
    {
        KitServices.Ads.Network.Initialize(gameId, testMode);
        StartRoutine(ShowBannerWhenReady());
    }

    /// <summary>Asks every half second until the placement is ready, however long that takes.</summary>
    public IEnumerator ShowBannerWhenReady()
    {
        var network = KitServices.Ads.Network;
        var retry = new WaitSeconds(RetrySeconds);
        while (!network.IsReady(placementId)) yield return retry;
        network.ShowBanner(placementId);
    }
}
