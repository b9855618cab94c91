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
        KitServices.GameService.SignInAtStart();
    }

    public static void LoadFirstScene(World world) => world.Scenes.LoadNow(GameScene.Name);
}
