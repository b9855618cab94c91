/*
 * Checks the street ground from its plan to its painted atlas. StreetPlan.Cover fills a rectangle
 * with cells, each showing part of a piece in some turn, and the helpers UvAt and CellAt look up
 * what a world point shows. The tests compare neighbouring rectangles along shared edges, roads
 * with junctions, lanes and dashes with the size of the cars, and lots with shifted copies of the
 * city. The last one reads the atlas textures texel by texel.
 */
using System.Numerics;
using Velkar.Engine;
using static Velkar.Game.Tests.Content.ModelChecks;

namespace Velkar.Game.Tests.Content;

public class StreetTests
{
    /// <summary>Where a world point falls in the atlas, read from the cells of one covered rectangle.</summary>
    internal static Vector2 UvAt(IReadOnlyList<StreetCell> cells, float x, float z)
    {
        var c = CellAt(cells, x, z);
        // Interpolates the point's place within the cell into the part of the piece that the cell
        // shows. With X from 0 to 10 and S from 0.2 to 0.7, x = 4 gives 0.2 + 0.5 * 0.4 = 0.4.
        float s = c.S0 + (c.S1 - c.S0) * (x - c.X0) / (c.X1 - c.X0), t = c.T0 + (c.T1 - c.T0) * (z - c.Z0) / (c.Z1 - c.Z0);
        // The turn comes after the interpolation, because S and T describe the piece as it lies on
        // the ground, while the atlas stores it unturned.
        var (p, q) = StreetPlan.Apply(c.Turn, s, t);
        return StreetAtlas.Uv(c.Piece, p, q);
    }

    /// <summary>
    /// A point on a border can match two cells, and the first in the list wins. The slack lets
    /// points on the rectangle's rim match despite rounding; a point that no cell covers throws.
    /// </summary>
    internal static StreetCell CellAt(IReadOnlyList<StreetCell> cells, float x, float z)
    {
        const float slack = 1e-3f;
        return cells.First(c => x >= c.X0 - slack && x <= c.X1 + slack && z >= c.Z0 - slack && z <= c.Z1 + slack);
    }

    private static List<StreetCell> Cover(float x0, float z0, float size)
    {
        var cells = new List<StreetCell>();
        StreetPlan.Cover(x0, z0, x0 + size, z0 + size, cells);
        return cells;
    }

    public static TheoryData<float, float, float> Squares => new()
    {
        { -110f, -110f, 220f },   // the first tile under the car
        { 3.7f, -51.3f, 220f },   // edges through roads, junctions and lots alike
        { 10000.25f, -6600f, 220f },
        { -150f, -150f, 300f },   // the play area
        { 52f, 12f, 17f },        // smaller than a lot: a single cell can be a part of a part
    };

    [Theory]
    [MemberData(nameof(Squares))]
    public void Squares_ThatMeet_ShowTheSameStreetsAlongTheirEdgeAndCoverThemselves(float x0, float z0, float size)
    {
        var here = Cover(x0, z0, size);
        var right = Cover(x0 + size, z0, size);
        var above = Cover(x0, z0 + size, size);
        for (int i = 0; i <= 200; i++)
        {
            // The offset keeps the 201 samples off both corners: the shares run from about 0.002
            // to 0.997.
            float along = size * (i + 0.37f) / 201f;
            // The line x0 + size is the right edge of one square and the left edge of the next, so
            // both must give the same atlas point there, or a seam would show.
            Assert.Equal(UvAt(here, x0 + size, z0 + along), UvAt(right, x0 + size, z0 + along));
            Assert.Equal(UvAt(here, x0 + along, z0 + size), UvAt(above, x0 + along, z0 + size));
            Assert.Equal(CellAt(here, x0 + size, z0 + along).Shade, CellAt(right, x0 + size, z0 + along).Shade);
            Assert.Equal(CellAt(here, x0 + along, z0 + size).Shade, CellAt(above, x0 + along, z0 + size).Shade);
        }
        // A gap lowers the summed area and an overlap raises it. The tolerance is relative: for a
        // side of 220 it is 4.84 out of 48400.
        Assert.Equal(size * size, here.Sum(c => (c.X1 - c.X0) * (c.Z1 - c.Z0)), size * size * 1e-4f);
        Assert.All(here, c => Assert.True(c.S0 >= -1e-4f && c.S1 <= 1 + 1e-4f && c.T0 >= -1e-4f && c.T1 <= 1 + 1e-4f, $"{c} reaches outside its piece"));
    }

    [Fact]
    public void RoadEnds_MeetJunctionSides_WithTheSameFootwaysKerbsAndTarmac()
    {
        // Paint aside (a crossing or a stop line may end at a junction), the ground across a road's end is the ground along
        // the side of every junction it runs into.
        var roads = StreetPlan.AllPieces().Where(p => p.Kind == PieceKind.Road).ToList();
        foreach (var junction in StreetPlan.AllPieces().Where(p => p.Kind == PieceKind.Junction))
        {
            var (w, h) = StreetPlan.PictureSize(junction);
            foreach (var road in roads)
            {
                var (rw, rl) = StreetPlan.PictureSize(road);
                // Samples the middle of each hundredth of the width, and so stays off the exact
                // ends.
                for (float f = 0.005f; f < 1f; f += 0.01f)
                {
                    // This road continues along the junction's height: its start touches the
                    // junction's far side, at h, and its end touches the side at 0.
                    if (road.Across == junction.Across)
                    {
                        Assert.Equal(StreetPainter.Paint(road, f * rw, 0f).Ground, StreetPainter.Paint(junction, f * w, h).Ground);
                        Assert.Equal(StreetPainter.Paint(road, f * rw, rl).Ground, StreetPainter.Paint(junction, f * w, 0f).Ground);
                    }
                    // Here the road leaves sideways, so its width runs along the junction's height
                    // and its ends meet the sides at w and 0.
                    if (road.Across == junction.Along)
                    {
                        Assert.Equal(StreetPainter.Paint(road, f * rw, 0f).Ground, StreetPainter.Paint(junction, w, f * h).Ground);
                        Assert.Equal(StreetPainter.Paint(road, f * rw, rl).Ground, StreetPainter.Paint(junction, 0f, f * h).Ground);
                    }
                }
            }
        }
    }

    [Fact]
    public void Lanes_AtTheCarsScale_AreOverTwoCarWidthsWithDashesACarLong()
    {
        // The templates are measured unscaled, so the player's scale is applied afterwards. The x
        // scale stands for the other axes as well.
        float scale = GameScene.PlayerTemplate.Transform.LocalScale.X;
        var sizes = GameScene.CharacterTemplates.Select(template =>
        {
            var boxes = Children(template.Transform.GetChild(0).GameObject).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>()
                .Select(r => BoundsMath.Transformed(r.Mesh!.Bounds, r.Transform.LocalToWorldMatrix)).ToList();
            var min = boxes.Aggregate(new Vector3(float.MaxValue), (m, b) => Vector3.Min(m, b.Min));
            var max = boxes.Aggregate(new Vector3(float.MinValue), (m, b) => Vector3.Max(m, b.Max));
            return (max - min) * scale;
        }).ToList();
        float width = sizes.Average(s => s.X), length = sizes.Average(s => s.Z);

        Assert.InRange(StreetPlan.StreetLane / width, 2f, 3f);
        Assert.InRange(StreetPlan.AvenueLane / width, 2f, 3f);
        // The street's centre line: dashes measured where the paint covers it, stretched as the shortest and longest roads stretch them.
        var street = new Piece(PieceKind.Road, RoadKind.Street, RoadKind.Street, 0);
        // Walks along the middle of the road picture in steps of 0.05, with run holding the length
        // painted so far in the current dash.
        float centre = StreetPlan.PictureSize(street).P / 2, step = 0.05f, run = 0f;
        var dashes = new List<float>();
        for (float q = 0; q <= StreetPlan.PictureLength; q += step)
        {
            // A dash is recorded at the first unpainted sample after it. One that still runs when
            // the picture ends is left out, so a dash cut off by the edge does not count as a
            // short one.
            if (StreetPainter.Paint(street, centre, q).Cover > 0.5f) run += step;
            else if (run > 0)
            {
                dashes.Add(run);
                run = 0f;
            }
        }
        Assert.True(dashes.Count >= 3, $"{dashes.Count} dashes");
        // A road spans the block pitch less half the width of the crossing road at both ends, so
        // two avenues leave the shortest and two streets the longest.
        float shortest = StreetPlan.BlockPitch - 2 * StreetPlan.HalfWidth(RoadKind.Avenue), longest = StreetPlan.BlockPitch - 2 * StreetPlan.HalfWidth(RoadKind.Street);
        // The picture is stretched to the road's real length, and its dashes with it. For
        // instance, a dash of 4 in a picture 40 long becomes 5 on a road of 50, which is a ratio
        // of 1 for a car 5 long.
        Assert.All(dashes, d => Assert.InRange(d * shortest / StreetPlan.PictureLength / length, 0.7f, 1.3f));
        Assert.All(dashes, d => Assert.InRange(d * longest / StreetPlan.PictureLength / length, 0.7f, 1.3f));
    }

    [Fact]
    public void Lots_DoNotRepeat_WhenShiftedByWholeTilesOrBlocks()
    {
        // The lot at the centre of block (i, j), with the way it is turned.
        static (Piece, Turn) LotAt(int i, int j)
        {
            float x = i * StreetPlan.BlockPitch + StreetPlan.LineOffset(0) + StreetPlan.BlockPitch / 2;
            float z = j * StreetPlan.BlockPitch + StreetPlan.LineOffset(1) + StreetPlan.BlockPitch / 2;
            var cells = new List<StreetCell>();
            // A square of one unit around the block's centre is enough to read its lot. The check
            // for a single cell guards this: a cell border near the centre would make the answer
            // ambiguous.
            StreetPlan.Cover(x - 0.5f, z - 0.5f, x + 0.5f, z + 0.5f, cells);
            var cell = Assert.Single(cells);
            Assert.Equal(PieceKind.Block, cell.Piece.Kind);
            return (cell.Piece, cell.Turn);
        }
        const int n = 40;
        var lots = new (Piece, Turn)[n, n];
        // Block numbers run from -20 to 19, so negative coordinates are covered too.
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++) lots[i, j] = LotAt(i - n / 2, j - n / 2);
        var all = lots.Cast<(Piece Piece, Turn Turn)>().ToList();
        Assert.Equal(StreetPlan.BlockVariants, all.Select(l => l.Piece.Variant).Distinct().Count());
        // With four quarter turns, each plain or mirrored, a square has eight ways to lie, and the
        // sample must contain that many.
        Assert.Equal(8, all.Select(l => l.Turn).Distinct().Count());

        // However far the city is shifted (in blocks; a ground tile is two), about as few lots match as chance allows.
        for (int shift = 1; shift <= 12; shift++)
        {
            int same = 0, count = 0;
            for (int i = 0; i + shift < n; i++)
                for (int j = 0; j < n; j++)
                {
                    // Each round compares one pair along x and, with the indices swapped, one
                    // along z. A shift of 1 gives 39 * 40 * 2 = 3120 pairs, so fewer than 156 may
                    // match.
                    count += 2;
                    // Lots match only if both the piece and its turn are equal; the same variant
                    // turned another way does not count.
                    if (lots[i, j] == lots[i + shift, j]) same++;
                    if (lots[j, i] == lots[j, i + shift]) same++;
                }
            Assert.True(same < count * 0.05, $"shifted by {shift} blocks, {same} of {count} lots repeat");
        }
    }

    [Fact]
    public void Atlas_EveryPiece_IsRingedByItsOwnEdgeInDarkDistinctLooks()
    {
        var pictures = ArenaModels.GroundMaterials().Select(m => Assert.IsType<Texture2D>(m.MainTexture)).ToList();
        Assert.Equal(pictures.Count, pictures.Distinct().Count());
        Assert.True(pictures.Count >= 2);
        // The play area must share the very texture of the first ground look, not merely a similar
        // one.
        Assert.Same(pictures[0], ArenaModels.PlayAreaMaterial().MainTexture);
        var pieces = StreetPlan.AllPieces().ToList();
        foreach (var t in pictures)
        {
            Assert.Equal((StreetAtlas.Width, StreetAtlas.Height), (t.Width, t.Height));
            double sum = 0;
            long texels = 0;
            foreach (var piece in pieces)
            {
                var (x, y, w, h) = StreetAtlas.RectOf(piece);
                // The gutter repeats the nearest edge texel, so no mipmap level blends a neighbouring piece in.
                for (int g = 1; g <= StreetAtlas.Gutter; g++)
                {
                    // Compares the rows below and above the piece with its nearest edge row; the
                    // next loop does the same for the columns at its sides.
                    for (int i = 0; i < w; i++)
                    {
                        Assert.Equal(t.GetPixel(x + i, y), t.GetPixel(x + i, y - g));
                        Assert.Equal(t.GetPixel(x + i, y + h - 1), t.GetPixel(x + i, y + h - 1 + g));
                    }
                    for (int j = 0; j < h; j++)
                    {
                        Assert.Equal(t.GetPixel(x, y + j), t.GetPixel(x - g, y + j));
                        Assert.Equal(t.GetPixel(x + w - 1, y + j), t.GetPixel(x + w - 1 + g, y + j));
                    }
                }
                // Reading every third texel both ways takes about a ninth of the piece, which is
                // enough for an average.
                for (int j = 0; j < h; j += 3)
                    for (int i = 0; i < w; i += 3)
                    {
                        var p = t.GetPixel(x + i, y + j);
                        // Scales the mean of the three channels to the range 0 to 1: a texel of
                        // (51, 51, 51) adds 0.2.
                        sum += (p.R + p.G + p.B) / (3 * 255.0);
                        texels++;
                    }
            }
            // The average covers the pieces without their gutters, and larger pieces weigh more
            // because they add more texels.
            Assert.InRange(sum / texels, 0.05, 0.3);
        }
        // The earlier distinct check compares texture objects, so two separate textures could
        // still hold equal pixels; this compares the contents of the first two.
        Assert.False(pictures[0].Pixels.AsSpan().SequenceEqual(pictures[1].Pixels), "two looks are the same picture");
    }
}
