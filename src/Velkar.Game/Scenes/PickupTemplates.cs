using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The pickups that wrecked chasers leave, on the arena's coin, health and power-up models, with their tuned values;
/// built once per process: templates live outside every scene.
/// </summary>
public static class PickupTemplates
{
    /// <summary>Seconds a pickup lingers once the game is over before it is cleared away.</summary>
    public const float ClearAfterGameOverSeconds = 1.5f;
    public const float SpeedPowerupSeconds = 6f;
    public const float ScorePowerupSeconds = 8f;
    public const float InvulnerabilityPowerupSeconds = 6f;

    private static GameObject? coin, health, speed, invulnerability, extraScore, destroyEnemies;

    /// <summary>Drops the templates built so far; the next use builds them again.</summary>
    internal static void ForgetTemplates() => (coin, health, speed, invulnerability, extraScore, destroyEnemies) = (null, null, null, null, null, null);

    public static GameObject Coin => coin ??= Ground(ArenaModels.Coin());
    public static GameObject Health => health ??= Ground(ArenaModels.Health());
    public static GameObject SpeedPowerup => speed ??= Powerup(ArenaModels.SpeedPowerup());
    public static GameObject InvulnerabilityPowerup => invulnerability ??= Powerup(ArenaModels.InvulnerabilityPowerup());
    public static GameObject ExtraScorePowerup => extraScore ??= Powerup(ArenaModels.ExtraScorePowerup());
    public static GameObject DestroyEnemiesPowerup => destroyEnemies ??= Powerup(ArenaModels.DestroyEnemiesPowerup());

    /// <summary>Gives the scene's effects manager the pickups it drops.</summary>
    public static void Configure(EffectManager manager)
    {
        manager.coin = Coin;
        manager.health = Health;
        manager.increaseSpeedPowerup = SpeedPowerup;
        manager.invulnerabilityPowerup = InvulnerabilityPowerup;
        manager.extraScorePowerup = ExtraScorePowerup;
        manager.destroyEnemyPowerup = DestroyEnemiesPowerup;
    }

    private static GameObject Ground(GameObject model)
    {
        model.AddComponent<CoinController>();
        return Clearable(model);
    }

    private static GameObject Powerup(GameObject model)
    {
        model.AddComponent<PowerupController>(p =>
        {
            p.speedPowerupDuration = SpeedPowerupSeconds;
            p.scorePowerupDuration = ScorePowerupSeconds;
            p.invulnerabilityPowerupDuration = InvulnerabilityPowerupSeconds;
        });
        return Clearable(model);
    }

    /// <summary>At the cars' scale, with the clearing away after the game ends, switched on by the pickup itself then.</summary>
    private static GameObject Clearable(GameObject model)
    {
        model.Transform.LocalScale = new Vector3(GameScene.ModelScale);
        model.AddComponent<AutoDestroy>(a =>
        {
            a.destroyTime = ClearAfterGameOverSeconds;
            a.Enabled = false;
        });
        return model;
    }
}
