namespace Velkar.Kit.Ads;

/// <summary>An ad network reached directly: started with the game's identifier, it serves banner placements.</summary>
public interface IAdNetwork
{
    void Initialize(string gameId, bool testMode);

    /// <summary>Whether the placement has an ad loaded.</summary>
    bool IsReady(string placementId);

    /// <summary>Shows the placement's banner at the bottom centre of the screen.</summary>
    void ShowBanner(string placementId);
}
