using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The scene's effects: effect templates shown at a point of the arena.</summary>
public sealed class EffectManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public static EffectManager? instance;

    /// <summary>Spark shown when the player closes a drift loop.</summary>
    public GameObject? fireSpark;

    protected override void Awake() => Singleton.ClaimForScene(ref instance, this);

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    /// <summary>Creates a copy of the effect template at a point; nothing for a missing template.</summary>
    public GameObject? ShowVFX(GameObject? template, Vector3 position, Quaternion rotation) =>
        template is null ? null : EngineObject.Instantiate(template, position, rotation);
}
