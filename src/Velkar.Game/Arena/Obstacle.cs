using System.Collections;
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// An obstacle dropped by the spawn director: it falls straight down at a constant speed, turns solid when it
/// lands, hurts the player's car on contact and is knocked away spinning, gone two seconds later. One that leaves
/// the play area's boundary volume is removed at once.
/// </summary>
public sealed class Obstacle : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    /// <summary>Height above the ground below which the obstacle counts as landed.</summary>
    public const float epsilon = 0.01f;
    private const float FlyAwayLifetime = 2f;

    public int damageAmount = 1;
    public float flyAwayForce = 100f;
    /// <summary>Degrees per frame of the knocked-away spin, scaled by the spin axis.</summary>
    public float spinningSpeed = 8f;
    /// <summary>World units per second.</summary>
    public float fallingSpeed = 30f;
    public float groundPositionY;
    /// <summary>The vent effect on the obstacle; may be empty.</summary>
    public DelayedParticlePlayer? ventParticle;

    private Collider? obsCollider;
    private Rigidbody? obsRb;
    private Vector3 targetPos;
    private bool isFlying;
    private float remainingDistance;
    private float yModelHaflSize;

    public bool IsFlying => isFlying;
    /// <summary>Height of the obstacle's bottom above the ground.</summary>
    public float RemainingDistance => remainingDistance;

    protected override void Awake()
    {
        obsCollider = GetComponent<Collider>();
        obsRb = GetComponent<Rigidbody>();
        yModelHaflSize = obsCollider is null ? 0f : obsCollider.Bounds.Size.Y * 0.5f;
        remainingDistance = Transform.Position.Y - groundPositionY - yModelHaflSize;
        targetPos = Transform.Position;
    }

    protected override void FixedUpdate() => AutoFalling();

    protected override void OnDestroy() => GroundController.currentObstacleCount--;

    /// <summary>A constant-speed descent on a fixed x and z that stops exactly at the resting height.</summary>
    public void AutoFalling()
    {
        remainingDistance = Transform.Position.Y - groundPositionY - yModelHaflSize;
        if (remainingDistance <= epsilon)
        {
            if (!isFlying && obsCollider is not null) obsCollider.Enabled = true;
            return;
        }
        if (isFlying) return;
        if (obsCollider is not null) obsCollider.Enabled = false;
        targetPos.Y = MoveTowards(targetPos.Y, groundPositionY + yModelHaflSize, fallingSpeed * Time.DeltaTime);
        Transform.Position = targetPos;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag != Tags.Player) return;
        other.GameObject.GetComponent<PlayerController>()?.TakeDamage(damageAmount);
        if (ventParticle.IsAlive()) ventParticle.DestroyVentFX();
        if (obsCollider is not null) obsCollider.Enabled = false;
        FlyAway(other.Transform);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject.Tag == Tags.Boundary) Destroy(GameObject);
    }

    /// <summary>Knocks the obstacle away from the car along the car's heading and up, spinning.</summary>
    public void FlyAway(Transform otherTransform)
    {
        isFlying = true;
        if (obsCollider is not null) obsCollider.Enabled = false;
        EffectManager.instance?.ShowVFX(EffectManager.instance.impactSpark, Transform.Position, Quaternion.Identity);
        if (SoundManager.Instance is { } sound) sound.PlaySound(sound.flyAway, false, false, 0.75f);
        var axis = otherTransform.Forward + Transform.Up;
        obsRb?.AddForce(axis * flyAwayForce, ForceMode.Impulse);
        StartRoutine(Spining(axis));
        Destroy(GameObject, FlyAwayLifetime);
    }

    public IEnumerator Spining(Vector3 axis)
    {
        while (true)
        {
            Transform.Rotate(axis * spinningSpeed, Space.World);
            yield return null;
        }
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
}
