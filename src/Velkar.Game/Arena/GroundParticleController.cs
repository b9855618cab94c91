using System.Collections;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Gives the ground's particle field the colour ramp the effects manager drew for the run.</summary>
public sealed class GroundParticleController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    /// <summary>The ramp last applied.</summary>
    public Texture? rampTexture;
    public ParticleSystem? psr;

    protected override void Awake() => psr = GetComponent<ParticleSystem>();

    protected override void OnEnable() => GameManager.GameStateChanged += OnGameStartRandomTextureSet;

    protected override void OnDisable() => GameManager.GameStateChanged -= OnGameStartRandomTextureSet;

    protected override void Start() => StartRoutine(SetRandomRampTexture());

    public void OnGameStartRandomTextureSet(GameState newState, GameState oldState) => StartRoutine(SetRandomRampTexture());

    /// <summary>Waits for the frame's end, so the effects manager has handled the same state change first.</summary>
    public IEnumerator SetRandomRampTexture()
    {
        yield return WaitEndOfFrame.Instance;
        rampTexture = EffectManager.instance?.GetRandomTexture();
        psr?.Material?.SetTexture(MaterialProperty.Ramp, rampTexture);
    }
}
