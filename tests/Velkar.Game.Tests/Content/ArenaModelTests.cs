/*
 * Checks the generated models of the arena: the ground tile that shows the streets of wherever it
 * lies, the pickups, the obstacles and the grenade. A ground tile is a unit square turned and
 * scaled into place, and after each move Refresh refills its mesh from the street plan. The tests
 * therefore set the position first, refresh, and then compare the triangles in world space with
 * the plan or with a newly made tile. The remaining tests compare the triggers of pickups and
 * obstacles with the visible model they enclose.
 */
using System.Numerics;
using Velkar.Engine;
using static Velkar.Game.Tests.Content.ModelChecks;

namespace Velkar.Game.Tests.Content;

public class ArenaModelTests
{
    [Fact]
    public void GroundTile_MovedAnywhere_LiesFaceUpShowingTheStreetsOfItsPlace()
    {
        var tile = ArenaModels.GroundTileTemplate();
        // The mesh lies in its local XY plane. A quarter turn about X lays it flat, so the two
        // large scale values stretch it along the world's X and Z.
        tile.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
        tile.Transform.LocalScale = new Vector3(220f, 220f, 1f);
        var streets = tile.GetComponent<StreetGround>()!;
        var renderer = tile.GetComponent<MeshRenderer>()!;
        foreach (var at in new[] { new Vector3(0f, -2f, 0f), new Vector3(660f, -2f, -220f), new Vector3(-5000f, -2f, 7.5f) })
        {
            tile.Transform.Position = at;
            // The mesh depends on where the tile is, so it must be refilled after every move and
            // before it is read.
            streets.Refresh();
            var mesh = renderer.Mesh!;
            AssertSound(mesh);
            // The mesh itself keeps unit size wherever the tile lies. Its size in the world comes
            // from the scale alone.
            Assert.Equal(1f, mesh.Bounds.Size.X, 4);
            Assert.Equal(1f, mesh.Bounds.Size.Y, 4);
            Assert.Equal(0f, mesh.Bounds.Size.Z, 4);
            foreach (var n in mesh.Normals) Assert.True(Vector3.Transform(n, tile.Transform.Rotation).Y > 0.999f, $"normal {n} does not turn upward");

            // The middle of every triangle shows the atlas point the street plan puts at its place in the world; the
            // triangles cover the tile once, none wider than the shading step allows.
            var cells = new List<StreetCell>();
            // The tile reaches 110 units each way from its centre, half of 220, so these cells
            // cover it exactly.
            StreetPlan.Cover(at.X - 110f, at.Z - 110f, at.X + 110f, at.Z + 110f, cells);
            float area = 0f;
            var indices = mesh.Indices;
            foreach (int t in DrawnTriangles(mesh))
            {
                var (a, b, c) = (tile.Transform.TransformPoint(mesh.Positions[indices[t]]), tile.Transform.TransformPoint(mesh.Positions[indices[t + 1]]),
                    tile.Transform.TransformPoint(mesh.Positions[indices[t + 2]]));
                var world = (a + b + c) / 3;
                // Atlas coordinates run evenly across a triangle, so the mean of its corners
                // belongs to its middle. The middle also keeps away from the edges, where two
                // street cells may meet.
                var uv = (mesh.Uvs[indices[t]] + mesh.Uvs[indices[t + 1]] + mesh.Uvs[indices[t + 2]]) / 3;
                var expected = StreetTests.UvAt(cells, world.X, world.Z);
                Assert.True(Vector2.Distance(expected, uv) < 1e-4f, $"at {world}: uv {uv}, the plan says {expected}");
                Assert.Equal(at.Y, world.Y, 3);
                float longest = MathF.Max(Vector3.Distance(a, b), MathF.Max(Vector3.Distance(b, c), Vector3.Distance(c, a)));
                // The longest edge allowed is the diagonal of a square one shading step wide, with
                // a little room for rounding.
                Assert.True(longest <= StreetGround.ShadingStep * MathF.Sqrt(2f) + 1e-3f, $"a triangle at {world} is {longest} across");
                // Half the length of the cross product is the triangle's area.
                area += Vector3.Cross(b - a, c - a).Length() / 2;
            }
            // The sum has to come to 48,400 within about 4.8 square units. A gap would make it too
            // small and an overlap too large.
            Assert.Equal(220f * 220f, area, 220f * 220f * 1e-4f);
        }
    }

    [Fact]
    public void GroundTile_WrappingAroundTheCar_RefillsOneMeshInPlaceWithTheStreetsOfEachPlace()
    {
        var tile = GroundTile(150f);
        var renderer = tile.GetComponent<MeshRenderer>()!;
        // The places a tile of the 3 × 3 ground takes as the car drives on: steps of three tiles.
        var places = Enumerable.Range(0, 16).Select(k => new Vector3(450f * (k % 4) - 675f, -2f, 450f * (k / 4) - 900f)).ToArray();
        // The first tour visits all 16 places, X from -675 to 675 and Z from -900 to 450, before
        // the mesh and its arrays are remembered.
        foreach (var at in places) Place(tile, at);
        var mesh = renderer.Mesh!;
        var (positions, indices) = (mesh.Positions, mesh.Indices);

        // Going back in reverse gives most places a different predecessor than before, so
        // triangles left over from the last place would show in the comparison.
        foreach (var at in places.Reverse())
        {
            Place(tile, at);
            Assert.Same(mesh, renderer.Mesh);
            // The same array objects must still be in use: a refill writes into them and does not
            // allocate new ones.
            Assert.Same(positions, mesh.Positions);
            Assert.Same(indices, mesh.Indices);
            var fresh = GroundTile(150f);
            Place(fresh, at);
            // Compares the triangles in order, so the used tile must draw the same list in the
            // same sequence as one that was never moved before.
            Assert.Equal(Drawn(fresh), Drawn(tile));
        }
    }

    private static GameObject GroundTile(float size)
    {
        var tile = ArenaModels.GroundTileTemplate();
        tile.Transform.Rotation = Euler.ToQuaternion(90f, 0f, 0f);
        tile.Transform.LocalScale = new Vector3(size, size, 1f);
        return tile;
    }

    private static void Place(GameObject tile, Vector3 at)
    {
        tile.Transform.Position = at;
        tile.GetComponent<StreetGround>()!.Refresh();
    }

    /// <summary>The triangles of a mesh that cover something, by index into its indices (the rest are padding of no area).</summary>
    private static IEnumerable<int> DrawnTriangles(Mesh mesh)
    {
        // Padding triangles have corners that coincide or lie in a line, so their cross product
        // vanishes. The limit on its squared length corresponds to an area of 5e-7 on the unit
        // tile, which also absorbs rounding.
        var (p, idx) = (mesh.Positions, mesh.Indices);
        for (int t = 0; t < idx.Length; t += 3)
            if (Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]).LengthSquared() > 1e-12f) yield return t;
    }

    /// <summary>What a tile draws: the corners of its covering triangles in the world, with their atlas points, rounded.</summary>
    private static List<string> Drawn(GameObject tile)
    {
        var mesh = tile.GetComponent<MeshRenderer>()!.Mesh!;
        var drawn = new List<string>();
        foreach (int t in DrawnTriangles(mesh))
            for (int k = 0; k < 3; k++)
            {
                int v = mesh.Indices[t + k];
                var w = tile.Transform.TransformPoint(mesh.Positions[v]);
                // Rounding to two and four decimals keeps tiny float differences from making equal
                // corners look different.
                drawn.Add($"{w.X:F2} {w.Z:F2} {mesh.Uvs[v].X:F4} {mesh.Uvs[v].Y:F4} {mesh.Colors[v]}");
            }
        return drawn;
    }

    /// <summary>
    /// Pairs each factory method with the tag its pickup must carry. The names come from nameof, so
    /// renaming a factory cannot leave a stale string behind.
    /// </summary>
    public static TheoryData<string, string> Pickups => new()
    {
        { nameof(ArenaModels.Coin), "Gold" },
        { nameof(ArenaModels.Health), "Health" },
        { nameof(ArenaModels.InvulnerabilityPowerup), "InvulnerabilityPowerup" },
        { nameof(ArenaModels.SpeedPowerup), "SpeedPowerup" },
        { nameof(ArenaModels.ExtraScorePowerup), "ExtraScorePowerup" },
        { nameof(ArenaModels.DestroyEnemiesPowerup), "DestroyEnemiesPowerup" },
    };

    [Theory]
    [MemberData(nameof(Pickups))]
    public void Pickup_AsBuilt_CarriesItsTagATriggerAroundTheModelAndAGlow(string factory, string tag)
    {
        // Finds the public static factory by name and calls it without a target or arguments. An
        // unknown name fails right here.
        var pickup = (GameObject)typeof(ArenaModels).GetMethod(factory)!.Invoke(null, null)!;
        Assert.Equal(tag, pickup.Tag);
        var trigger = pickup.GetComponent<SphereCollider>();
        // The pattern also fails when there is no collider, so the access to its centre below
        // cannot meet null.
        Assert.True(trigger is { IsTrigger: true });
        var model = pickup.Transform.Find("model")!;
        // The model sits at an offset from the pickup's origin, and the trigger has to share that
        // offset to surround it.
        Assert.Equal(model.LocalPosition, trigger!.Center);
        // The glow is recognised by an unlit material, which may sit on any object of the pickup's
        // hierarchy.
        Assert.Contains(SelfAndDescendants(pickup), o => o.GetComponent<MeshRenderer>()?.SharedMaterial?.Shader == ShaderKind.Unlit);
        AssertAllMeshesSound(pickup);
    }

    [Fact]
    public void ObstaclesAndGrenade_AsBuilt_StandOnTheGroundInsideAFittedTrigger()
    {
        foreach (var o in ArenaModels.ObstacleTemplates().Append(ArenaModels.Grenade()))
        {
            var box = o.GetComponent<BoxCollider>();
            Assert.True(box is { IsTrigger: true }, $"{o.Name} has no trigger box");
            var body = o.Transform.Find("model")!.GameObject.GetComponent<MeshRenderer>()!.Mesh!.Bounds;
            // The trigger must match the mesh bounds exactly, so a change to a model has to carry
            // its box along.
            Assert.Equal(body.Center, box!.Center);
            Assert.Equal(body.Size, box.Size);
            // The lowest point lies at height 0, so the model stands on the ground when its origin
            // is placed there.
            Assert.InRange(body.Min.Y, -0.01f, 0.01f);
            Assert.InRange(body.Size.Y, 0.5f, 2.5f);
            AssertAllMeshesSound(o);
        }
    }
}
