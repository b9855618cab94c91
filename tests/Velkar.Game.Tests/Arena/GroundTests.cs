/*
 * Checks the ground that follows the car: nine tiles in a 3x3 grid that wrap around it, and a play
 * area that jumps when the car nears an edge. Most tests take a running game from Scene and then
 * feed car positions straight into the ground's update methods, so no driving is needed. Two tests
 * make long drives, one checking the grid with AssertGridAround and the other comparing texture
 * coordinates along tile borders with MeshUvAt. The rest cover the play area's own mesh, the
 * projected screen corners and the screenshot key.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public class GroundTests
{
    /// <summary>
    /// Steps 0.3 s because the tiles are not laid on the first frame. The caller owns the returned
    /// host and must dispose it, which each test does with its own using line.
    /// </summary>
    private static (GameTestHost host, GroundController ground) Scene()
    {
        var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.StepSeconds(0.3f);
        return (host, GroundController.Instance!);
    }

    [Fact]
    public void Ground_AtStart_LaysNineTilesInA3x3Grid()
    {
        var (host, ground) = Scene();
        using var _ = host;
        Assert.Equal(9, ground.groundList.Count);
        float g = ground.groundSize;
        // The order matters as well as the places: rows run from low to high Z and, within a row,
        // X runs from low to high. The first three entries are therefore the row at z = -g, which
        // the wrap test relies on.
        var expected = from r in new[] { -1, 0, 1 } from c in new[] { -1, 0, 1 } select new Vector2(g * c, g * r);
        Assert.Equal(expected, ground.groundList.Select(t => new Vector2(t.Transform.Position.X, t.Transform.Position.Z)));
        Assert.All(ground.groundList, t => Assert.Equal(host.Game.StartPlayerPosition.Y - 2f, t.Transform.Position.Y, 3));
    }

    [Fact]
    public void PlayAreaJumps_AtExactlyPaddingFromAnEdge_UpperXBeforeUpperZ()
    {
        var (host, ground) = Scene();
        using var _ = host;
        ground.CalculateBorder();
        float half = GameScene.PlayAreaSize / 2;
        Assert.Equal(half, ground.maxPosition.X, 3);

        // Both axes are exactly at the threshold, yet only X moves, by half the area's size; the
        // upper edge goes from half to 2 * half. Z has to wait for the next call.
        ground.UpdateGroundPosition(new Vector3(half - ground.padding, 0, half - ground.padding));
        Assert.Equal(new Vector2(half, 0), new Vector2(ground.Transform.Position.X, ground.Transform.Position.Z));
        Assert.Equal(2 * half, ground.maxPosition.X, 3);

        // X is now well inside the moved area, so the Z edge gets its turn.
        ground.UpdateGroundPosition(new Vector3(half, 0, half - ground.padding));
        Assert.Equal(half, ground.Transform.Position.Z, 3);
    }

    [Fact]
    public void TileWrap_PastUpperXAndLowerZ_MovesBothAxesInOneCheck()
    {
        var (host, ground) = Scene();
        using var _ = host;
        float half = GameScene.PlayAreaSize / 2;
        // Unlike two upper edges, an upper X and a lower Z are both handled in a single call. The
        // limits become half + half = 2 * half in X and -half - half = -2 * half in Z.
        ground.UpdateGroundPosition(new Vector3(half, 0, -half));
        Assert.Equal(new Vector2(half, -half), new Vector2(ground.Transform.Position.X, ground.Transform.Position.Z));
        Assert.Equal(2 * half, ground.maxPosition.X, 3);
        Assert.Equal(-2 * half, ground.minPosition.Z, 3);
    }

    [Fact]
    public void TileWrap_AtOneAndAHalfTilesBehind_WrapsAndElseStaysWithinHalfATile()
    {
        var (host, ground) = Scene();
        using var _ = host;
        float g = ground.groundSize, half = g / 2;
        var before = ground.groundList.Select(t => t.Transform.Position).ToArray();
        // One unit short of half a tile on both axes, so no tile may move.
        ground.UpdateGroundListPosition(new Vector3(half - 1f, 0, 1f - half));
        Assert.Equal(before, ground.groundList.Select(t => t.Transform.Position));

        ground.UpdateGroundListPosition(new Vector3(half, 0, 0));
        // Column −1 stood at x = −g, exactly 1.5 tiles behind g/2: it moves 3 tiles forward.
        Assert.Equal(new[] { 2 * g, 0f, g }, ground.groundList.Take(3).Select(t => t.Transform.Position.X));
        Assert.Equal(half, ground.centerGroundPoint.X, 3);
    }

    [Fact]
    public void AfterALongDrive_TheNineTilesStillSurroundTheCar_AndTheCentreFollowedInHalfTiles()
    {
        var (host, ground) = Scene();
        using var _ = host;
        var q = Vector3.Zero;
        for (int i = 0; i < 4000; i++)
        {
            // 4000 moves of (1.2, 0.7) end at about (4800, 2800), with both updates called after
            // each move as the car goes.
            q += new Vector3(1.2f, 0, 0.7f);
            ground.UpdateGroundListPosition(q);
            ground.UpdateGroundPosition(q);
        }
        // A remainder of zero means the centre sits on a whole multiple of half a tile, with no
        // drift built up along the way.
        Assert.Equal(0f, ground.centerGroundPoint.X % (ground.groundSize / 2), 2);
        Assert.Equal(0f, ground.centerGroundPoint.Z % (ground.groundSize / 2), 2);
        AssertGridAround(ground, q);
    }

    [Fact]
    public void Tiles_AfterALongDrive_MeetWithTheSameStreetsAlongTheirEdges()
    {
        var (host, ground) = Scene();
        using var _ = host;
        var q = Vector3.Zero;
        for (int i = 0; i < 3000; i++)
        {
            q += new Vector3(-0.9f, 0, 1.4f);
            ground.UpdateGroundListPosition(q);
        }
        host.Step();
        float g = ground.groundSize;
        int pairs = 0;
        foreach (var a in ground.groundList)
            foreach (var b in ground.groundList)
            {
                var d = b.Transform.Position - a.Transform.Position;
                // Only the right and upper neighbours are taken, so each shared edge is compared
                // once and not from both sides.
                bool right = MathF.Abs(d.X - g) < 0.01f && MathF.Abs(d.Z) < 0.01f, above = MathF.Abs(d.Z - g) < 0.01f && MathF.Abs(d.X) < 0.01f;
                if (!right && !above) continue;
                pairs++;
                for (int k = 0; k < 50; k++)
                {
                    // Spreads 50 samples along the edge, from -0.492 g to 0.488 g. The 0.41 offset
                    // keeps them off the tile corners and the exact middle.
                    float along = g * ((k + 0.41f) / 50f - 0.5f);
                    var edge = a.Transform.Position + (right ? new Vector3(g / 2, 0, along) : new Vector3(along, 0, g / 2));
                    // The same world point is looked up on both meshes; equal coordinates mean the
                    // streets run on across the seam.
                    var (ua, ub) = (MeshUvAt(a, edge), MeshUvAt(b, edge));
                    Assert.True(Vector2.Distance(ua, ub) < 1e-4f, $"at {edge}: {ua} on one tile, {ub} on the next");
                }
            }
        // A 3x3 grid has 6 side-by-side pairs and 6 above-and-below pairs. Without this count the
        // test would pass even if no neighbours were found.
        Assert.Equal(12, pairs);
    }

    /// <summary>The texture coordinate a tile's mesh shows at a world point of the tile.</summary>
    private static Vector2 MeshUvAt(GameObject tile, Vector3 world)
    {
        var mesh = tile.GetComponent<MeshRenderer>()!.Mesh!;
        var local = tile.Transform.InverseTransformPoint(world);
        var (p, uv, indices) = (mesh.Positions, mesh.Uvs, mesh.Indices);
        for (int t = 0; t < indices.Length; t += 3)
        {
            // Barycentric weights of the point in the triangle's plane (the tile's local x–y).
            var (a, b, c) = (p[indices[t]], p[indices[t + 1]], p[indices[t + 2]]);
            // Twice the triangle's signed area. Dividing by it cancels the sign, so either winding
            // works. For corners (0,0), (1,0), (0,1) and the point (0.25, 0.5), det is 1, wb is
            // 0.25, wc is 0.5 and the first corner gets the remaining 0.25.
            float det = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
            float wb = ((local.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (local.Y - a.Y)) / det;
            float wc = ((b.X - a.X) * (local.Y - a.Y) - (local.X - a.X) * (b.Y - a.Y)) / det;
            // The small tolerance keeps points lying right on a tile's border, which are the ones
            // asked for here, from being lost to rounding.
            if (wb < -1e-4f || wc < -1e-4f || wb + wc > 1 + 1e-4f) continue;
            return uv[indices[t]] * (1 - wb - wc) + uv[indices[t + 1]] * wb + uv[indices[t + 2]] * wc;
        }
        throw new InvalidOperationException($"{world} is not on {tile.Name}");
    }

    [Fact]
    public void PlayArea_WhileNoTilesLie_ShowsTheStreets()
    {
        using var host = new GameTestHost();
        host.Step();
        var ground = GroundController.Instance!;
        var area = ground.GetComponent<MeshRenderer>()!;
        Assert.Empty(ground.groundList);
        Assert.True(area.Enabled);
        Assert.True(area.Mesh!.TriangleCount > 0);

        host.StepSeconds(0.3f);
        Assert.Equal(9, ground.groundList.Count);
        Assert.False(area.Enabled);
        // Hidden, it follows the car without being cut again.
        int version = area.Mesh!.Version;
        // Moving the hidden area makes its mesh out of date without cutting it. Once the tiles are
        // cleared it must be cut anew for this place, which the changed version shows.
        ground.Transform.Position += new Vector3(37f, 0f, 53f);
        host.Step();
        Assert.Equal(version, area.Mesh!.Version);

        ground.ClearGroundContainer();
        host.Step();
        Assert.True(area.Enabled);
        Assert.NotEqual(version, area.Mesh!.Version);
    }

    /// <summary>
    /// Expects exactly three columns and three rows, one tile apart, with the car inside their
    /// outer edges.
    /// </summary>
    internal static void AssertGridAround(GroundController ground, Vector3 car)
    {
        float g = ground.groundSize;
        // Distinct compares floats exactly, so the tiles of a column must hold the very same X
        // after wrapping; a rounding difference would show up as a fourth value.
        var xs = ground.groundList.Select(t => t.Transform.Position.X).Distinct().OrderBy(x => x).ToArray();
        var zs = ground.groundList.Select(t => t.Transform.Position.Z).Distinct().OrderBy(z => z).ToArray();
        Assert.Equal(3, xs.Length);
        Assert.Equal(3, zs.Length);
        Assert.Equal(g, xs[1] - xs[0], 2);
        Assert.Equal(g, xs[2] - xs[1], 2);
        Assert.Equal(g, zs[1] - zs[0], 2);
        Assert.Equal(g, zs[2] - zs[1], 2);
        Assert.InRange(car.X, xs[0] - g / 2, xs[2] + g / 2);
        Assert.InRange(car.Z, zs[0] - g / 2, zs[2] + g / 2);
        // The middle column may be off by up to a whole tile, because tiles wrap late: with the
        // car at g/2 the columns stand at 0, g and 2g.
        Assert.InRange(MathF.Abs(car.X - xs[1]), 0, g);
        Assert.InRange(MathF.Abs(car.Z - zs[1]), 0, g);
    }

    [Fact]
    public void ScreenCorners_ProjectedOntoTheGround_FarEdgeWiderThanNear()
    {
        var (host, ground) = Scene();
        using var _ = host;
        ground.CalculateWorldPointScreenCorners();
        Assert.All(new[] { ground.topLeft, ground.topRight, ground.bottomLeft, ground.bottomRight }, p => Assert.Equal(ground.Transform.Position.Y, p.Y, 2));
        Assert.True(ground.topLeft.Z > ground.bottomLeft.Z);
        Assert.True(ground.topRight.X > ground.topLeft.X);
        // Perspective spreads the view with distance, so the top of the screen covers more ground
        // than the bottom.
        Assert.True(ground.topRight.X - ground.topLeft.X > ground.bottomRight.X - ground.bottomLeft.X);
    }

    [Fact]
    public void DebugScreenshots_Taken_GoInsideTheDataFolderNumberedFromZero()
    {
        var (host, ground) = Scene();
        using var _ = host;
        var shots = new List<string>();
        // The backend is shared state, so the finally block clears it for whatever runs next.
        RenderScene.Current.Backend = new RecordingShots(shots);
        try
        {
            for (int i = 0; i < 3; i++)
            {
                host.KeyDown(Key.J);
                host.Step();
                // Releasing the key and stepping once makes the next pass a new press; each press
                // must yield exactly one screenshot.
                host.KeyUp(Key.J);
                host.Step();
            }
            var dir = Path.Combine(UserPaths.Current.DataDir, "SS");
            Assert.Equal(new[] { "asda0.png", "asda1.png", "asda2.png" }.Select(n => Path.Combine(dir, n)), shots);
        }
        finally { RenderScene.Current.Backend = null; }
    }

    /// <summary>
    /// Notes the path and reports success at once without writing a file, so the rising numbers
    /// cannot come from screenshots found on disk.
    /// </summary>
    private sealed class RecordingShots(List<string> shots) : IRenderBackend
    {
        public void CaptureScreenshot(string path, Action<bool>? done)
        {
            shots.Add(path);
            done?.Invoke(true);
        }

        public void RenderCamera(Camera camera) { }
        public bool ReadPixels(RenderTexture source, Rect area, Texture2D destination, int destX, int destY) => false;
        public void Preload(Texture2D texture) { }
    }
}
