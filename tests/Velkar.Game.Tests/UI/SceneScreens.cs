using Velkar.Engine;

namespace Velkar.Game.Tests.UI;

/// <summary>The scene's interface as the tests of its screens look at it.</summary>
internal static class SceneScreens
{
    public static UIManager Ui => EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("No UIManager in the scene.");

    public static bool Shown(GameObject? o) => o is not null && o.ActiveInHierarchy;
}
