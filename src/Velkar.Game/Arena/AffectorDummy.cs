using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Keeps its object on the player's car (effects that follow the car, e.g. the ground particle field).</summary>
public sealed class AffectorDummy : Behaviour
{
    protected override void Update()
    {
        var player = EngineObject.FindWithTag(Tags.Player);
        if (player is not null) Transform.Position = player.Transform.Position;
    }

    /// <summary>Moves at once to the given transform's position (a new car was just made).</summary>
    public void SetNewTransform(Transform __playerTransform) => Transform.Position = __playerTransform.Position;
}
