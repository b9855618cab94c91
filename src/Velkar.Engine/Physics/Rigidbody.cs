using System.Numerics;

namespace Velkar.Engine;

/// <summary>How a force or torque given to a rigid body is applied at the next physics step.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons): velocity changes by force / mass × step time.</summary>
    Force,
    /// <summary>A continuous acceleration, mass ignored: velocity changes by acceleration × step time.</summary>
    Acceleration,
    /// <summary>An instant change of momentum: velocity changes by impulse / mass.</summary>
    Impulse,
    /// <summary>An instant change of velocity, mass ignored.</summary>
    VelocityChange,
}

/// <summary>World axes along which a body does not move or turn.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 0,
    FreezePositionY = 1 << 1,
    FreezePositionZ = 1 << 2,
    FreezeRotationX = 1 << 3,
    FreezeRotationY = 1 << 4,
    FreezeRotationZ = 1 << 5,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A body moved by the physics step: each fixed step it takes gravity, the forces and impulses given since the
/// last step, drag, and moves its object's transform by its velocity and angular velocity (semi-implicit Euler).
/// A kinematic body is not moved by physics; it follows its transform and <see cref="MovePosition"/>.
/// There is no contact response: bodies pass through each other and report trigger contacts.
/// </summary>
public sealed class Rigidbody : Component
{
    public const float DefaultMaxAngularVelocity = 7f;

    public float Mass = 1f;
    /// <summary>Linear damping per second: velocity shrinks by drag × step time each step.</summary>
    public float Drag;
    /// <summary>Angular damping per second, like <see cref="Drag"/>.</summary>
    public float AngularDrag = 0.05f;
    public bool UseGravity = true;
    public bool IsKinematic;
    public RigidbodyConstraints Constraints;

    [Tuned] private Vector3 linearVelocity;
    [Tuned] private Vector3 spin;
    [Tuned] private float angularLimit = DefaultMaxAngularVelocity;

    private Vector3 pendingForce, pendingAcceleration, pendingImpulse, pendingVelocityChange;
    private Vector3 pendingTorque, pendingAngularAcceleration, pendingAngularImpulse, pendingAngularVelocityChange;
    private Vector3? pendingPosition;
    private Quaternion? pendingRotation;

    internal uint serial;
    internal bool registered;

    /// <summary>World-space velocity, units per second.</summary>
    public Vector3 Velocity
    {
        get => linearVelocity;
        set => linearVelocity = value;
    }

    /// <summary>World-space angular velocity in radians per second, never longer than <see cref="MaxAngularVelocity"/>.</summary>
    public Vector3 AngularVelocity
    {
        get => spin;
        set => spin = ClampSpin(value);
    }

    /// <summary>Upper bound of the angular speed (radians per second), applied whenever it is set or integrated.</summary>
    public float MaxAngularVelocity
    {
        get => angularLimit;
        set
        {
            angularLimit = MathF.Max(0f, value);
            spin = ClampSpin(spin);
        }
    }

    /// <summary>The object's world position (setting it moves the object at once).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    /// <summary>The object's world rotation (setting it turns the object at once).</summary>
    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingForce += force; break;
            case ForceMode.Acceleration: pendingAcceleration += force; break;
            case ForceMode.Impulse: pendingImpulse += force; break;
            case ForceMode.VelocityChange: pendingVelocityChange += force; break;
        }
    }

    /// <summary>
    /// A torque in world space. The body turns as if its rotational inertia were its mass about every axis:
    /// the game's bodies are small, and nothing in it depends on their shape.
    /// </summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        switch (mode)
        {
            case ForceMode.Force: pendingTorque += torque; break;
            case ForceMode.Acceleration: pendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: pendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: pendingAngularVelocityChange += torque; break;
        }
    }

    /// <summary>Moves the body to <paramref name="target"/> at the next physics step.</summary>
    public void MovePosition(Vector3 target) => pendingPosition = target;

    /// <summary>Turns the body to <paramref name="target"/> at the next physics step.</summary>
    public void MoveRotation(Quaternion target) => pendingRotation = Quaternion.Normalize(target);

    internal override void OnAttachedToWorld()
    {
        if (GameObject.IsTemplate) return;
        World.Current.GetOrAddSystem<PhysicsWorld>().Register(this);
    }

    internal override void OnDetachedFromWorld()
    {
        if (registered && World.HasCurrent) World.Current.GetSystem<PhysicsWorld>()?.MarkRemoved();
    }

    /// <summary>One physics step: forces, gravity, drag, limits, constraints, then the move of the transform.</summary>
    internal void Integrate(float dt, Vector3 gravity)
    {
        if (pendingPosition is { } p) Transform.Position = p;
        if (pendingRotation is { } q) Transform.Rotation = q;
        pendingPosition = null;
        pendingRotation = null;

        if (!IsKinematic)
        {
            float inverseMass = Mass > 0f ? 1f / Mass : 0f;
            var v = linearVelocity
                + (pendingForce * inverseMass + pendingAcceleration) * dt
                + pendingImpulse * inverseMass + pendingVelocityChange;
            if (UseGravity) v += gravity * dt;
            v *= Damping(Drag, dt);

            var w = spin
                + (pendingTorque * inverseMass + pendingAngularAcceleration) * dt
                + pendingAngularImpulse * inverseMass + pendingAngularVelocityChange;
            w = ClampSpin(w * Damping(AngularDrag, dt));

            linearVelocity = Freeze(v, RigidbodyConstraints.FreezePositionX);
            spin = Freeze(w, RigidbodyConstraints.FreezeRotationX);

            var t = Transform;
            if (linearVelocity != Vector3.Zero) t.Position += linearVelocity * dt;
            float angle = spin.Length() * dt;
            if (angle > 0f)
                t.Rotation = Quaternion.CreateFromAxisAngle(spin / spin.Length(), angle) * t.Rotation;
        }

        pendingForce = pendingAcceleration = pendingImpulse = pendingVelocityChange = Vector3.Zero;
        pendingTorque = pendingAngularAcceleration = pendingAngularImpulse = pendingAngularVelocityChange = Vector3.Zero;
    }

    private static float Damping(float perSecond, float dt) => Math.Clamp(1f - perSecond * dt, 0f, 1f);

    private Vector3 ClampSpin(Vector3 w)
    {
        float lengthSquared = w.LengthSquared();
        if (lengthSquared <= angularLimit * angularLimit) return w;
        return w * (angularLimit / MathF.Sqrt(lengthSquared));
    }

    /// <summary>Zeroes the components whose freeze flag is set; <paramref name="xFlag"/> is the x flag of the group, y and z follow it.</summary>
    private Vector3 Freeze(Vector3 v, RigidbodyConstraints xFlag)
    {
        int flags = (int)Constraints / (int)xFlag;
        if ((flags & 1) != 0) v.X = 0f;
        if ((flags & 2) != 0) v.Y = 0f;
        if ((flags & 4) != 0) v.Z = 0f;
        return v;
    }
}
