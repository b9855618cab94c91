using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The effect templates with their tuned values, built once per process: templates live outside every scene.</summary>
public static class EffectTemplates
{
    private static GameObject? fireSpark, impactSpark, grenadeExplosion, carExplosion, coinCollected;
    private static GameObject? damageSmoke, lightSmoke, heavySmoke, fire;
    private static GameObject? speedBoost, shieldBubble, scoreAura, powerupBlast;
    private static Texture2D[]? groundRamps;

    /// <summary>Drops the templates built so far; the next use builds them again.</summary>
    internal static void ForgetTemplates()
    {
        (fireSpark, impactSpark, grenadeExplosion, carExplosion, coinCollected) = (null, null, null, null, null);
        (damageSmoke, lightSmoke, heavySmoke, fire, groundRamps) = (null, null, null, null, null);
        (speedBoost, shieldBubble, scoreAura, powerupBlast) = (null, null, null, null);
    }

    /// <summary>A closed drift loop.</summary>
    public static GameObject FireSpark => fireSpark ??= EffectModels.FireSpark();
    /// <summary>Chaser knock-backs and wrecks, obstacles knocked away.</summary>
    public static GameObject ImpactSpark => impactSpark ??= EffectModels.ImpactSpark();
    public static GameObject GrenadeExplosion => grenadeExplosion ??= EffectModels.GrenadeExplosion();
    public static GameObject CarExplosion => carExplosion ??= EffectModels.CarExplosion();
    /// <summary>Coins, health packs and power-ups taken.</summary>
    public static GameObject CoinCollected => coinCollected ??= EffectModels.CoinCollectedEffect();
    /// <summary>A chaser hurt but still driving: one puff, gone by itself.</summary>
    public static GameObject DamageSmoke => damageSmoke ??= EffectModels.DamageSmoke();
    /// <summary>The player's car at full health after a heal: thin wisps, until replaced.</summary>
    public static GameObject LightSmoke => lightSmoke ??= EffectModels.LightSmoke();
    /// <summary>The player's car one hit from the wreck: thick smoke, until replaced.</summary>
    public static GameObject HeavySmoke => heavySmoke ??= EffectModels.HeavySmoke();
    /// <summary>The wrecked player's car: flames and smoke, until replaced.</summary>
    public static GameObject Fire => fire ??= EffectModels.Fire();
    /// <summary>The player's car while the speed power-up runs.</summary>
    public static GameObject SpeedBoost => speedBoost ??= EffectModels.SpeedBoost();
    /// <summary>The player's car while it is invulnerable by the power-up.</summary>
    public static GameObject ShieldBubble => shieldBubble ??= EffectModels.ShieldBubble();
    /// <summary>The player's car while the double-score power-up runs.</summary>
    public static GameObject ScoreAura => scoreAura ??= EffectModels.ScoreAura();
    /// <summary>Each chaser the destroy-all power-up wrecks.</summary>
    public static GameObject PowerupBlast => powerupBlast ??= EffectModels.PowerupBlast();
    /// <summary>The colour ramps a run's ground particle field draws from.</summary>
    public static Texture2D[] GroundRamps => groundRamps ??= EffectModels.GroundRampTextures();

    /// <summary>Gives the scene's effects manager its templates, ramps and camera rig.</summary>
    public static void Configure(EffectManager manager, GameObject cameraRig)
    {
        manager.cam = cameraRig;
        manager.fireSpark = FireSpark;
        manager.impactSpark = ImpactSpark;
        manager.grenadeExplosion = GrenadeExplosion;
        manager.carExplosion = CarExplosion;
        manager.coinCollectedEffect = CoinCollected;
        manager.groundRampTextures = GroundRamps;
    }
}
