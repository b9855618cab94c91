using System.Collections;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Starts its particle system a moment after its object appears and removes the object four seconds later,
/// unless it is a vent effect: those live until their owner ends them.
/// </summary>
public sealed class DelayedParticlePlayer : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    private static readonly WaitSeconds StartDelay = new(0.35f);
    private static readonly WaitSeconds PlayTime = new(4f);

    public ParticleSystem? pSystem;
    /// <summary>When set, the object is not destroyed after playing; its owner destroys it.</summary>
    public bool isVentFX;

    protected override void Awake() => pSystem = GetComponent<ParticleSystem>();

    protected override void Start()
    {
        // Its particles are made with the effect, not in the middle of play when it starts.
        pSystem?.Reserve();
        StartRoutine(PlayDelayed());
    }

    private IEnumerator PlayDelayed()
    {
        yield return StartDelay;
        pSystem?.Play();
        yield return PlayTime;
        if (!isVentFX) Destroy(GameObject);
    }

    /// <summary>Ends the vent effect at once.</summary>
    public void DestroyVentFX() => Destroy(GameObject);
}
