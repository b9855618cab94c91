using System.Collections;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The two points beside the chased car, recomputed on every fixed step.</summary>
public sealed class CarSide
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public Vector3 left { get; set; }
    public Vector3 right { get; set; }
}

/// <summary>
/// A police chaser. It drives forward ever faster and steers toward a point beside the player's car (the car
/// itself once it is close); contacts with the player or another chaser cost it health, a survived hit knocks
/// it back, and the last one throws it into the air, spinning, until it is removed.
/// </summary>
public sealed class EnemyController : CarController
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public string targetTag = "";
    public float speedIncreaseFactor = 0.05f;
    public float rotateIncreaseFactor = 0.01f;
    public float offsetToCarSide = 10f;
    public float offsetToFollowTarget = 30f;
    public int damageAmount = 1;
    /// <summary>Degrees (low, high): a contact with the player's car inside this angle hurts the chaser instead of the player.</summary>
    public Vector2 deathAngle = new(3f, 40f);
    public float maxMoveSpeed = 70f;
    public float maxTurnSpeed = 70f;
    public float deltaAngleEpsilon = 0.2f;
    public float flyAwayForce = 200f;
    public int scoreToAdd;
    public int enemyHealth;
    public float healthLosepower = 3f;
    public GameObject? damageFXContainer;
    public GameObject? damagedFX;
    public float bigEnemyPushTime;
    public bool hasGotDamaged;
    public CarSide? carSide;
    public Vector3 preVelocity = Vector3.UnitZ;
    public Vector3 carSideTarget;
    public float sqrOffsetToFollowTarget;
    public GameObject? target;
    public bool flying;

    private WaitSeconds? pushWait;

    public EnemyController()
    {
        moveSpeed = 25f;
        turnSpeed = 10f;
    }

    /// <summary>Raised when a chaser is wrecked, with the chaser; for reports.</summary>
    public static event Action<EnemyController>? Wrecked;

    protected override void Start()
    {
        base.Start();
        pushWait = new WaitSeconds(bigEnemyPushTime);
        InitializeValue();
    }

    public void InitializeValue()
    {
        target = EngineObject.FindWithTag(targetTag);
        if (target is null)
        {
            Log.Error("The target has not been taged or not on the heirachy");
            return;
        }
        carSide = new CarSide();
        carSideTarget = DeterminedCarSideTarget(target.Transform);
        sqrOffsetToFollowTarget = offsetToFollowTarget * offsetToFollowTarget;
        var model = Transform.Find(CAR_MODEL_NAME);
        if (model is null)
        {
            Log.Error("The model has not been set parent to the player prefabs!!");
            return;
        }
        carModel = model.GameObject;
        EquipWheels();
    }

    protected override void FixedUpdate()
    {
        if (!target.IsAlive() || GameManager.Instance?.GameState == GameState.GameOver)
        {
            if (carRb is not null) carRb.AngularVelocity = Vector3.Zero;
            SetTrailEffect(false);
            var timer = GetComponent<AutoDestroy>();
            if (timer is not null) timer.Enabled = true;
            return;
        }
        if (flying)
        {
            SetTrailEffect(false);
            return;
        }
        carSideTarget = DeterminedCarSideTarget(target.Transform);
        if (hasGotDamaged) return;
        base.FixedUpdate();
    }

    /// <summary>Updates <see cref="carSide"/> and picks the point on the chaser's side of the target (by world x only).</summary>
    public Vector3 DeterminedCarSideTarget(Transform targetTrans)
    {
        carSide ??= new CarSide();
        var c = targetTrans.Position;
        var offset = targetTrans.Right * offsetToCarSide;
        carSide.left = c - offset;
        carSide.right = c + offset;
        return Transform.Position.X <= c.X ? carSide.left : carSide.right;
    }

    public override void MoveTowards()
    {
        base.MoveTowards();
        moveSpeed = Math.Clamp(moveSpeed + speedIncreaseFactor, 0f, maxMoveSpeed);
    }

    public override void TurnModel()
    {
        if (carRb is null || !target.IsAlive()) return;
        var velocity = carRb.Velocity;
        SetTrailEffect(AngleDegrees(preVelocity, velocity) >= deltaAngleEpsilon);
        preVelocity = velocity;
        var targetPosition = target.Transform.Position;
        var aim = Vector3.DistanceSquared(targetPosition, Transform.Position) > sqrOffsetToFollowTarget ? carSideTarget : targetPosition;
        TurnModelToTarget(aim);
    }

    /// <summary>Yaws toward <paramref name="targetPos"/> by <see cref="CarController.turnSpeed"/> × the sine of the angle off the nose.</summary>
    public void TurnModelToTarget(Vector3 targetPos)
    {
        var toTarget = targetPos - Transform.Position;
        var d = toTarget == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(toTarget);
        var f = Transform.Forward;
        if (carRb is not null)
            carRb.AngularVelocity = turnSpeed * new Vector3(f.Y * d.Z - f.Z * d.Y, f.Z * d.X - f.X * d.Z, f.X * d.Y - f.Y * d.X);
        turnSpeed = Math.Clamp(turnSpeed + rotateIncreaseFactor, 0f, maxTurnSpeed);
    }

    public override void AddWheelController(List<GameObject> wheelList)
    {
        foreach (var wheel in wheelList) wheel.AddComponent<WheelController>();
    }

    protected override void OnTriggerEnter(Collider collider)
    {
        // Knocked back or wrecked, the chaser's collider is off: contacts begun in the same step do not count either.
        if (flying || carCollider is { Enabled: false }) return;
        var other = collider.GameObject;
        if (other.Tag == Tags.Player)
        {
            float angle = ContactAngle(Transform.Forward, other.Transform.Forward);
            if (deathAngle.X <= angle && angle <= deathAngle.Y)
            {
                if (LoseHealth())
                {
                    ScoreManager.Instance?.AddScore(scoreToAdd);
                    Wreck();
                    return;
                }
            }
            else
            {
                other.GetComponent<PlayerController>()?.TakeDamage(damageAmount);
                if (LoseHealth())
                {
                    Wreck();
                    return;
                }
            }
            ShowDamage(collider.Transform);
        }
        else if (other.Tag == Tags.Enemy)
        {
            if (LoseHealth())
            {
                if (EffectManager.instance is { } effects) effects.destroyCount++;
                CountTowardsCombo();
                if (ScoreManager.Instance is { pickupSystemIsTutorial: true }) TutorialSpawner();
                else RegularSpawner();
                Wreck();
            }
            else ShowDamage(collider.Transform);
        }
    }

    /// <summary>Takes one health; true when this was the last one.</summary>
    private bool LoseHealth() => enemyHealth-- == 1;

    private void Wreck()
    {
        Wrecked?.Invoke(this);
        DestroyCar(false);
    }

    private void ShowDamage(Transform hitBy)
    {
        if (damagedFX is not null && damageFXContainer.IsAlive())
            EngineObject.Instantiate(damagedFX, damageFXContainer.Transform);
        HealthLoseRigidbodyShake(hitBy);
    }

    /// <summary>Pushes the chaser straight away from what hit it, harder the farther apart their centres are.</summary>
    public void HealthLoseRigidbodyShake(Transform explosionPos)
    {
        if (carRb is not null)
        {
            carRb.Velocity = Vector3.Zero;
            carRb.AngularVelocity = Vector3.Zero;
        }
        StartRoutine(HealthLoseBehaviour());
        ShowImpactSpark();
        carRb?.AddForce((Transform.Position - explosionPos.Position) * healthLosepower, ForceMode.Impulse);
    }

    public IEnumerator HealthLoseBehaviour()
    {
        hasGotDamaged = true;
        if (carCollider is not null) carCollider.Enabled = false;
        yield return pushWait;
        if (carCollider is not null) carCollider.Enabled = true;
        hasGotDamaged = false;
    }

    public override IEnumerator DestroyBehaviour()
    {
        FlyAway();
        yield return desBehaveWait;
        EngineObject.Destroy(GameObject);
    }

    /// <summary>Throws the chaser up and backwards and sets it spinning.</summary>
    public void FlyAway()
    {
        if (carRb is not null)
        {
            carRb.Velocity = Vector3.Zero;
            carRb.AngularVelocity = Vector3.Zero;
        }
        if (carCollider is not null) carCollider.Enabled = false;
        ShowImpactSpark();
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.flyAway, false, false, 0.4f);
        var axis = Transform.Up - Transform.Forward;
        carRb?.AddForce(axis * flyAwayForce, ForceMode.Impulse);
        StartRoutine(Spining(axis));
        flying = true;
    }

    public IEnumerator Spining(Vector3 axis)
    {
        while (true)
        {
            if (carModel.IsAlive()) carModel.Transform.Rotate(axis * turnSpeed, Space.Self);
            yield return null;
        }
    }

    /// <summary>Wrecked by the destroy-all power-up: no score, no pickup.</summary>
    public void DestroyEnemiesPowerup()
    {
        if (flying) return;
        CountTowardsCombo();
        DestroyCar(false);
    }

    /// <summary>Every wreck counts towards the combo meter of the scene's interface.</summary>
    private static void CountTowardsCombo() => EngineObject.FindObjectOfType<UIManager>()?.OnEnemyDeathActivateComboMeter();

    public override void AddSeperateVFX() { }

    /// <summary>The drop of a chaser wrecked by another once the introductory phase is over: a random pickup.</summary>
    public void RegularSpawner() => EffectManager.instance?.RandomSpawnPickup(Transform.Position, Quaternion.Identity);

    /// <summary>The introductory drops: coins, then a power-up, then a health pack, round again.</summary>
    public void TutorialSpawner()
    {
        if (EffectManager.instance is not { } effects) return;
        var p = Transform.Position;
        if (effects.healthCount >= 4) effects.SpawnHealth(p, Quaternion.Identity);
        else if (effects.healthCount == 3) effects.SpawnPowerupTutorial(p, Quaternion.Identity);
        else effects.SpawnCoin(p, Quaternion.Identity);
    }

    private void ShowImpactSpark()
    {
        if (EffectManager.instance is { } effects) effects.ShowVFX(effects.impactSpark, Transform.Position, Quaternion.Identity);
    }

    protected override void OnDestroy() => GroundController.currentEnemiesCount--;

    /// <summary>
    /// Degrees between two directions, 0–180. Worked in double and rounded to a thousandth of a degree, so a hit at
    /// exactly a bound of <see cref="deathAngle"/> is not lost to the rounding of the two axes.
    /// </summary>
    public static float ContactAngle(Vector3 a, Vector3 b) => (float)Math.Round(AngleDegreesPrecise(a, b), 3);

    private static float AngleDegrees(Vector3 a, Vector3 b) => (float)AngleDegreesPrecise(a, b);

    private static double AngleDegreesPrecise(Vector3 a, Vector3 b)
    {
        double la = Math.Sqrt((double)a.X * a.X + (double)a.Y * a.Y + (double)a.Z * a.Z);
        double lb = Math.Sqrt((double)b.X * b.X + (double)b.Y * b.Y + (double)b.Z * b.Z);
        if (la == 0 || lb == 0) return 0;
        double dot = ((double)a.X * b.X + (double)a.Y * b.Y + (double)a.Z * b.Z) / (la * lb);
        return Math.Acos(Math.Clamp(dot, -1, 1)) * (180 / Math.PI);
    }
}
