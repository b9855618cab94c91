/*
 * Checks the rotation conventions and the parent-child rules of transforms. The Euler tests need
 * no host, while the others create objects inside a TestHost. Results are mostly compared through
 * Near, because rotations leave small rounding errors. Angles are in degrees, and a positive yaw
 * turns forward, +Z, towards right, +X.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance and not by component, so eps bounds the total error.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(357, 45, 354)]
    [InlineData(300, 0, 352)]
    public void EulerAngles_RoundTripWithin0To360(float x, float y, float z)
    {
        // The inputs include angles just below 360, which must come back as they are and not as
        // small negatives such as -3 for 357.
        var back = Euler.ToEuler(Euler.ToQuaternion(x, y, z));
        Near(new Vector3(x, y, z), back, 0.01f);
    }

    [Fact]
    public void EulerAngles_ApplyRollThenPitchThenYaw_AndPositiveYawTurnsForwardToRight()
    {
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0)));
        var combined = Euler.ToQuaternion(30, 60, 45);
        // The rightmost factor acts first, so this is roll 45, then pitch 30, then yaw 60.
        var stepwise = Euler.ToQuaternion(0, 60, 0) * Euler.ToQuaternion(30, 0, 0) * Euler.ToQuaternion(0, 0, 45);
        Near(Vector3.Transform(new Vector3(1, 2, 3), stepwise), Vector3.Transform(new Vector3(1, 2, 3), combined));
        // In float, -1e-9 + 360 rounds to 360, which lies outside the range, so the result has to
        // be 0.
        Assert.Equal(0f, Euler.Wrap(-1e-9f));
        Assert.Equal(354f, Euler.Wrap(-6f), 4);
    }

    [Fact]
    public void Pose_UnderAParent_WorldAndLocalFollowIt()
    {
        using var host = new TestHost();
        var parent = new GameObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = parent.CreateChild("c");
        child.Transform.LocalPosition = new Vector3(0, 0, 2);
        // The parent's yaw of 90 turns the local (0, 0, 2) into (2, 0, 0), and adding its position
        // gives (12, 0, 0).
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // Detaching keeps the world pose, so the local values must take over what the parent
        // contributed.
        child.Transform.SetParent(null);
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(new Vector3(0, 90, 0), child.Transform.EulerAngles, 0.01f);
    }

    [Fact]
    public void Rotate_InSelfOrWorldSpace_MultipliesOnTheRightOrTheLeft()
    {
        using var host = new TestHost();
        var t = new GameObject().Transform;
        t.EulerAngles = new Vector3(0, 90, 0);
        t.Rotate(new Vector3(10, 0, 0), Space.Self);
        // Self space puts the new turn on the right of the present rotation, so it acts about the
        // object's own axis.
        Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(0, 90, 0) * Euler.ToQuaternion(10, 0, 0)), t.Forward);
        var u = new GameObject().Transform;
        u.EulerAngles = new Vector3(0, 90, 0);
        u.Rotate(new Vector3(10, 0, 0), Space.World);
        // World space puts it on the left, so it acts about the fixed axis after the present
        // rotation.
        Near(Vector3.Transform(Vector3.UnitZ, Euler.ToQuaternion(10, 0, 0) * Euler.ToQuaternion(0, 90, 0)), u.Forward);
    }

    [Fact]
    public void Parenting_ChildrenAndAncestors_KeepOrderAndRefuseCycles()
    {
        using var host = new TestHost();
        var root = new GameObject("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        Assert.Equal(new[] { "a", "b" }, root.Transform.Children.Select(c => c.GameObject.Name));
        // a is already a child of root, so this would close a loop in the hierarchy.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
        a.Transform.SetParent(null);
        a.Transform.SetParent(root.Transform);
        // Reattaching puts a at the end of the children and does not restore its former place.
        Assert.Equal(new[] { "b", "a" }, root.Transform.Children.Select(c => c.GameObject.Name));
    }
}
