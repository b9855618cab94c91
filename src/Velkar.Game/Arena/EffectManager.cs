using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The run's effects: effect templates shown at a point of the arena, camera-shake requests, the ground
/// field's colour ramp drawn anew whenever play begins, and the pickups that wrecked chasers leave.
/// </summary>
public sealed class EffectManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public static EffectManager? instance;

    /// <summary>Chaser-by-chaser wrecks counted since the gate last closed; a gated drop happens only at 1.</summary>
    public int destroyCount { get; set; }
    /// <summary>Tutorial drops (coins and power-ups) since the last health pack.</summary>
    public int healthCount { get; set; }
    /// <summary>The ramp drawn for the current run; empty until the first run starts.</summary>
    public Texture? randomRampTexture { get; set; }

    /// <summary>The camera rig carrying the <see cref="CameraController"/>.</summary>
    public GameObject? cam;
    public GameObject? carExplosion;
    public GameObject? grenadeExplosion;
    public GameObject? coinCollectedEffect;
    /// <summary>Spark shown when the player closes a drift loop.</summary>
    public GameObject? fireSpark;
    /// <summary>Spark of chaser knock-backs and wrecks, and of obstacles knocked away.</summary>
    public GameObject? impactSpark;
    public Texture[] groundRampTextures = [];

    // Pickup templates; a drop whose template is missing creates nothing.
    public GameObject? coin;
    public GameObject? health;
    public GameObject? increaseSpeedPowerup;
    public GameObject? invulnerabilityPowerup;
    public GameObject? extraScorePowerup;
    public GameObject? destroyEnemyPowerup;

    private CameraController? camController;

    protected override void Awake()
    {
        if (!Singleton.ClaimForScene(ref instance, this)) return;
        camController = cam?.GetComponent<CameraController>();
    }

    protected override void OnDestroy() => Singleton.Release(ref instance, this);

    protected override void OnEnable()
    {
        PlayerController.PlayerTakeDamage += OnPlayerDamage;
        GameManager.GameStateChanged += OnGameStartRandomTextureSet;
    }

    protected override void OnDisable()
    {
        PlayerController.PlayerTakeDamage -= OnPlayerDamage;
        GameManager.GameStateChanged -= OnGameStartRandomTextureSet;
    }

    /// <summary>Creates a copy of the effect template at a point as a root object; nothing for a missing template.</summary>
    public GameObject? ShowVFX(GameObject? vfx, Vector3 pos, Quaternion rot) =>
        vfx is null ? null : EngineObject.Instantiate(vfx, pos, rot);

    /// <summary>The collect flash of a coin or health pack.</summary>
    public void StartCoinEffect(Transform coinTransform) => ShowVFX(coinCollectedEffect, coinTransform.Position, Quaternion.Identity);

    /// <summary>The collect flash of a power-up.</summary>
    public void StartPowerupEffect(Transform coinTransform) => ShowVFX(coinCollectedEffect, coinTransform.Position, Quaternion.Identity);

    /// <summary>The full explosion of a wrecked car, on the first wreck the drop gate lets through.</summary>
    public void StartDestroyEffect(Collider collider)
    {
        if (destroyCount == 1) ShowVFX(carExplosion, collider.Transform.Position, Quaternion.Identity);
        else destroyCount = 0;
    }

    /// <summary>Shakes the camera about the spot it holds (the player's wreck).</summary>
    public void ShakeStaticCamera()
    {
        if (camController.IsAlive()) camController.StartRoutine(camController.Shake());
    }

    /// <summary>Jitters the following camera when the player's car is hit.</summary>
    public void OnPlayerDamage(int amount) => ShakeMovingCamera();

    /// <summary>"Player" shakes about a fixed point, "Enemy" while following; any other tag does nothing.</summary>
    public void ShakingCamera(string targetTag)
    {
        if (targetTag == Tags.Player) ShakeStaticCamera();
        else if (targetTag == Tags.Enemy) ShakeMovingCamera();
    }

    private void ShakeMovingCamera()
    {
        if (camController.IsAlive()) camController.StartRoutine(camController.ShakingWhileMoving());
    }

    public Texture? GetRandomTexture() => randomRampTexture;

    /// <summary>Every entry into play (first start, restart, revival) draws the ground ramp again.</summary>
    public void OnGameStartRandomTextureSet(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing && groundRampTextures.Length > 0)
            randomRampTexture = groundRampTextures[Rng.Range(0, groundRampTextures.Length)];
    }

    // ---------------------------------------------------------------- pickups left by wrecked chasers

    /// <summary>The random drop: a coin 9 times in 11, a health pack or a power-up once each.</summary>
    public void RandomSpawnPickup(Vector3 pos, Quaternion rot)
    {
        if (!PassGate()) return;
        int r = Rng.Range(0, 11);
        if (r <= 8) SpawnCoin(pos, rot);
        else if (r == 9) SpawnHealth(pos, rot);
        else SpawnPowerup(pos, rot);
    }

    public void SpawnCoin(Vector3 pos, Quaternion rot)
    {
        if (!PassGate()) return;
        Drop(coin, pos, rot);
        healthCount++;
    }

    public void SpawnHealth(Vector3 pos, Quaternion rot)
    {
        if (!PassGate()) return;
        Drop(health, pos, rot);
        healthCount = 0;
    }

    /// <summary>One of the four power-ups, equally likely; not gated.</summary>
    public void SpawnPowerup(Vector3 pos, Quaternion rot)
    {
        var template = Rng.Range(0, 4) switch
        {
            0 => extraScorePowerup,
            1 => invulnerabilityPowerup,
            2 => increaseSpeedPowerup,
            _ => destroyEnemyPowerup,
        };
        Drop(template, pos, rot);
    }

    public void SpawnPowerupTutorial(Vector3 pos, Quaternion rot)
    {
        Log.Debug("spawned tutorial powerup 1");
        if (!PassGate()) return;
        Log.Debug("spawned tutorial powerup 2");
        SpawnPowerup(pos, rot);
        healthCount++;
    }

    /// <summary>Only every other chaser-by-chaser wreck drops: the gate is open at 1 and closes (back to 0) otherwise.</summary>
    private bool PassGate()
    {
        if (destroyCount == 1) return true;
        destroyCount = 0;
        return false;
    }

    private static void Drop(GameObject? template, Vector3 pos, Quaternion rot)
    {
        if (template is not null) EngineObject.Instantiate(template, pos, rot);
    }
}
