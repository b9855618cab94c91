namespace Velkar.Game;

/// <summary>The state of a run. Nothing enters <see cref="Paused"/>.</summary>
public enum GameState
{
    Prepare = 0,
    Playing = 1,
    Paused = 2,
    PreGameOver = 3,
    GameOver = 4,
}
