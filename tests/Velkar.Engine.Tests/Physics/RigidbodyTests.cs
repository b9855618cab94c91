/*
 * Checks how a Rigidbody turns settings, forces and move requests into motion. Most tests create a
 * body through Body, switch off the effects that would blur the result, and advance frames of 0.02
 * s, which hold one fixed step each. Forces and moves wait for that step, while setting a velocity
 * or a spin limit shows at once. Expected values are worked out from the step length, so changing
 * Step or the integration order changes them.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.PhysicsTests;

public class RigidbodyTests
{
    /// <summary>
    /// Equal to the engine's fixed step, so the number of frames passed to host.Step is also the
    /// number of physics steps.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Places the object before adding the Rigidbody, so the body begins its life at the given
    /// position.
    /// </summary>
    private static Rigidbody Body(Vector3 at = default)
    {
        var go = new GameObject("body");
        go.Transform.Position = at;
        return go.AddComponent<Rigidbody>();
    }

    [Theory]
    // useGravity, isKinematic, expected height and vertical speed after 1 s (50 steps of semi-implicit Euler)
    [InlineData(true, false, -5.0031f, -9.81f)]
    [InlineData(false, false, 0f, 0f)]
    [InlineData(true, true, 0f, 0f)]
    public void GravityMovesOnlyNonKinematicBodiesThatUseIt(bool useGravity, bool kinematic, float height, float speed)
    {
        using var host = new TestHost();
        var body = Body();
        body.UseGravity = useGravity;
        body.IsKinematic = kinematic;
        // Any drag would pull the speed below the plain 9.81 × 1 s.
        body.Drag = 0f;

        host.Step(50, Step);

        // Velocity is updated before position, so the fall is 9.81 × 0.02² × (1 + 2 + … + 50) =
        // 9.81 × 0.0004 × 1275 = 5.0031. Updating position first would give 4.8069.
        Assert.Equal(height, body.Position.Y, 3);
        Assert.Equal(speed, body.Velocity.Y, 3);
    }

    [Fact]
    public void Gravity_WorldSettingChanged_IsFollowed()
    {
        using var host = new TestHost();
        Assert.Equal(new Vector3(0, -9.81f, 0), Physics.Gravity);
        Physics.Gravity = new Vector3(0, 0, 5);
        var body = Body();

        host.Step(10, Step);

        // 10 steps × 0.02 s × 5 = 1, along the new direction of gravity.
        Assert.Equal(1f, body.Velocity.Z, 4);
    }

    [Fact]
    public void AngularVelocity_SetOrIntegratedPastTheLimit_IsHeldAtIt()
    {
        using var host = new TestHost();
        var body = Body();
        body.UseGravity = false;
        body.AngularDrag = 0f;

        body.AngularVelocity = new Vector3(0, 20, 0);
        // The setter itself applies the limit, which is 7 by default; no step is needed.
        Assert.Equal(new Vector3(0, 7, 0), body.AngularVelocity);

        // The length is 5, below 7.
        body.AngularVelocity = new Vector3(3, 0, 4); // under the limit: kept as it is
        Assert.Equal(new Vector3(3, 0, 4), body.AngularVelocity);

        body.AddTorque(new Vector3(0, 0, 500), ForceMode.Impulse);
        // The impulse is applied within the step, so this checks that the limit also holds for
        // spin gained there and not just for the setter.
        host.Step(1, Step);
        Assert.Equal(7f, body.AngularVelocity.Length(), 4);

        body.MaxAngularVelocity = 2f; // lowering the limit shortens the present spin
        Assert.Equal(2f, body.AngularVelocity.Length(), 4);
    }

    [Fact]
    public void Spin_AboutUp_TurnsForwardTowardRightAtTheGivenRate()
    {
        using var host = new TestHost();
        var body = Body();
        body.UseGravity = false;
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(0, MathF.PI / 2, 0); // a quarter turn per second

        // 50 steps of 0.02 s are one second, so forward turns a quarter from +Z to +X.
        host.Step(50, Step);

        var forward = body.Transform.Forward;
        Assert.Equal(1f, forward.X, 3);
        Assert.Equal(0f, forward.Z, 3);
    }

    [Theory]
    // mode, amount along x, expected x velocity after one step for a body of mass 2
    [InlineData(ForceMode.Impulse, 10f, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    [InlineData(ForceMode.Force, 100f, 1f)]        // 100 / 2 × 0.02
    [InlineData(ForceMode.Acceleration, 100f, 2f)] // 100 × 0.02
    public void ForcesChangeVelocityAtTheNextStepByTheirMode(ForceMode mode, float amount, float expected)
    {
        using var host = new TestHost();
        var body = Body();
        body.UseGravity = false;
        body.Mass = 2f;

        body.AddForce(new Vector3(amount, 0, 0), mode);
        // AddForce only queues the push; velocity is unchanged until the step takes it.
        Assert.Equal(Vector3.Zero, body.Velocity);
        host.Step(1, Step);
        // An impulse is divided by the mass, 10 / 2 = 5, while a velocity change ignores it. Only
        // the two continuous modes are also multiplied by the step length.
        Assert.Equal(expected, body.Velocity.X, 4);

        host.Step(1, Step); // taken once, not again
        Assert.Equal(expected, body.Velocity.X, 4);
    }

    [Fact]
    public void Impulse_OnAKinematicBody_IsDropped()
    {
        using var host = new TestHost();
        var body = Body();
        body.IsKinematic = true;
        body.AddForce(new Vector3(0, 100, 0), ForceMode.Impulse);
        // The body must still be kinematic during this step, so that the queued impulse is
        // discarded there.
        host.Step(1, Step);

        body.IsKinematic = false;
        // With gravity off, any motion after this could only come from an impulse that had been
        // kept.
        body.UseGravity = false;
        host.Step(1, Step);

        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(Vector3.Zero, body.Position);
    }

    [Fact]
    public void DragAndConstraints_Set_DampAndFreezeTheMotion()
    {
        using var host = new TestHost();
        var body = Body(new Vector3(0, 1, 0));
        body.Drag = 5f; // 10 % per step
        body.Constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        body.Velocity = new Vector3(10, 3, 0);
        body.AngularVelocity = new Vector3(1, 2, 1);

        host.Step(1, Step);

        Assert.Equal(9f, body.Velocity.X, 4);
        // The 3 set before the step is cleared, so the freeze removes existing velocity along that
        // axis as well as blocking new motion.
        Assert.Equal(0f, body.Velocity.Y);
        Assert.Equal(1f, body.Position.Y); // gravity too is held off by the freeze
        Assert.Equal(0f, body.AngularVelocity.X);
        Assert.Equal(0f, body.AngularVelocity.Z);
        // Y is the one rotation axis left free. The bound leaves room for a little angular damping
        // from the starting 2.
        Assert.True(body.AngularVelocity.Y > 1.9f);
    }

    [Fact]
    public void MovePositionAndRotation_Called_TakeEffectAtTheStep()
    {
        using var host = new TestHost();
        var body = Body();
        body.IsKinematic = true;
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f);

        body.MovePosition(new Vector3(3, 0, 4));
        body.MoveRotation(turn);
        // The move is only a request until the step runs.
        Assert.Equal(Vector3.Zero, body.Position);
        host.Step(1, Step);

        Assert.Equal(new Vector3(3, 0, 4), body.Position);
        // The dot product of two unit quaternions is close to 1 when they describe the same turn,
        // which avoids comparing components exactly.
        Assert.True(Quaternion.Dot(turn, body.Rotation) > 0.9999f);
    }

    [Fact]
    public void Body_InactiveOrCopied_StaysPutOrKeepsItsSettings()
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("chaser");
        var tuned = template.AddComponent<Rigidbody>();
        tuned.Mass = 3f;
        tuned.MaxAngularVelocity = 12f;
        tuned.UseGravity = false;
        // Added switched off, to check that a collider's Enabled flag is copied as well.
        template.AddComponent<SphereCollider>().Enabled = false;

        var copy = EngineObject.Instantiate(template);
        var body = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, body.Mass);
        Assert.Equal(12f, body.MaxAngularVelocity);
        Assert.False(copy.GetComponent<SphereCollider>()!.Enabled);

        body.Velocity = new Vector3(1, 0, 0);
        copy.SetActive(false);
        host.Step(5, Step);
        // Five steps pass without motion despite the velocity, because the object is inactive.
        Assert.Equal(Vector3.Zero, body.Position);
        copy.SetActive(true);
        host.Step(5, Step);
        // 5 steps × 0.02 s × 1 = 0.1, so the velocity outlived the inactive time and the missed
        // steps were not made up.
        Assert.Equal(0.1f, body.Position.X, 4);
    }
}
