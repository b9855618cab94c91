using Velkar.Engine;
using Velkar.Kit.Ads;
using Velkar.Kit.GameService;

namespace Velkar.Kit;

/// <summary>The services of the kit the game uses; the host installs real ones, tests install fakes.</summary>
public static class KitServices
{
    public static IAdService Ads { get; set; } = new LocalAdService();

    private static IGameService? gameService;

    /// <summary>The game service; by default the local profile in the current user's data folder.</summary>
    public static IGameService GameService
    {
        get => gameService ??= new LocalGameService(AchievementStore.InFolder(UserPaths.Current.DataDir));
        set => gameService = value;
    }
}
