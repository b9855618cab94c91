using System.Numerics;
using Velkar.Engine;

namespace Velkar.Engine.Tests.PhysicsTests;

[Collection(nameof(RayPlaneTests))]
public class RayPlaneTests
{
    private static readonly Plane Ground = Plane.Through(Vector3.UnitY, new Vector3(0, 2, 0));

    [Theory]
    // origin, direction, hits, expected enter
    [InlineData(0, 12, 0, 0, -1, 0, true, 10f)]      // straight down onto the plane
    [InlineData(3, 6, -1, 1, -1, 1, true, 6.9282f)]  // slanted: 4 down at 45° on both axes
    [InlineData(0, -3, 0, 0, 1, 0, true, 5f)]        // from below, facing up: still ahead
    [InlineData(0, 12, 0, 0, 1, 0, false, -10f)]     // pointing away: the plane is behind
    [InlineData(0, 12, 0, 1, 0, 0, false, 0f)]       // parallel
    public void Raycast_RayFromAnySide_FindsDistanceAheadOrReportsMiss(float ox, float oy, float oz, float dx, float dy, float dz, bool hits, float expected)
    {
        var ray = new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz));

        Assert.Equal(hits, Ground.Raycast(ray, out float enter));
        Assert.Equal(expected, enter, 3);
        if (hits) Assert.Equal(0f, Ground.GetDistanceToPoint(ray.GetPoint(enter)), 3);
    }

    [Fact]
    public void Ray_AnyDirection_IsNormalised()
    {
        var ray = new Ray(Vector3.Zero, new Vector3(0, 0, 5));
        Assert.Equal(new Vector3(0, 0, 1), ray.Direction);
        Assert.Equal(new Vector3(0, 0, 3), ray.GetPoint(3));
    }
}
