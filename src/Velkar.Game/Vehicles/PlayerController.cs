using System.Collections;
using System.Numerics;
using Velkar.Engine;
using Velkar.Kit;

namespace Velkar.Game;

/// <summary>
/// The player's car. One finger steers it: held on the right half of the screen it yaws right, on the left
/// half left, lifted it drives straight. The body leans into the turn, the drift trails and drift sound
/// follow the finger, distance driven turns into score, and full loops of one continuous turn score too.
/// Hits cost health and start a blinking window in which further hits are ignored; a damage effect shows what
/// is left; at no health the car is thrown up, tumbles, freezes, and the run is told it died.
/// Power-ups run as routines on the car: faster driving, double score, invulnerability, and the wreck of
/// every chaser in slow motion under a zoomed-out camera; each kind restarts rather than stacks.
/// </summary>
public class PlayerController : CarController
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const float MIN_LEFT_TILT = 0f;
    public const float MAX_RIGHT_TILT = 360f;
    public const string ALTERNATIVE_AXIS = "alternativeWheelAxis";
    public const string UNLOCKED_BOMB_ACHIEVEMENT = "unlockedBombAchievement";
    /// <summary>The game-service achievement for being wrecked by a grenade.</summary>
    public const string BombAchievementName = "Bombs Away!";
    /// <summary>How close (on x and on z) the car must come back to where the turn began to close a loop.</summary>
    public const float epsilon = 0.6f;
    private const float RestoredMoveSpeed = 60f;
    private const float RestoredCameraSize = 60f;
    private const float BoostedMoveSpeed = 90f;
    private const int PowerupScore = 150;
    private const float DestroyAllTimeScale = 0.5f;
    private const float ZoomedOutCameraSize = 90f;
    private const float ZoomSpeed = 70f;
    private const float DestroyEnemiesFXSeconds = 2f;
    private static readonly WaitSeconds ZoomPause = new(0.25f);

    /// <summary>Raised once when the player's car is wrecked.</summary>
    public static event Action? PlayerDied;
    /// <summary>Raised with the amount of every hit that counts.</summary>
    public static event Action<int>? PlayerTakeDamage;
    /// <summary>Raised with the amount actually healed.</summary>
    public static event Action<int>? PlayerGainHealth;
    /// <summary>Raised whenever a power-up starts (or restarts) on the car.</summary>
    public static event Action<PowerupType>? PowerupStarted;

    public AudioClip[] driftSoundsArray = Array.Empty<AudioClip>();
    public GameObject? grenadeToSpawn;
    public int detonateCount = 1;
    public int _playerHealth = 2;
    public float blowUpForce = 100f;
    /// <summary>Degrees per frame, scaled by a random vector, of the wreck's tumble.</summary>
    public float blowRotateSpeed = 200f;
    public GameObject? damageFXContainer;
    public GameObject? twoHealthFX;
    public GameObject? oneHealthFX;
    public GameObject? zeroHealthFX;
    public GameObject? speedIncreasePowerupFXContainer;
    public GameObject? invulnerabilityPowerupFXContainer;
    public GameObject? scoreIncreasePowerupFXContainer;
    public GameObject? speedIncreasePowerupFX;
    public GameObject? invulnerabilityFX;
    public GameObject? scoreIncreaseFX;
    /// <summary>Placed on each chaser that the destroy-all power-up wrecks.</summary>
    public GameObject? destroyEnemiesFX;

    private float tilt = 3f;
    private float maxLeftTilt = 7f;
    private float minRightTilt = 352f;
    private Camera? mainCamera;
    private bool _alternativeAxisWheel;
    private bool prepareDelayPassed;
    private AudioSource? auSource;
    private Vector3 firstTurnPosition;
    private Vector3 preAngularVelocity;
    private Vector3 vector3Zero;
    private int currentDetonate;
    private bool turning;
    private float movingDistance;
    private Vector3 prePlayerPos;
    private int driftSoundLength;
    private int initialHealth;
    // Hits are ignored while the blink after a hit or the invulnerability power-up runs; either ending
    // leaves the other's protection in place.
    private bool blinkInvulnerable;
    private bool powerupInvulnerable;
    private bool playerIsInvulnerable => blinkInvulnerable || powerupInvulnerable;
    private bool blowUp;
    private Material? originalMaterial;
    private RoutineHandle? randomRotateRoutine;
    private RoutineHandle? speedPowerupRoutine;
    private RoutineHandle? scorePowerupRoutine;
    private RoutineHandle? invulnerabilityRoutine;
    private RoutineHandle? destroyEnemiesPowerupRoutine;

    /// <summary>The object under the model's first child whose renderer blinks.</summary>
    private const string BodyName = "body";
    private const float BlinkFadeSeconds = 0.25f;
    private const float FadedOpacity = 0.02f;
    private static readonly WaitSeconds PrepareScreenDelay = new(0.15f);
    private static readonly WaitSeconds BlinkFadeWait = new(BlinkFadeSeconds);

    public int playerHealth { get => _playerHealth; set => _playerHealth = value; }
    public int currentHealth { get; set; }

    /// <summary>Completed loops of the current continuous turn.</summary>
    public int CurrentDetonate => currentDetonate;
    /// <summary>Total loops closed by this car, for reports.</summary>
    public int LoopsClosed { get; private set; }
    /// <summary>World units driven while playing, for reports.</summary>
    public float DistanceDriven { get; private set; }
    public int TurnDirection => turnDirection;
    /// <summary>Hits are ignored while this holds.</summary>
    public bool IsInvulnerable => playerIsInvulnerable;
    /// <summary>The wreck has thrown the car.</summary>
    public bool IsBlownUp => blowUp;

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += OnGameStateChanged;
        GameManager.RevivalGameEvent += OnRevivalGameEvent;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= OnGameStateChanged;
        GameManager.RevivalGameEvent -= OnRevivalGameEvent;
        ResetGameVariablesOnEndGame();
    }

    protected override void Start()
    {
        base.Start();
        InitializeValues();
        initialHealth = currentHealth;
        if (!Prefs.HasKey(UNLOCKED_BOMB_ACHIEVEMENT)) Prefs.SetInt(UNLOCKED_BOMB_ACHIEVEMENT, 0);
        if (GameManager.GameCount == 0) StartRoutine(DelayedMovePlayerForPrepareScreen());
        mainCamera = EngineObject.FindWithTag(Tags.MainCamera)?.GetComponent<Camera>();
    }

    public void InitializeValues()
    {
        if (carRb is not null) carRb.IsKinematic = true;
        currentDetonate = 0;
        currentHealth = playerHealth;
        preAngularVelocity = Vector3.Zero;
        vector3Zero = Vector3.Zero;
        auSource = GetComponent<AudioSource>();
        driftSoundLength = driftSoundsArray.Length;
    }

    private IEnumerator DelayedMovePlayerForPrepareScreen()
    {
        yield return PrepareScreenDelay;
        prepareDelayPassed = true;
    }

    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState != GameState.Playing) return;
        var model = Transform.Find(CAR_MODEL_NAME)
            ?? throw new InvalidOperationException("The model has not been set parent to the player prefabs!!");
        if (model.ChildCount > 0 && model.GetChild(0).GameObject.Name.Contains(ALTERNATIVE_AXIS, StringComparison.Ordinal))
            _alternativeAxisWheel = true;
        Log.Debug(model.GameObject.Name);
        carModel = model.GameObject;
        EquipWheels();
        prePlayerPos = Transform.Position;
        originalEulerAngles = model.EulerAngles;
    }

    public void OnRevivalGameEvent()
    {
        var p = Transform.Position;
        float startY = GameManager.Instance?.StartPlayerPosition.Y ?? p.Y;
        Transform.Position = new Vector3(p.X, startY, p.Z);
        Transform.Rotation = Quaternion.Identity;
        if (carModel.IsAlive()) carModel.Transform.EulerAngles = originalEulerAngles;
        currentHealth = playerHealth;
        if (carCollider is not null) carCollider.Enabled = true;
        SetTrailEffect(true);
        if (carRb is not null)
        {
            carRb.UseGravity = false;
            carRb.IsKinematic = false;
        }
        blowUp = false;
        StopRoutine(randomRotateRoutine);
        randomRotateRoutine = null;
    }

    protected override void FixedUpdate()
    {
        var state = GameManager.Instance?.GameState;
        if (state == GameState.Prepare && prepareDelayPassed && carRb is not null)
        {
            if (carRb.IsKinematic) carRb.IsKinematic = false;
            carRb.Velocity = Transform.Forward * moveSpeed;
        }
        if (state != GameState.Playing) return;
        if (carRb is not null && carRb.IsKinematic) carRb.IsKinematic = false;
        CheckAddScore();
        base.FixedUpdate();
    }

    /// <summary>One point per <see cref="GameManager.MovingDistancePerScore"/> driven; the excess is dropped.</summary>
    public void CheckAddScore()
    {
        var game = GameManager.Instance;
        var score = ScoreManager.Instance;
        if (game is null || score is null) return;
        var position = Transform.Position;
        float step = Vector3.Distance(position, prePlayerPos);
        movingDistance += step;
        DistanceDriven += step;
        prePlayerPos = position;
        if (movingDistance >= game.MovingDistancePerScore)
        {
            score.AddScore(1);
            movingDistance = 0f;
        }
    }

    public override void TurnModel() => TurnModelByTouch();

    public void TurnModelByTouch()
    {
        if (carRb is null) return;
        // A press that landed on the interface is the interface's, not a steering finger.
        if (!Input.GetMouseButton(0) || Input.PointerOverUi)
        {
            SetTrailEffect(false);
            carRb.AngularVelocity = vector3Zero;
            if (carModel.IsAlive())
                carModel.Transform.LocalEulerAngles = Vector3.Lerp(carModel.Transform.LocalEulerAngles, originalEulerAngles, Math.Clamp(turnSpeed, 0f, 1f));
            currentDetonate = 0;
            turning = false;
            auSource?.Stop();
            return;
        }

        turnDirection = PointerViewportX() > 0.5f ? 1 : -1;
        carRb.AngularVelocity = Transform.Up * turnDirection * turnSpeed;
        if (carModel.IsAlive())
        {
            var model = carModel.Transform;
            model.Rotate(new Vector3(0f, 0f, -turnDirection * tilt), Space.Self);
            var angles = model.LocalEulerAngles;
            float roll = turnDirection < 0
                ? Math.Clamp(angles.Z, MIN_LEFT_TILT, maxLeftTilt)
                : Math.Clamp(angles.Z, minRightTilt, MAX_RIGHT_TILT);
            model.LocalEulerAngles = new Vector3(angles.X, angles.Y, roll);
        }
        CheckDetonatingGrenade();
        if (!turning)
        {
            turning = true;
            firstTurnPosition = Transform.Position;
        }
        if ((preAngularVelocity - carRb.AngularVelocity).Length() >= 1e-5f)
        {
            currentDetonate = 0;
            turning = false;
        }
        preAngularVelocity = carRb.AngularVelocity;
        SetTrailEffect(true);
        if (auSource is not null && !auSource.IsPlaying && SoundManager.Instance is { } sound && !sound.IsSoundOff() && driftSoundLength > 0)
        {
            SetRandomDriftSound();
            auSource.Play();
        }
    }

    /// <summary>The pointer's x in the main camera's viewport (0 left edge, 1 right edge).</summary>
    private float PointerViewportX()
    {
        var pointer = Input.MousePosition;
        if (mainCamera.IsAlive()) return mainCamera.ScreenToViewportPoint(new Vector3(pointer, 0f)).X;
        return Screen.Width > 0 ? pointer.X / Screen.Width : 0f;
    }

    /// <summary>Closes drift loops: back within <see cref="epsilon"/> of where the turn began scores a loop.</summary>
    public void CheckDetonatingGrenade()
    {
        if (carRb is null) return;
        float speed = carRb.Velocity.Length();
        float spin = carRb.AngularVelocity.Length();
        if (!turning) return;
        var position = Transform.Position;
        if (MathF.Abs(position.X - firstTurnPosition.X) <= epsilon && MathF.Abs(position.Z - firstTurnPosition.Z) <= epsilon)
        {
            EffectManager.instance?.ShowVFX(EffectManager.instance.fireSpark, position, Quaternion.Identity);
            currentDetonate++;
            LoopsClosed++;
            if (GameManager.Instance is { } game) ScoreManager.Instance?.AddScore(game.ScorePerLoop);
            if (SoundManager.Instance is { } sound) sound.PlaySound(sound.score, false, true, 1f);
        }
        if (currentDetonate == detonateCount)
        {
            if (grenadeToSpawn is not null && spin > 0f)
                EngineObject.Instantiate(grenadeToSpawn, position + Transform.Right * (speed / spin) * turnDirection, Quaternion.Identity);
            turning = false;
            currentDetonate = 0;
        }
    }

    public void SetRandomDriftSound()
    {
        if (auSource is null || driftSoundLength == 0) return;
        auSource.Clip = driftSoundsArray[Rng.Range(0, driftSoundLength)];
    }

    public override void AddWheelController(List<GameObject> wheelList)
    {
        foreach (var wheel in wheelList)
        {
            // Play is entered again after every revival: the wheels keep the one controller they have.
            var controller = wheel.GetComponent<WheelController>() ?? wheel.AddComponent<WheelController>();
            controller.isPlayerWheel = true;
            if (_alternativeAxisWheel) controller.isPlayerThirdAxisWheel = true;
        }
    }

    public void ResetGameVariablesOnEndGame()
    {
        if (ScoreManager.Instance is { } score) score.scorePowerupActive = false;
        moveSpeed = RestoredMoveSpeed;
        Time.TimeScale = 1f;
        blinkInvulnerable = false;
        powerupInvulnerable = false;
        if (mainCamera.IsAlive()) mainCamera.OrthographicSize = RestoredCameraSize;
    }

    /// <summary>A hit from a chaser, an obstacle or a grenade; ignored while blinking and once the car is wrecked.</summary>
    public void TakeDamage(int amount)
    {
        // A wrecked car takes no more hits, so the run is not told twice that it died.
        if (playerIsInvulnerable || blowUp) return;
        currentHealth -= amount;
        PlayerTakeDamage?.Invoke(amount);
        StartRoutine(OnTakeDamageInvulnerabilityEffect());
        ChangeDamageFXOnTakeDamage(currentHealth);
        if (currentHealth > 0) return;
        ClearPowerupFX(scoreIncreasePowerupFXContainer);
        ClearPowerupFX(speedIncreasePowerupFXContainer);
        ClearPowerupFX(invulnerabilityPowerupFXContainer);
        DestroyCar(false);
        if (amount == 2 && Prefs.GetInt(UNLOCKED_BOMB_ACHIEVEMENT) == 0)
        {
            KitServices.GameService.UnlockAchievement(BombAchievementName);
            Prefs.SetInt(UNLOCKED_BOMB_ACHIEVEMENT, 1);
        }
    }

    /// <summary>A health pickup: at full health it scores instead of healing.</summary>
    public void GainHealth(int amount)
    {
        if (currentHealth == initialHealth)
        {
            ScoreManager.Instance?.AddScore(250);
            return;
        }
        currentHealth += amount;
        ScoreManager.Instance?.AddScore(150);
        ChangeDamageFXOnTakeDamage(currentHealth);
        PlayerGainHealth?.Invoke(amount);
    }

    /// <summary>Replaces the damage effect by the one for <paramref name="currentHealthIndex"/> (none outside 0–2).</summary>
    public void ChangeDamageFXOnTakeDamage(int currentHealthIndex)
    {
        if (!damageFXContainer.IsAlive()) return;
        DestroyPowerupFX(damageFXContainer);
        var template = currentHealthIndex switch
        {
            0 => zeroHealthFX,
            1 => oneHealthFX,
            2 => twoHealthFX,
            _ => null,
        };
        if (template is not null) EngineObject.Instantiate(template, damageFXContainer.Transform);
    }

    /// <summary>Destroys every child of <paramref name="container"/>.</summary>
    public void DestroyPowerupFX(GameObject container)
    {
        var t = container.Transform;
        int count = t.ChildCount;
        for (int i = 0; i < count; i++) EngineObject.Destroy(t.GetChild(i).GameObject);
    }

    /// <summary>The 1.5 s after a hit: hits are ignored while the body fades out and in three times.</summary>
    public IEnumerator OnTakeDamageInvulnerabilityEffect()
    {
        blinkInvulnerable = true;
        var body = FindBody();
        var renderer = body?.GetComponent<MeshRenderer>();
        if (renderer is not null)
        {
            originalMaterial = renderer.SharedMaterial;
            // The fades draw on a copy of their own, so the opaque look is intact to come back to.
            if (originalMaterial is not null) renderer.Material = originalMaterial.Copy();
        }
        for (int i = 0; i < 6; i++)
        {
            if (body is not null) StartRoutine(fadeInAndOut(body, fadeIn: i % 2 == 1, BlinkFadeSeconds));
            yield return BlinkFadeWait;
        }
        if (renderer is not null && renderer.IsAlive()) renderer.SharedMaterial = originalMaterial;
        blinkInvulnerable = false;
    }

    /// <summary>The body of the model: root → "Car" → its first child → "body".</summary>
    private GameObject? FindBody()
    {
        var model = Transform.Find(CAR_MODEL_NAME);
        if (model is null || model.ChildCount == 0) return null;
        return model.GetChild(0).Find(BodyName)?.GameObject;
    }

    /// <summary>One fade of the body's opacity, drawn alpha-blended; the last frame lands on the end opacity.</summary>
    public IEnumerator fadeInAndOut(GameObject objectToFade, bool fadeIn, float duration)
    {
        float from = fadeIn ? FadedOpacity : 1f;
        float to = fadeIn ? 1f : FadedOpacity;
        float elapsed = 0f;
        var material = objectToFade.GetComponent<MeshRenderer>()?.Material;
        if (material is null) yield break;
        var colour = material.Color;
        material.SetAlphaBlended();
        while (elapsed < duration)
        {
            elapsed += Time.DeltaTime;
            float opacity = from + (to - from) * Math.Clamp(elapsed / duration, 0f, 1f);
            material.Color = colour with { A = opacity };
            yield return null;
        }
    }

    /// <summary>The wreck: collider off, thrown up and tumbling, the run told, then frozen in place.</summary>
    public override IEnumerator DestroyBehaviour()
    {
        if (carCollider is not null) carCollider.Enabled = false;
        SetTrailEffect(false);
        auSource?.Stop();
        BlowUpAndRandomRotate();
        AddSeperateVFX();
        Die();
        yield return desBehaveWait;
        if (carRb is not null) carRb.IsKinematic = true;
        StopRoutine(randomRotateRoutine);
        randomRotateRoutine = null;
    }

    public void BlowUpAndRandomRotate()
    {
        if (blowUp || carRb is null) return;
        carRb.Velocity = Vector3.Zero;
        carRb.UseGravity = true;
        carRb.AddForce(Transform.Up * blowUpForce, ForceMode.Impulse);
        carRb.AngularVelocity = Vector3.Zero;
        randomRotateRoutine = StartRoutine(RandomRotate());
        blowUp = true;
    }

    /// <summary>Tumbles the model about one random axis, a fixed angle per frame, until stopped.</summary>
    public IEnumerator RandomRotate()
    {
        var spin = Rng.InsideUnitSphere * blowRotateSpeed;
        while (true)
        {
            if (carModel.IsAlive()) carModel.Transform.Rotate(spin, Space.Self);
            yield return null;
        }
    }

    public override void AddSeperateVFX() => EffectManager.instance?.ShakeStaticCamera();

    // ---------------------------------------------------------------- power-ups

    public void StartPowerSpeedupBehaviour(float speedPowerupDuration) =>
        speedPowerupRoutine = RestartPowerup(PowerupType.SpeedIncrease, speedPowerupRoutine, SpeedPowerupBehaviour(speedPowerupDuration));

    public void StartDestroyEnemiesPowerup() =>
        destroyEnemiesPowerupRoutine = RestartPowerup(PowerupType.DestroyEnemies, destroyEnemiesPowerupRoutine, DestroyEnemiesPowerup());

    public void StartScoreIncreaseBehaviour(float scoreIncreasePowerupDuration) =>
        scorePowerupRoutine = RestartPowerup(PowerupType.ScoreIncrease, scorePowerupRoutine, ScoreIncreaseBehaviour(scoreIncreasePowerupDuration));

    public void StartInvulnerabilityPowerupBehaviour(float invulnerabilityTime) =>
        invulnerabilityRoutine = RestartPowerup(PowerupType.Invulnerability, invulnerabilityRoutine, PlayerTakeDamageInvulnerability(invulnerabilityTime));

    /// <summary>Reports the pickup, stops the running routine of the kind (without its end steps) and starts it afresh.</summary>
    private RoutineHandle RestartPowerup(PowerupType type, RoutineHandle? running, IEnumerator routine)
    {
        AchievementUnlocker.Instance?.OnPowerupPickedUp(type);
        PowerupStarted?.Invoke(type);
        StopRoutine(running);
        return StartRoutine(routine);
    }

    public IEnumerator SpeedPowerupBehaviour(float speedPowerupDuration)
    {
        if (!ShowPowerupFX(speedIncreasePowerupFXContainer, speedIncreasePowerupFX)) yield break;
        moveSpeed = BoostedMoveSpeed;
        yield return new WaitSeconds(speedPowerupDuration);
        moveSpeed = RestoredMoveSpeed;
        ClearPowerupFX(speedIncreasePowerupFXContainer);
    }

    public IEnumerator ScoreIncreaseBehaviour(float scoreIncreasePowerupDuration)
    {
        if (!ShowPowerupFX(scoreIncreasePowerupFXContainer, scoreIncreaseFX)) yield break;
        if (ScoreManager.Instance is { } score) score.scorePowerupActive = true;
        yield return new WaitSeconds(scoreIncreasePowerupDuration);
        if (ScoreManager.Instance is { } after) after.scorePowerupActive = false;
        ClearPowerupFX(scoreIncreasePowerupFXContainer);
    }

    public IEnumerator PlayerTakeDamageInvulnerability(float invulTime)
    {
        if (!ShowPowerupFX(invulnerabilityPowerupFXContainer, invulnerabilityFX)) yield break;
        powerupInvulnerable = true;
        yield return new WaitSeconds(invulTime);
        powerupInvulnerable = false;
        ClearPowerupFX(invulnerabilityPowerupFXContainer);
    }

    /// <summary>
    /// Slow motion while the camera zooms out, every chaser wrecked, and the camera back in. Needs no effect
    /// container; without the main camera the zoom is left out.
    /// </summary>
    public IEnumerator DestroyEnemiesPowerup()
    {
        ScoreManager.Instance?.AddScore(PowerupScore);
        Time.TimeScale = DestroyAllTimeScale;
        var camera = mainCamera.IsAlive() ? mainCamera : null;
        while (camera is not null && camera.OrthographicSize <= ZoomedOutCameraSize)
        {
            camera.OrthographicSize += ZoomSpeed * Time.DeltaTime;
            yield return WaitEndOfFrame.Instance;
        }
        yield return ZoomPause;

        foreach (var enemy in EngineObject.FindGameObjectsWithTag(Tags.Enemy))
        {
            var container = enemy.Transform.Find(ChaserTemplates.DestroyEnemiesFXContainerName);
            if (container is not null && destroyEnemiesFX is not null)
                EngineObject.Destroy(EngineObject.Instantiate(destroyEnemiesFX, container.Position, container.Rotation), DestroyEnemiesFXSeconds);
            enemy.GetComponent<EnemyController>()?.DestroyEnemiesPowerup();
        }
        yield return ZoomPause;

        while (camera is not null && camera.OrthographicSize >= RestoredCameraSize)
        {
            camera.OrthographicSize -= ZoomSpeed * Time.DeltaTime;
            yield return WaitEndOfFrame.Instance;
        }
        yield return ZoomPause;
        if (camera is not null) camera.OrthographicSize = RestoredCameraSize;
        Time.TimeScale = 1f;
    }

    /// <summary>150 points and the power-up's effect, fresh, on the car; false (and nothing done) without a container.</summary>
    private bool ShowPowerupFX(GameObject? container, GameObject? fx)
    {
        if (!container.IsAlive()) return false;
        ScoreManager.Instance?.AddScore(PowerupScore);
        DestroyPowerupFX(container);
        if (fx is not null) EngineObject.Instantiate(fx, container.Transform);
        return true;
    }

    private void ClearPowerupFX(GameObject? container)
    {
        if (container.IsAlive()) DestroyPowerupFX(container);
    }

    public void Die() => PlayerDied?.Invoke();
}
