using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop;

/// <summary>
/// At quit, while the scene is still there: uploads are spaced, so the last best of a record run may not have gone
/// out yet; it gets a bounded wait to reach the board before the game goes.
/// </summary>
public sealed class UploadBeforeQuit : IWorldSystem
{
    public SystemStage Stage => SystemStage.Persistence;

    public void OnShutdown() => ScoreManager.Instance?.SendBeforeQuit(ScoreManager.QuitWait);
}
