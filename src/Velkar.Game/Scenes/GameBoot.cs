using Velkar.Engine;
using Velkar.Kit;

namespace Velkar.Game;

/// <summary>Prepares a world to run the game: its systems and scenes. Shared by the desktop host and the tests.</summary>
public static class GameBoot
{
    public static void Install(World world)
    {
        world.AddSystem(new PreferenceAutosave());
        world.GetOrAddSystem<PlayerSettings>();
        world.Scenes.Register(GameScene.Name, GameScene.Build);
        world.Scenes.Register(SplashScene.Name, SplashScene.Build);
        KitServices.GameService.SignInAtStart();
    }

    /// <summary>The game scene; or, with <paramref name="splash"/>, the splash and then the game with its intro.</summary>
    public static void LoadFirstScene(World world, bool splash = false)
    {
        GameScene.IntroPending = splash;
        world.Scenes.LoadNow(splash ? SplashScene.Name : GameScene.Name);
    }
}
