using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// A power-up lying on the arena. The player's car drives through it: its sound and effect play and it goes,
/// and its going starts the power-up of its tag on the car. Once the game is over it is cleared away and
/// gives nothing.
/// </summary>
public sealed class PowerupController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    private const float PickupVolume = 0.75f;
    private const float SpinDegreesPerFrame = 1.5f;

    /// <summary>Raised when the player's car drives through a power-up, before it goes.</summary>
    public static event Action<PowerupController>? PickedUp;

    private PlayerController? playerController;
    public float speedPowerupDuration = 6f;
    public float scorePowerupDuration = 8f;
    public float invulnerabilityPowerupDuration = 6f;
    /// <summary>Set once the game is over: the pickup is being cleared away and must not grant anything.</summary>
    public bool disabledDestroy;

    private AutoDestroy? autoDestroy;

    protected override void Awake()
    {
        playerController = EngineObject.FindObjectOfType<PlayerController>();
        autoDestroy = GetComponent<AutoDestroy>();
    }

    protected override void Update()
    {
        // A slow turn, a fixed angle a frame like the coins', so the token catches the eye from any side.
        Transform.Rotate(Transform.Up * SpinDegreesPerFrame, Space.Self);
        if (GameManager.Instance?.GameState != GameState.GameOver) return;
        if (autoDestroy is not null) autoDestroy.Enabled = true;
        disabledDestroy = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        EffectManager.instance?.StartPowerupEffect(Transform);
        var sound = SoundManager.Instance;
        var clip = GameObject.Tag switch
        {
            Tags.SpeedPowerup => sound?.speedPowerupSound,
            Tags.DestroyEnemiesPowerup => sound?.destroyEnemiesSound,
            Tags.ExtraScorePowerup => sound?.extraScoreSound,
            Tags.InvulnerabilityPowerup => sound?.invulnerabilitySound,
            _ => null,
        };
        if (clip is not null) sound!.PlaySound(clip, false, false, PickupVolume);
        PickedUp?.Invoke(this);
        Destroy(GameObject);
    }

    protected override void OnDisable()
    {
        // A wrecked car gets nothing: a power-up taken in the frame of the fatal hit goes with the run.
        if (disabledDestroy || playerController is not { IsBlownUp: false } car || !car.IsActiveAndEnabled) return;
        switch (GameObject.Tag)
        {
            case Tags.SpeedPowerup: car.StartPowerSpeedupBehaviour(speedPowerupDuration); break;
            case Tags.DestroyEnemiesPowerup: car.StartDestroyEnemiesPowerup(); break;
            case Tags.ExtraScorePowerup: car.StartScoreIncreaseBehaviour(scorePowerupDuration); break;
            case Tags.InvulnerabilityPowerup: car.StartInvulnerabilityPowerupBehaviour(invulnerabilityPowerupDuration); break;
        }
    }
}
