using Velkar.Engine;

namespace Velkar.Game;

/// <summary>How wide a road is: a street has one lane each way, an avenue two.</summary>
internal enum RoadKind { Street, Avenue }

/// <summary>What a stretch of the city is: the lot inside a block, a road between two junctions, or a junction.</summary>
internal enum PieceKind { Block, Road, Junction }

/// <summary>
/// One picture of the street atlas. A road's <see cref="Across"/> is its kind; a junction's picture is as wide as its
/// <see cref="Across"/> road (the one running up the picture) and as tall as its <see cref="Along"/> road.
/// </summary>
internal readonly record struct Piece(PieceKind Kind, RoadKind Across, RoadKind Along, int Variant);

/// <summary>How a picture lies on its stretch of ground: mirrored across its diagonal and/or flipped along its axes.</summary>
[Flags]
internal enum Turn { None = 0, Swap = 1, FlipP = 2, FlipQ = 4 }

/// <summary>
/// A rectangle of ground showing part of one piece: <see cref="X0"/>…<see cref="Z1"/> in world units, and where that
/// rectangle lies in the whole stretch the piece covers, 0–1 on each axis (<see cref="S0"/>…<see cref="T1"/>).
/// <see cref="Shade"/> tints the piece: lots differ in brightness, so that one picture seen twice reads as two lots.
/// </summary>
internal readonly record struct StreetCell(float X0, float Z0, float X1, float Z1, float S0, float T0, float S1, float T1, Piece Piece, Turn Turn, Color32 Shade);

/// <summary>
/// The city the car drives through, as a pure function of world x and z: roads run along every line x = k · <see cref="BlockPitch"/> +
/// <see cref="LineOffset"/>(0) and z = k · <see cref="BlockPitch"/> + <see cref="LineOffset"/>(1), each line a street or an avenue for its
/// whole length; junctions where they cross and lots between them. Which picture every stretch shows, and how it is turned, is hashed from the stretch's own grid coordinates, so any
/// two rectangles of ground agree wherever they meet however the ground tiles are laid.
/// The scale is the player's car (about 5.2 wide and 10 long with its wheels): lanes are over two car widths, dashes about a car long.
/// </summary>
internal static class StreetPlan
{
    public const float BlockPitch = 120f;
    public const float Pavement = 6f;
    public const float StreetLane = 11f;
    public const float AvenueLane = 11f;
    /// <summary>Length of a road picture and side of a lot picture; the real stretches are from 64 to 86 units and the pictures stretch to fit.</summary>
    public const float PictureLength = 76f;

    public const int BlockVariants = 12;
    public const int RoadVariants = 3;
    public const int JunctionVariants = 3;

    /// <summary>
    /// Where the lines of an axis lie off the multiples of <see cref="BlockPitch"/>: the car, which starts at the origin facing +z,
    /// starts in the right-hand lane of the road along x = 0, halfway between two junctions.
    /// </summary>
    public static float LineOffset(int axis) => axis == 0 ? -StreetLane * 0.5f : BlockPitch * 0.5f;

    /// <summary>Half the width of a road from its centre line to the outer edge of its pavement.</summary>
    public static float HalfWidth(RoadKind kind) => kind == RoadKind.Avenue ? 2 * AvenueLane + Pavement : StreetLane + Pavement;

    /// <summary>The kind of the road along line <paramref name="line"/> of an axis (0: lines of constant x, 1: of constant z); about one in three is an avenue.</summary>
    public static RoadKind LineKind(int axis, int line) => Hash(7, axis, line) % 3 == 0 ? RoadKind.Avenue : RoadKind.Street;

    /// <summary>Every picture the plan can ask for, in a fixed order.</summary>
    public static IEnumerable<Piece> AllPieces()
    {
        for (int v = 0; v < BlockVariants; v++) yield return new(PieceKind.Block, RoadKind.Street, RoadKind.Street, v);
        foreach (var kind in new[] { RoadKind.Street, RoadKind.Avenue })
            for (int v = 0; v < RoadVariants; v++) yield return new(PieceKind.Road, kind, kind, v);
        foreach (var (across, along) in new[] { (RoadKind.Street, RoadKind.Street), (RoadKind.Avenue, RoadKind.Street), (RoadKind.Avenue, RoadKind.Avenue) })
            for (int v = 0; v < JunctionVariants; v++) yield return new(PieceKind.Junction, across, along, v);
    }

    /// <summary>The size of a piece's picture in world units (p across, q up the picture).</summary>
    public static (float P, float Q) PictureSize(Piece piece) => piece.Kind switch
    {
        PieceKind.Block => (PictureLength, PictureLength),
        PieceKind.Road => (2 * HalfWidth(piece.Across), PictureLength),
        _ => (2 * HalfWidth(piece.Across), 2 * HalfWidth(piece.Along)),
    };

    [ThreadStatic] private static List<Span>? xSpans, zSpans;

    /// <summary>Cuts the world rectangle [x0, x1] × [z0, z1] into cells of one piece each, row by row. Allocates nothing once warm.</summary>
    public static void Cover(float x0, float z0, float x1, float z1, List<StreetCell> into)
    {
        var xs = Spans(0, x0, x1, xSpans ??= new List<Span>());
        var zs = Spans(1, z0, z1, zSpans ??= new List<Span>());
        foreach (var z in zs)
            foreach (var x in xs)
            {
                var (piece, turn, shade) = PieceAt(x, z);
                into.Add(new StreetCell(x.Lo, z.Lo, x.Hi, z.Hi, x.At(x.Lo), z.At(z.Lo), x.At(x.Hi), z.At(z.Hi), piece, turn, shade));
            }
    }

    /// <summary>Where piece coordinates (p, q), 0–1, fall for a point at (s, t) of its stretch.</summary>
    public static (float P, float Q) Apply(Turn turn, float s, float t)
    {
        var (p, q) = (turn & Turn.Swap) != 0 ? (t, s) : (s, t);
        if ((turn & Turn.FlipP) != 0) p = 1f - p;
        if ((turn & Turn.FlipQ) != 0) q = 1f - q;
        return (p, q);
    }

    /// <summary>An interval of one axis inside a single road band or a single lot, with the whole band or lot it belongs to.</summary>
    private readonly record struct Span(float Lo, float Hi, float FeatureLo, float FeatureHi, bool IsRoad, int Index, RoadKind Kind)
    {
        public float At(float a) => (a - FeatureLo) / (FeatureHi - FeatureLo);
    }

    private static List<Span> Spans(int axis, float lo, float hi, List<Span> spans)
    {
        spans.Clear();
        float widest = HalfWidth(RoadKind.Avenue);
        float offset = LineOffset(axis);
        int first = (int)MathF.Floor((lo - offset - widest) / BlockPitch), last = (int)MathF.Ceiling((hi - offset + widest) / BlockPitch);
        for (int i = first; i <= last; i++)
        {
            var kind = LineKind(axis, i);
            float centre = i * BlockPitch + offset, half = HalfWidth(kind);
            Add(spans, lo, hi, centre - half, centre + half, true, i, kind);
            Add(spans, lo, hi, centre + half, centre + BlockPitch - HalfWidth(LineKind(axis, i + 1)), false, i, kind);
        }
        return spans;
    }

    private static void Add(List<Span> spans, float lo, float hi, float featureLo, float featureHi, bool isRoad, int index, RoadKind kind)
    {
        float a = MathF.Max(lo, featureLo), b = MathF.Min(hi, featureHi);
        if (b > a) spans.Add(new Span(a, b, featureLo, featureHi, isRoad, index, kind));
    }

    private static readonly Color32 Untinted = new(255, 255, 255);

    private static (Piece, Turn, Color32) PieceAt(Span x, Span z)
    {
        if (x.IsRoad && z.IsRoad)
        {
            uint h = Hash(1, x.Index, z.Index);
            int variant = (int)(h % JunctionVariants);
            var flips = (Turn)((h >> 8) & 6);
            if (x.Kind == z.Kind)
                return (new Piece(PieceKind.Junction, x.Kind, z.Kind, variant), flips | (Turn)((h >> 12) & 1), Untinted);
            // One picture serves both ways round: the avenue always runs up it.
            return (new Piece(PieceKind.Junction, RoadKind.Avenue, RoadKind.Street, variant), x.Kind == RoadKind.Avenue ? flips : flips | Turn.Swap, Untinted);
        }
        if (x.IsRoad || z.IsRoad)
        {
            // A road between two junctions: the picture runs along it. Only a half turn keeps the traffic on its side.
            var (road, block, axis) = x.IsRoad ? (x, z, 0) : (z, x, 1);
            uint h = Hash(2 + axis, road.Index, block.Index);
            var turn = ((h >> 8) & 1) == 0 ? Turn.None : Turn.FlipP | Turn.FlipQ;
            if (axis == 1) turn |= Turn.Swap;
            return (new Piece(PieceKind.Road, road.Kind, road.Kind, (int)(h % RoadVariants)), turn, Untinted);
        }
        // A lot meets the roads at its pavement's edge, where a change of tone reads as a wall or a fence, never as a seam.
        uint b = Hash(4, x.Index, z.Index);
        int light = 200 + (int)((b >> 16) % 56), cool = (int)((b >> 24) % 24);
        var shade = new Color32((byte)(light - cool), (byte)(light - cool / 2), (byte)light);
        return (new Piece(PieceKind.Block, RoadKind.Street, RoadKind.Street, (int)(b % BlockVariants)), (Turn)((b >> 8) & 7), shade);
    }

    private static uint Hash(int salt, int a, int b)
    {
        uint h = (uint)salt * 0x9E3779B9u ^ (uint)a * 0x85EBCA6Bu ^ (uint)b * 0xC2B2AE35u;
        h ^= h >> 16;
        h *= 0x7FEB352Du;
        h ^= h >> 15;
        h *= 0x846CA68Bu;
        return h ^ (h >> 16);
    }
}
