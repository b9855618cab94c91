using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Plays the game the way a player would, for soak runs and demo clips: presses Play on the start screen.
/// </summary>
public sealed class Autopilot : IWorldSystem
{
    public int PlaysPressed { get; private set; }

    public void Install(World world) => world.AddSystem(this);

    public void OnFrameEnd()
    {
        var game = GameManager.Instance;
        if (game is null || !game.IsActiveAndEnabled) return;
        if (game.GameState == GameState.Prepare && Time.FrameCount > 1 && !pressedThisScene)
        {
            pressedThisScene = true;
            PlaysPressed++;
            game.StartGame();
        }
        if (game.GameState != GameState.Prepare) pressedThisScene = false;
    }

    private bool pressedThisScene;
}
