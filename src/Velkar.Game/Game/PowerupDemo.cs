using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// For demo clips and screenshots: starts one kind of power-up on the player's car a few seconds into every
/// run, as if the car had driven through its pickup.
/// </summary>
public sealed class PowerupDemo(PowerupType kind) : IWorldSystem
{
    /// <summary>Seconds of play before the power-up starts.</summary>
    public const float DelaySeconds = 8f;
    // Long enough to be on screen whenever a clip or screenshot is taken after it starts.
    private const float Duration = 30f;

    private PlayerController? car;
    private double playingSince = -1;
    private bool started;

    public SystemStage Stage => SystemStage.Input;

    public void OnFrameEnd()
    {
        var game = GameManager.Instance;
        if (game is not { GameState: GameState.Playing } || game.playerController is not { IsBlownUp: false } current) return;
        if (!ReferenceEquals(current, car))
        {
            car = current;
            playingSince = Time.TimeAsDouble;
            started = false;
        }
        if (started || Time.TimeAsDouble - playingSince < DelaySeconds) return;
        started = true;
        switch (kind)
        {
            case PowerupType.SpeedIncrease: current.StartPowerSpeedupBehaviour(Duration); break;
            case PowerupType.Invulnerability: current.StartInvulnerabilityPowerupBehaviour(Duration); break;
            case PowerupType.ScoreIncrease: current.StartScoreIncreaseBehaviour(Duration); break;
            case PowerupType.DestroyEnemies: current.StartDestroyEnemiesPowerup(); break;
        }
    }
}
