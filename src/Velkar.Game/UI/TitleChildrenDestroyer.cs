using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Removes the title decorations (its object's children) when the first run starts.</summary>
public sealed class TitleChildrenDestroyer : Behaviour
{
    protected override void OnEnable() => GameManager.GameStateChanged += FirstTimeDestroyChildren;

    protected override void OnDisable() => GameManager.GameStateChanged -= FirstTimeDestroyChildren;

    // kept names: the handler keeps the game's own spelling.
    public void FirstTimeDestroyChildren(GameState newState, GameState oldState)
    {
        if (newState != GameState.Playing) return;
        for (int i = 0; i < Transform.ChildCount; i++) Destroy(Transform.GetChild(i).GameObject);
    }
}
