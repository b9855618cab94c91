using System.Runtime.CompilerServices;
using static Velkar.Game.StreetPlan;

namespace Velkar.Game;

/// <summary>A colour before the grain and the puddles are laid over it, channels 0–1.</summary>
internal readonly record struct Rgb(float R, float G, float B)
{
    public static Rgb operator *(Rgb c, float k) => new(c.R * k, c.G * k, c.B * k);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
}

/// <summary>What lies at one point of a piece: the ground, and paint over it covering <see cref="Cover"/> of the texel (0 for none).</summary>
internal readonly record struct Surface(Rgb Ground, Rgb Paint, float Cover)
{
    public static implicit operator Surface(Rgb ground) => new(ground, ground, 0f);
}

/// <summary>
/// The ground of every piece as a function of its picture coordinates (p across, q up, world units): pavements and kerbs,
/// lanes and their markings, junctions, and the lots between the roads. Lines are given by their distance, so they come
/// out smooth at <see cref="TexelsPerUnit"/>.
/// </summary>
internal static class StreetPainter
{
    /// <summary>Texels of the atlas per world unit.</summary>
    public const float TexelsPerUnit = 4.8f;

    private const float Kerb = 0.9f;
    private const float DashLength = 10f, DashGap = 8f;

    private static readonly Rgb Asphalt = new(0.16f, 0.17f, 0.21f);
    private static readonly Rgb LotAsphalt = new(0.14f, 0.145f, 0.19f);
    private static readonly Rgb Slab = new(0.19f, 0.19f, 0.235f);
    private static readonly Rgb KerbStone = new(0.34f, 0.34f, 0.4f);
    private static readonly Rgb Concrete = new(0.2f, 0.2f, 0.235f);
    private static readonly Rgb Dirt = new(0.13f, 0.115f, 0.12f);
    private static readonly Rgb Soil = new(0.06f, 0.11f, 0.075f);
    private static readonly Rgb CourtFloor = new(0.07f, 0.12f, 0.17f);
    private static readonly Rgb White = new(0.55f, 0.56f, 0.6f);
    private static readonly Rgb Yellow = new(0.6f, 0.45f, 0.12f);
    private static readonly Rgb NeonCyan = new(0.2f, 0.85f, 1f);
    private static readonly Rgb NeonMagenta = new(1f, 0.2f, 0.8f);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static Surface Paint(Piece piece, float p, float q) => piece.Kind switch
    {
        PieceKind.Road => Road(piece.Across, piece.Variant, p, q),
        PieceKind.Junction => Junction(piece, p, q),
        _ => Block(piece.Variant, p, q),
    };

    // ---------------------------------------------------------------- roads

    /// <summary>
    /// A road between two junctions, running up the picture: pavement and kerb on both sides, traffic on the right. Variant 1
    /// has a zebra crossing at both ends, variant 2 at its lower end only; stop lines sit before each crossing.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface Road(RoadKind kind, int variant, float p, float q)
    {
        float w = 2 * HalfWidth(kind), l = PictureLength, edge = MathF.Min(p, w - p);
        if (edge < Pavement) return Footway(edge, q);
        var ground = edge < Pavement + 0.35f ? Asphalt * 0.7f : Asphalt;
        if (variant == 0) ground = Manhole(ground, p - (Pavement + LaneWidth(kind) * 0.5f), q - l * 0.3f);

        bool zebraLow = variant is 1 or 2, zebraHigh = variant == 1;
        float stopLow = zebraLow ? 8f : 2f, stopHigh = zebraHigh ? 8f : 2f;
        float white = 0f, yellow = 0f;
        // Zebras: bars along the road, laid symmetrically across the carriageway and clear of the kerbs.
        float bar = Band(Mod(p - w * 0.5f + 1.25f, 2.5f), 1.25f, 0.6f) * Step(edge - Pavement - 0.6f);
        if (zebraLow) white = MathF.Max(white, bar * Band(q, 4f, 2.5f));
        if (zebraHigh) white = MathF.Max(white, bar * Band(q, l - 4f, 2.5f));
        // Stop lines across the lanes that arrive at each end.
        if (p < w * 0.5f) white = MathF.Max(white, Band(q, stopLow, 0.35f) * Step(w * 0.5f - p));
        else white = MathF.Max(white, Band(q, l - stopHigh, 0.35f) * Step(p - w * 0.5f));

        float between = Step(q - stopLow) * Step(l - stopHigh - q);
        if (kind == RoadKind.Street) yellow = Band(p, w * 0.5f, 0.25f) * Dashes(q);
        else
        {
            yellow = Band(MathF.Abs(p - w * 0.5f), 0.45f, 0.2f) * between;
            white = MathF.Max(white, (Band(p, Pavement + AvenueLane, 0.22f) + Band(p, w - Pavement - AvenueLane, 0.22f)) * Dashes(q));
        }
        return yellow > white ? new Surface(ground, Yellow, yellow) : new Surface(ground, White, white);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float LaneWidth(RoadKind kind) => kind == RoadKind.Avenue ? AvenueLane : StreetLane;

    /// <summary>Dashes of about a car's length, laid out symmetrically about the middle of the picture, clear of the stop lines.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Dashes(float q)
    {
        float fromMiddle = q - PictureLength * 0.5f;
        float m = Mod(fromMiddle + DashLength * 0.5f, DashLength + DashGap);
        return Band(m, DashLength * 0.5f, DashLength * 0.5f) * Step(23f - MathF.Abs(fromMiddle));
    }

    /// <summary>Pavement slabs at <paramref name="edge"/> units from the outer edge of the footway, with the kerb on the road side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Rgb Footway(float edge, float along)
    {
        if (edge > Pavement - Kerb) return KerbStone * (edge > Pavement - 0.2f ? 0.75f : 1f);
        // A whole number of slabs along a road, so that both its ends meet the junctions on a joint.
        float joint = MathF.Max(Joints(along, PictureLength / 26f), Band(edge, (Pavement - Kerb) * 0.5f, 0.08f));
        return Rgb.Lerp(Slab, Slab * 0.72f, joint);
    }

    // ---------------------------------------------------------------- junctions

    /// <summary>Where two roads cross: rounded kerbs at the four corners; a manhole (variant 0), a patch of newer asphalt (1) or a yellow box hatched into it (2).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface Junction(Piece piece, float p, float q)
    {
        var (w, h) = PictureSize(piece);
        float dp = MathF.Min(p, w - p), dq = MathF.Min(q, h - q);
        // Distance from the centre of the nearest corner's rounding: the footway lies inside it with the kerb on its rim,
        // exactly as the roads that meet here have them where they end.
        const float radius = 3.5f;
        float cx = MathF.Max(dp - (Pavement - radius), 0f), cy = MathF.Max(dq - (Pavement - radius), 0f);
        float r = MathF.Sqrt(cx * cx + cy * cy);
        if (r < radius - Kerb) return Footway(MathF.Max(dp, dq), MathF.Min(dp, dq));
        if (r < radius) return KerbStone * (r > radius - 0.2f ? 0.75f : 1f);
        var ground = r < radius + 0.35f ? Asphalt * 0.7f : Asphalt;
        if (piece.Variant == 0) return Manhole(ground, p - w * 0.5f, q - h * 0.5f);
        if (piece.Variant == 1) return MathF.Abs(p - w * 0.4f) < w * 0.18f && MathF.Abs(q - h * 0.55f) < h * 0.22f ? ground * 0.8f : ground;
        float inset = Pavement + 2f;
        float inside = Step(dp - inset) * Step(dq - inset);
        float hatch = MathF.Max(Band(Mod(p + q, 4.5f), 2.25f, 0.22f), Band(Mod(p - q, 4.5f), 2.25f, 0.22f)) * inside;
        float border = MathF.Max(Band(dp, inset, 0.22f) * Step(dq - inset + 0.22f), Band(dq, inset, 0.22f) * Step(dp - inset + 0.22f));
        return new Surface(ground, Yellow, MathF.Max(hatch, border));
    }

    /// <summary>A round iron lid at (<paramref name="dx"/>, <paramref name="dy"/>) from its centre.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Rgb Manhole(Rgb ground, float dx, float dy)
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (r > 1.1f) return ground;
        return r > 0.9f ? ground * 0.55f : new Rgb(0.13f, 0.13f, 0.15f) * (Frac(dx * 1.5f) < 0.5f ? 1f : 0.85f);
    }

    // ---------------------------------------------------------------- lots

    /// <summary>Side of the square the lots are laid out on; their pictures scale it to <see cref="PictureLength"/>.</summary>
    private const float LotSide = 70f;

    /// <summary>The lot inside a block; twelve looks, two of each kind: car park, plaza, waste ground, sports court, yard, forecourt.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface Block(int variant, float p, float q)
    {
        p *= LotSide / PictureLength;
        q *= LotSide / PictureLength;
        float edge = MathF.Min(MathF.Min(p, LotSide - p), MathF.Min(q, LotSide - q));
        if (edge < 0.6f) return Concrete * 0.6f;
        int look = variant % 2;
        return (variant / 2) switch
        {
            0 => CarPark(look, p, q),
            1 => Plaza(look, p, q),
            2 => WasteGround(look, p, q, edge),
            3 => Court(look, p, q),
            4 => Yard(look, p, q),
            _ => Forecourt(look, p, q),
        };
    }

    /// <summary>Four rows of bays a car and a bit long, two of them back to back; look 1 has charging bays outlined in neon.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface CarPark(int look, float p, float q)
    {
        const float bay = 5.5f, depth = 10.5f;
        ReadOnlySpan<float> rows = [2f, 24.5f, 35f, 57.5f];
        float line = 0f, neon = 0f;
        for (int r = 0; r < rows.Length; r++)
        {
            float q0 = rows[r];
            float inRow = Step(q - q0) * Step(q0 + depth - q);
            if (inRow == 0f) continue;
            float fromFirst = p - 2.5f;
            float slot = MathF.Floor(fromFirst / bay);
            float inLots = Step(fromFirst) * Step(12 * bay - fromFirst);
            line = MathF.Max(line, Band(Mod(fromFirst + bay * 0.5f, bay), bay * 0.5f, 0.18f) * inLots * inRow);
            // The closed end of each row (rows 1 and 2 share theirs).
            float back = r is 0 or 2 ? q0 : q0 + depth;
            line = MathF.Max(line, Band(q, back, 0.18f) * inLots);
            if (look == 1 && slot >= 0 && slot < 12 && (int)slot % 4 == (r + 1) % 4)
            {
                float u = Mod(fromFirst, bay), v = q - q0;
                float outline = MathF.Max(Band(MathF.Min(u, bay - u), 0.7f, 0.16f) * Step(v - 0.5f) * Step(depth - 0.5f - v),
                    Band(MathF.Min(v, depth - v), 0.7f, 0.16f) * Step(u - 0.5f) * Step(bay - 0.5f - u));
                neon = MathF.Max(neon, outline);
            }
        }
        if (neon > line) return new Surface(LotAsphalt, ((int)(p / bay) + (int)(q / 20f)) % 2 == 0 ? NeonCyan : NeonMagenta, neon);
        return new Surface(LotAsphalt, White, line);
    }

    /// <summary>Paved square: planters in the corners and a ringed centre (look 0) or a dark pool with a lit rim (look 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface Plaza(int look, float p, float q)
    {
        float c = LotSide * 0.5f, dx = p - c, dy = q - c;
        float corner = MathF.Min(MathF.Abs(dx), MathF.Abs(dy));
        float fromCorners = MathF.Max(MathF.Abs(MathF.Abs(dx) - 23f), MathF.Abs(MathF.Abs(dy) - 23f));
        if (fromCorners < 5f) return fromCorners > 4.2f ? KerbStone * 0.8f : Soil;
        var (a, b, pitch) = look == 0 ? (p, q, 2.5f) : (p + q, p - q, 3f);
        float joint = MathF.Max(Joints(a, pitch), Joints(b, pitch));
        var stone = Rgb.Lerp(Slab * 0.95f, Slab * 0.7f, joint);
        float r = MathF.Sqrt(dx * dx + dy * dy);
        if (look == 0)
        {
            if (r > 11f && r < 13.5f) stone = new Rgb(0.3f, 0.28f, 0.33f);
            return new Surface(stone, NeonMagenta, Band(r, 15f, 0.2f) * (corner < 30f ? 1f : 0f));
        }
        if (r < 9f) return new Rgb(0.04f, 0.07f, 0.14f);
        return new Surface(stone, NeonCyan, Band(r, 9.6f, 0.35f));
    }

    /// <summary>Bare ground behind a broken fence, with drift rings worn into it.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface WasteGround(int look, float p, float q, float edge)
    {
        if (edge < 1.6f) return Mod(p + q, 3f) < 2f ? new Surface(Dirt, White * 0.7f, Band(edge, 1.1f, 0.15f)) : Dirt;
        var (cx, cy, radius) = look == 0 ? (35f, 35f, 17f) : (24f, 44f, 12f);
        float track = Tyres(p - cx, q - cy, radius);
        if (look == 1) track = MathF.Max(track, Tyres(p - 48f, q - 24f, 13f));
        return Rgb.Lerp(Dirt, Dirt * 0.55f, track);
    }

    /// <summary>The two wheel tracks of a car drifting in a circle of <paramref name="radius"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Tyres(float dx, float dy, float radius)
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        return MathF.Max(Band(r, radius, 0.45f), Band(r, radius + 3.8f, 0.45f));
    }

    /// <summary>A sports court marked out in neon paint: cyan basketball lines (look 0) or magenta five-a-side (look 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface Court(int look, float p, float q)
    {
        float dp = MathF.Min(p, LotSide - p), dq = MathF.Min(q, LotSide - q);
        if (dp < 4f || dq < 4f) return LotAsphalt;
        float c = LotSide * 0.5f, dx = p - c, dy = q - c;
        const float half = 0.2f;
        float lines = MathF.Max(Band(MathF.Min(dp, dq), 7f, half) * Step(dp - 7f + half) * Step(dq - 7f + half), Band(q, c, half) * Step(dp - 7f));
        lines = MathF.Max(lines, Band(MathF.Sqrt(dx * dx + dy * dy), 6f, half));
        float boxHalf = look == 0 ? 6f : 9f, boxDepth = look == 0 ? 13f : 8f;
        float inBoxWidth = Step(boxHalf - MathF.Abs(dx) + half);
        lines = MathF.Max(lines, Band(MathF.Abs(dx), boxHalf, half) * Step(dq - 7f) * Step(7f + boxDepth - dq));
        lines = MathF.Max(lines, Band(dq, 7f + boxDepth, half) * inBoxWidth);
        var paint = look == 0 ? NeonCyan : NeonMagenta;
        return new Surface(CourtFloor, paint, lines);
    }

    /// <summary>A goods yard of big concrete slabs: a hatched no-parking strip (look 0) or loading boxes and oil stains (look 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface Yard(int look, float p, float q)
    {
        float joint = MathF.Max(Joints(p, 7f), Joints(q, 7f));
        var floor = Rgb.Lerp(Concrete, Concrete * 0.7f, joint);
        if (look == 0)
        {
            float strip = Step(q - 5f) * Step(15f - q) * Step(p - 5f) * Step(65f - p);
            float hatch = Band(Mod(p - q, 4f), 2f, 0.45f) * strip;
            float frame = MathF.Max(Band(q, 5f, 0.22f), Band(q, 15f, 0.22f)) * Step(p - 5f) * Step(65f - p);
            return new Surface(floor, Yellow, MathF.Max(hatch, frame));
        }
        float stain = MathF.Max(Blob(p - 22f, q - 30f, 3.2f), MathF.Max(Blob(p - 47f, q - 41f, 2.4f), Blob(p - 36f, q - 18f, 1.8f)));
        floor = Rgb.Lerp(floor, floor * 0.45f, stain);
        float boxes = 0f;
        for (int b = 0; b < 4; b++)
        {
            float x0 = 6f + b * 15f;
            float inX = Step(p - x0) * Step(x0 + 12f - p), inY = Step(q - 46f) * Step(66f - q);
            boxes = MathF.Max(boxes, MathF.Max(Band(p, x0, 0.22f) + Band(p, x0 + 12f, 0.22f), 0f) * inY);
            boxes = MathF.Max(boxes, Band(q, 46f, 0.22f) * inX);
        }
        return new Surface(floor, White, MathF.Min(boxes, 1f));
    }

    /// <summary>A petrol station under a neon-edged canopy, three kerbed pump islands (look 0), or a bus depot with long yellow bays (look 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static Surface Forecourt(int look, float p, float q)
    {
        if (look == 0)
        {
            var floor = Rgb.Lerp(Concrete * 1.05f, Concrete * 0.75f, MathF.Max(Joints(p, 5f), Joints(q, 5f)));
            for (int i = 0; i < 3; i++)
            {
                float dx = MathF.Abs(p - (21f + 14f * i)), dy = MathF.Abs(q - 35f);
                if (dx < 1.8f && dy < 6f) return dx > 1.3f || dy > 5.5f ? KerbStone : new Rgb(0.28f, 0.27f, 0.3f);
                floor = Rgb.Lerp(floor, floor * 0.5f, Blob(p - (23.5f + 14f * i), q - 31f + 4f * i, 1.6f));
            }
            float canopy = MathF.Max(Band(MathF.Abs(p - 35f), 24f, 0.3f) * Step(15f - MathF.Abs(q - 35f) + 0.3f),
                Band(MathF.Abs(q - 35f), 15f, 0.3f) * Step(24f - MathF.Abs(p - 35f) + 0.3f));
            return new Surface(floor, NeonCyan, canopy);
        }
        float bays = 0f;
        ReadOnlySpan<float> rows = [6f, 40f];
        foreach (float q0 in rows)
        {
            float inRow = Step(q - q0 + 0.2f) * Step(q0 + 24f - q + 0.2f);
            float slot = Mod(p - 5f, 12f);
            float inBays = Step(p - 5f + 0.2f) * Step(65f - p + 0.2f);
            bays = MathF.Max(bays, Band(MathF.Min(slot, 12f - slot), 0f, 0.25f) * inRow * inBays);
            bays = MathF.Max(bays, (Band(q, q0, 0.25f) + Band(q, q0 + 24f, 0.25f)) * inBays);
        }
        return new Surface(LotAsphalt, Yellow, MathF.Min(bays, 1f));
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Blob(float dx, float dy, float radius) => Math.Clamp(1.2f - MathF.Sqrt(dx * dx + dy * dy) / radius, 0f, 1f);

    // ---------------------------------------------------------------- shapes

    /// <summary>Coverage of a band of half-width <paramref name="half"/> about <paramref name="centre"/>, smoothed over one texel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Band(float x, float centre, float half) => Math.Clamp((half - MathF.Abs(x - centre)) * TexelsPerUnit + 0.5f, 0f, 1f);

    /// <summary>1 where <paramref name="x"/> is positive, smoothed over one texel.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Step(float x) => Math.Clamp(x * TexelsPerUnit + 0.5f, 0f, 1f);

    /// <summary>Coverage of the thin joints between slabs laid every <paramref name="pitch"/> units.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Joints(float x, float pitch)
    {
        float m = Mod(x, pitch);
        return Band(MathF.Min(m, pitch - m), 0f, 0.1f);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Frac(float x) => x - MathF.Floor(x);
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float Mod(float x, float m) => x - MathF.Floor(x / m) * m;
}
