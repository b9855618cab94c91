using System.Collections;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The base of every car, the player's and the chasers': a rigid body driven straight ahead at
/// <see cref="moveSpeed"/> on every played fixed step, two drift trails, the model and its wheels,
/// and a wreck routine each kind of car supplies.
/// </summary>
public abstract class CarController : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    /// <summary>Name of the model child under every car's root.</summary>
    public const string CAR_MODEL_NAME = "Car";
    /// <summary>Substring that marks a wheel object (case-sensitive).</summary>
    public const string CAR_WHEEL_NAME = "wheel";

    public float moveSpeed = 25f;
    public float turnSpeed = 10f;
    public GameObject? leftTrail;
    public GameObject? rightTrail;
    public float behaviourDuration;

    protected int turnDirection = 1;
    protected Rigidbody? carRb;
    protected Collider? carCollider;
    protected Vector3 originalEulerAngles;
    protected GameObject? carModel;
    protected List<GameObject> wheels = new();
    protected WaitSeconds? desBehaveWait;

    /// <summary>Start-up: take the body and collider, build the reusable wreck wait.</summary>
    protected override void Start()
    {
        carRb = GetComponent<Rigidbody>();
        carCollider = GetComponent<Collider>();
        desBehaveWait = new WaitSeconds(behaviourDuration);
    }

    /// <summary>Drives straight ahead along the car's forward axis.</summary>
    public virtual void MoveTowards()
    {
        if (carRb is not null) carRb.Velocity = Transform.Forward * moveSpeed;
    }

    protected override void FixedUpdate()
    {
        if (GameManager.Instance?.GameState != GameState.Playing) return;
        MoveTowards();
        TurnModel();
    }

    /// <summary>Steers the car: by touch for the player, toward its target for a chaser.</summary>
    public abstract void TurnModel();

    public void DestroyCar(bool showFullVFX) => StartRoutine(DestroyBehaviour());

    public abstract void AddWheelController(List<GameObject> wheelList);

    public abstract IEnumerator DestroyBehaviour();

    public abstract void AddSeperateVFX();

    /// <summary>Switches emission of both drift trails; what they drew stays and fades by itself.</summary>
    public void SetTrailEffect(bool isStarted)
    {
        SetEmitting(leftTrail, isStarted);
        SetEmitting(rightTrail, isStarted);
    }

    private static void SetEmitting(GameObject? trail, bool on)
    {
        var renderer = trail?.GetComponent<TrailRenderer>();
        if (renderer is not null) renderer.Emitting = on;
    }

    /// <summary>Collects the direct children of the model's first child whose names contain "wheel".</summary>
    public void FindWheels(List<GameObject> wheelList)
    {
        wheelList.Clear();
        if (carModel is null || carModel.Transform.ChildCount == 0) return;
        var holder = carModel.Transform.GetChild(0);
        int count = holder.ChildCount;
        for (int i = 0; i < count; i++)
        {
            var child = holder.GetChild(i).GameObject;
            if (child.Name.Contains(CAR_WHEEL_NAME, StringComparison.Ordinal)) wheelList.Add(child);
        }
    }

    /// <summary>Collects the wheels of <see cref="carModel"/> into a new list and equips them, only when there are exactly four.</summary>
    protected void EquipWheels()
    {
        wheels = new List<GameObject>();
        FindWheels(wheels);
        if (wheels.Count == 4) AddWheelController(wheels);
    }
}
