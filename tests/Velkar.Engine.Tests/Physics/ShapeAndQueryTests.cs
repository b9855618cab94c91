using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.PhysicsTests;

public class ShapeAndQueryTests
{
    private static BoxCollider Box(Vector3 at, Vector3 size, float yawDegrees = 0f, float rollDegrees = 0f)
    {
        var go = new GameObject("box");
        go.Transform.Position = at;
        go.Transform.EulerAngles = new Vector3(0, yawDegrees, rollDegrees);
        var box = go.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    private static SphereCollider Ball(Vector3 at, float radius)
    {
        var go = new GameObject("ball");
        go.Transform.Position = at;
        var ball = go.AddComponent<SphereCollider>();
        ball.Radius = radius;
        return ball;
    }

    private static bool Overlap(Collider a, Collider b)
    {
        a.ComputeShape(out var sa);
        b.ComputeShape(out var sb);
        return WorldShape.Overlap(sa, sb) && WorldShape.Overlap(sb, sa);
    }

    [Theory]
    // Two unit cubes side by side along x: 1.15 apart they miss when aligned and meet once one is turned 45°
    // about y (its half-diagonal 0.707 + 0.5 reaches 1.207); 1.25 apart even the turned one misses.
    [InlineData(1.15f, 0f, false)]
    [InlineData(1.15f, 45f, true)]
    [InlineData(1.25f, 45f, false)]
    [InlineData(1.0f, 0f, true)]   // faces touching
    public void TurnedBoxesOverlapByTheirTrueShape(float gap, float yaw, bool overlap)
    {
        using var host = new TestHost();
        var a = Box(Vector3.Zero, Vector3.One);
        var b = Box(new Vector3(gap, 0, 0), Vector3.One, yaw);
        Assert.Equal(overlap, Overlap(a, b));
    }

    [Fact]
    public void Boxes_BoundsMeetButShapesDoNot_AreApart()
    {
        using var host = new TestHost();
        // Two long thin boxes turned 45° side by side: their bounds overlap widely, the boxes run parallel 2 apart.
        var a = Box(Vector3.Zero, new Vector3(10, 1, 0.5f), 45f);
        var b = Box(new Vector3(1.414f, 0, 1.414f), new Vector3(10, 1, 0.5f), 45f);
        Assert.True(a.Bounds.Intersects(b.Bounds));
        Assert.False(Overlap(a, b));
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0.05f, true)]
    public void Bar_PassingAnEdge_IsSeparatedOnlyByTheEdgeCrossAxis(float offset, bool overlap)
    {
        using var host = new TestHost();
        // A thin bar (0.1 thick) rolled 45° about its length and laid across the vertical edge (1, y, 1) of a
        // cube of half-size 1, pushed out along the diagonal: every face axis still overlaps, but the cross
        // product of the cube's edge and the bar's length separates them once the push passes 0.0707.
        var cube = Box(Vector3.Zero, new Vector3(2, 2, 2));
        var diagonal = Vector3.Normalize(new Vector3(1, 0, 1));
        var bar = Box(new Vector3(1, 0, 1) + diagonal * offset, new Vector3(6, 0.1f, 0.1f));
        bar.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4) * Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 4);
        Assert.Equal(overlap, Overlap(cube, bar));
    }

    [Theory]
    [InlineData(1.4f, 0f, true)]   // reaches the face at 0.5 with radius 1
    [InlineData(1.6f, 0f, false)]
    [InlineData(1.25f, 1.25f, false)] // past the corner: the nearest point (0.5, 0.5) is 1.06 away
    [InlineData(1.2f, 1.2f, true)]    // 0.99 away
    public void SphereAgainstBoxUsesTheNearestPointOfTheBox(float x, float z, bool overlap)
    {
        using var host = new TestHost();
        var box = Box(Vector3.Zero, Vector3.One);
        var ball = Ball(new Vector3(x, 0, z), 1f);
        Assert.Equal(overlap, Overlap(box, ball));
    }

    [Fact]
    public void WorldVolume_UnderScaleAndParents_IsShapedByThem()
    {
        using var host = new TestHost();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        child.Transform.LocalScale = new Vector3(1, 3, 1);
        var box = child.AddComponent<BoxCollider>();
        box.Center = new Vector3(0, 0.5f, 0);
        var ball = child.AddComponent<SphereCollider>();

        Assert.Equal(new Vector3(12, 3, 0), box.Bounds.Center);
        Assert.Equal(new Vector3(2, 6, 2), box.Bounds.Size);
        Assert.Equal(new Vector3(6, 6, 6), ball.Bounds.Size); // radius 0.5 × the largest scale, 6

        child.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.Equal(2 * MathF.Sqrt(2), box.Bounds.Size.X, 4); // a turned 2 × 2 square spans its diagonal
    }

    [Fact]
    public void OverlapSphere_WithALayerMask_FindsLiveCollidersOfThoseLayers()
    {
        using var host = new TestHost();
        var near = Ball(new Vector3(5, 0, 0), 1f);             // reaches 4 from the centre
        var box = Box(new Vector3(0, 0, -4.4f), Vector3.One);  // nearest face 3.9 away
        Ball(new Vector3(7, 0, 0), 1f);                        // 6 away: missed
        var off = Ball(Vector3.Zero, 1f);
        off.Enabled = false;
        var inactive = Ball(Vector3.Zero, 1f);
        inactive.GameObject.SetActive(false);
        var other = Ball(Vector3.Zero, 1f);
        other.GameObject.Layer = 4;
        near.IsTrigger = false;

        Assert.Equal(new Collider[] { near, box, other }, Physics.OverlapSphere(Vector3.Zero, 4f));
        Assert.Equal(new Collider[] { near, box }, Physics.OverlapSphere(Vector3.Zero, 4f, ~(1 << 4)));

        var buffer = new Collider?[2];
        Assert.Equal(2, Physics.OverlapSphereNonAlloc(Vector3.Zero, 4f, buffer));
        Assert.Equal(new Collider?[] { near, box }, buffer);
    }
}
