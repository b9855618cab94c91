using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Destroys its object a fixed time after it first runs: at its object's start, or when it is first enabled
/// later (chasers and pickups enable it when the game ends). Enabling it again has no further effect.
/// </summary>
public sealed class AutoDestroy : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    /// <summary>Seconds of game time from the first run to the destruction of the object.</summary>
    public float destroyTime = 4f;

    // Start runs once, when the component first runs enabled on an active object.
    protected override void Start() => Destroy(GameObject, destroyTime);
}
