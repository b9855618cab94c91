using System.Collections;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The player's car. One finger steers it: held on the right half of the screen it yaws right, on the left
/// half left, lifted it drives straight. The body leans into the turn, the drift trails and drift sound
/// follow the finger, distance driven turns into score, and full loops of one continuous turn score too.
/// </summary>
public class PlayerController : CarController
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const float MIN_LEFT_TILT = 0f;
    public const float MAX_RIGHT_TILT = 360f;
    public const string ALTERNATIVE_AXIS = "alternativeWheelAxis";
    public const string UNLOCKED_BOMB_ACHIEVEMENT = "unlockedBombAchievement";
    /// <summary>How close (on x and on z) the car must come back to where the turn began to close a loop.</summary>
    public const float epsilon = 0.6f;
    private const float RestoredMoveSpeed = 60f;
    private const float RestoredCameraSize = 60f;

    /// <summary>Raised once when the player's car is wrecked.</summary>
    public static event Action? PlayerDied;
    /// <summary>Raised with the amount of every hit that is not ignored.</summary>
    public static event Action<int>? PlayerTakeDamage;

    public AudioClip[] driftSoundsArray = Array.Empty<AudioClip>();
    public GameObject? grenadeToSpawn;
    public int detonateCount = 1;
    public int _playerHealth = 2;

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
    private bool playerIsInvulnerable;
    private bool blowUp;

    private static readonly WaitSeconds PrepareScreenDelay = new(0.15f);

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
            var controller = wheel.AddComponent<WheelController>();
            controller.isPlayerWheel = true;
            if (_alternativeAxisWheel) controller.isPlayerThirdAxisWheel = true;
        }
    }

    public void ResetGameVariablesOnEndGame()
    {
        if (ScoreManager.Instance is { } score) score.scorePowerupActive = false;
        moveSpeed = RestoredMoveSpeed;
        Time.TimeScale = 1f;
        playerIsInvulnerable = false;
        if (mainCamera.IsAlive()) mainCamera.OrthographicSize = RestoredCameraSize;
    }

    /// <summary>A hit from a chaser, an obstacle or a grenade; at no health left the car is wrecked.</summary>
    public void TakeDamage(int amount)
    {
        if (playerIsInvulnerable) return;
        currentHealth -= amount;
        PlayerTakeDamage?.Invoke(amount);
        if (currentHealth > 0 || blowUp) return;
        DestroyCar(false);
    }

    // The wreck, health and damage come with the health code; the run needs the wreck to end it.
    public override IEnumerator DestroyBehaviour()
    {
        blowUp = true;
        yield return desBehaveWait;
        Die();
    }

    public override void AddSeperateVFX() { }

    public void Die() => PlayerDied?.Invoke();
}
