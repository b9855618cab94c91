using System.Numerics;
using System.Runtime.CompilerServices;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>One look of the city at night: the two neon colours its puddles mirror and the seed of its grain and puddles.</summary>
internal sealed record StreetLook(string Name, Color Puddles, Color SecondPuddles, int Seed);

/// <summary>
/// Every piece of the city in one picture: lots, roads and junctions side by side, each ringed by a gutter that repeats its
/// edge so that the smaller mipmap levels never blend a neighbour in. The layout is the same for every look; the looks differ
/// in the grain of the asphalt and in where the puddles lie and what they mirror. The pictures depend only on their look,
/// never on the game's random source.
/// </summary>
internal static class StreetAtlas
{
    public const int Width = 2048;
    public const int Gutter = 6;

    /// <summary>Height of the picture: the shelves of pieces, rounded up to a multiple of 16.</summary>
    public static int Height { get; }

    private static readonly Dictionary<Piece, (int X, int Y, int W, int H)> Rects = new();

    static StreetAtlas()
    {
        // Shelves, tallest pieces first; each piece goes on the first shelf it fits.
        var shelves = new List<(int Y, int H, int Used)>();
        int top = 0;
        foreach (var piece in StreetPlan.AllPieces().OrderByDescending(p => StreetPlan.PictureSize(p).Q))
        {
            var (pw, ph) = StreetPlan.PictureSize(piece);
            int w = Texels(pw), h = Texels(ph), outerW = w + 2 * Gutter, outerH = h + 2 * Gutter;
            int s = shelves.FindIndex(sh => sh.H >= outerH && sh.Used + outerW <= Width);
            if (s < 0)
            {
                shelves.Add((top, outerH, 0));
                top += outerH;
                s = shelves.Count - 1;
            }
            var shelf = shelves[s];
            Rects[piece] = (shelf.Used + Gutter, shelf.Y + Gutter, w, h);
            shelves[s] = shelf with { Used = shelf.Used + outerW };
        }
        Height = (top + 15) / 16 * 16;
    }

    private static int Texels(float units) => (int)MathF.Round(units * StreetPainter.TexelsPerUnit);

    /// <summary>The texels a piece's picture fills (x, y from the bottom-left, width, height), gutter not included.</summary>
    public static (int X, int Y, int W, int H) RectOf(Piece piece) => Rects[piece];

    /// <summary>The texture coordinate of point (p, q), 0–1 across and up, of a piece's picture.</summary>
    public static Vector2 Uv(Piece piece, float p, float q)
    {
        var r = Rects[piece];
        return new Vector2((r.X + p * r.W) / Width, (r.Y + q * r.H) / Height);
    }

    /// <summary>
    /// Paints one picture per look. The streets, their grain and their worn paint are painted once, in parallel by piece;
    /// each look then lays its own puddles over a copy.
    /// </summary>
    public static Texture2D[] Build(IReadOnlyList<StreetLook> looks)
    {
        var pictures = looks.Select(l => new Texture2D(Width, Height, l.Name) { WrapMode = WrapMode.Clamp, FilterMode = FilterMode.Bilinear }).ToArray();
        var streets = pictures[0].Pixels;
        var dryness = new byte[Width * Height];
        var grain = new GrainFields(new TileNoise(1), new TileNoise(2), new TileNoise(3));
        var puddles = looks.Select(l => new Puddles(new TileNoise(l.Seed))).ToArray();
        // Bands of rows of every piece, so that the big lots and the small junctions share the cores evenly.
        var bands = Rects.Keys.SelectMany(piece => Enumerable.Range(0, (Rects[piece].H + 2 * Gutter + BandRows - 1) / BandRows).Select(b => (piece, b))).ToArray();
        Parallel.ForEach(bands, band => PaintStreets(streets, dryness, band.piece, band.b, grain));
        Parallel.For(1, looks.Count, i => Array.Copy(streets, pictures[i].Pixels, streets.Length));
        Parallel.ForEach(Enumerable.Range(0, looks.Count).SelectMany(i => bands.Select(band => (i, band.piece, band.b))), job =>
            LayPuddles(streets, dryness, pictures[job.i].Pixels, job.piece, job.b, looks[job.i], puddles[job.i]));
        foreach (var t in pictures) t.Apply();
        return pictures;
    }

    /// <summary>The slow-changing noise of the streets, worked out on coarse grids over the whole picture.</summary>
    private sealed class GrainFields(TileNoise texels, TileNoise mottle, TileNoise wear)
    {
        public readonly TileNoise Noise = texels;
        public readonly CoarseField Mottle = new(8, (x, y) => mottle.Fractal(x / 512f, y / 512f, 16, 3));
        public readonly CoarseField Wear = new(8, (x, y) => wear.Fractal(x / 256f, y / 256f, 16, 2));
    }

    /// <summary>Where a look's puddles lie and which of its two colours they mirror.</summary>
    private sealed class Puddles(TileNoise noise)
    {
        /// <summary>The slow noise the puddles are cut from: where it rises past <see cref="Shore"/> the ground is wet.</summary>
        public readonly CoarseField Level = new(8, (x, y) => noise.Fractal(x / 1024f, y / 1024f, 14, 3));
        public const float Shore = 0.66f;

        /// <summary>How wet the ground is at a texel, 0–1. The edge is cut per texel, so it stays round however coarse the noise grid.</summary>
        public float Wetness(int x, int y) => Smooth(Shore, Shore + 0.06f, Level.Sample(x, y));
        public readonly CoarseField Sheen = new(16, (x, y) => Smooth(0.35f, 0.65f, noise.Fractal(x / 1024f + 0.5f, y / 1024f, 6, 1)));
    }

    private const int BandRows = 32;

    /// <summary>The rows of band <paramref name="band"/> of a piece with its gutter.</summary>
    private static (int From, int To) Rows(Piece piece, int band)
    {
        var r = Rects[piece];
        int from = r.Y - Gutter + band * BandRows;
        return (from, Math.Min(from + BandRows, r.Y + r.H + Gutter));
    }

    /// <summary>Paints a band of a piece and its gutter: ground, grain and worn paint; <paramref name="dryness"/> keeps how far each texel is from the piece's edge.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void PaintStreets(Color32[] pixels, byte[] dryness, Piece piece, int band, GrainFields f)
    {
        var (rx, ry, rw, rh) = Rects[piece];
        var (pw, ph) = StreetPlan.PictureSize(piece);
        var (from, to) = Rows(piece, band);
        for (int y = from; y < to; y++)
            for (int x = rx - Gutter; x < rx + rw + Gutter; x++)
            {
                // The gutter repeats the nearest edge texel of the picture.
                int cx = Math.Clamp(x, rx, rx + rw - 1), cy = Math.Clamp(y, ry, ry + rh - 1);
                float p = (cx - rx + 0.5f) / rw * pw, q = (cy - ry + 0.5f) / rh * ph;
                var surface = StreetPainter.Paint(piece, p, q);
                // What belongs to one piece only (mottle, puddles) fades out before its edges, so pieces meet without a visible cut.
                float inner = Smooth(0f, 5f, MathF.Min(MathF.Min(p, pw - p), MathF.Min(q, ph - q)));
                float mottle = 0.5f + (f.Mottle.Sample(cx, cy) - 0.5f) * inner;
                float grain = mottle * 0.55f + f.Noise.Hash01(cx, cy) * 0.45f;
                var c = surface.Ground * (0.78f + grain * 0.34f);
                if (surface.Cover > 0f)
                {
                    float worn = Smooth(0.26f, 0.34f, f.Wear.Sample(cx, cy) + (f.Noise.Hash01(cx + 7919, cy) - 0.5f) * 0.12f);
                    c = Rgb.Lerp(c, surface.Paint * (0.92f + grain * 0.12f), surface.Cover * worn);
                }
                int i = y * Width + x;
                pixels[i] = new Color32(ToByte(c.R), ToByte(c.G), ToByte(c.B));
                dryness[i] = ToByte(inner);
            }
    }

    /// <summary>Lays puddles over a band of a piece where slow noise rises: dark, glossy, mirroring the signs. <paramref name="into"/> starts as a copy of <paramref name="streets"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LayPuddles(Color32[] streets, byte[] dryness, Color32[] into, Piece piece, int band, StreetLook look, Puddles f)
    {
        var (rx, ry, rw, rh) = Rects[piece];
        Color a = look.Puddles, b = look.SecondPuddles;
        var (from, to) = Rows(piece, band);
        int last = rx + rw - 1, end = rx + rw + Gutter;
        for (int y = from; y < to; y++)
        {
            int cy = Math.Clamp(y, ry, ry + rh - 1);
            for (int x = rx - Gutter; x < end;)
            {
                int cx = Math.Clamp(x, rx, last);
                // Most of the ground is dry: leap over whole cells of the noise grid that stay below the shore.
                if (f.Level.IsBelowAround(cx, cy, Puddles.Shore))
                {
                    int next = f.Level.NextCell(cx);
                    x = next > last ? end : next;
                    continue;
                }
                int i = y * Width + x++;
                float wet = f.Wetness(cx, cy) * (dryness[i] / 255f);
                if (wet <= 0f) continue;
                var s = streets[i];
                float mix = f.Sheen.Sample(cx, cy), shine = wet * 0.26f * 255f, dry = 1f - wet * 0.45f;
                into[i] = new Color32(
                    (byte)Math.Clamp(s.R * dry + (a.R + (b.R - a.R) * mix) * shine + 0.5f, 0f, 255f),
                    (byte)Math.Clamp(s.G * dry + (a.G + (b.G - a.G) * mix) * shine + 0.5f, 0f, 255f),
                    (byte)Math.Clamp(s.B * dry + (a.B + (b.B - a.B) * mix) * shine + 0.5f, 0f, 255f));
            }
        }
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A function of texel position over the whole picture, kept on a grid of one point every <c>step</c> texels and read back with bilinear blending.</summary>
    private sealed class CoarseField
    {
        private readonly int w, h, step;
        private readonly float[] values;

        public CoarseField(int step, Func<float, float, float> f)
        {
            w = Width / step + 2;
            h = Height / step + 2;
            this.step = step;
            values = new float[w * h];
            int width = w;
            Parallel.For(0, h, y =>
            {
                for (int x = 0; x < width; x++) values[y * width + x] = f(x * step, y * step);
            });
        }

        /// <summary>True when the field stays below <paramref name="level"/> all over the grid cell holding texel (x, y).</summary>
        public bool IsBelowAround(int x, int y, float level)
        {
            int i = y / step * w + x / step;
            return values[i] < level && values[i + 1] < level && values[i + w] < level && values[i + w + 1] < level;
        }

        /// <summary>The first texel column of the grid cell after the one holding column <paramref name="x"/>.</summary>
        public int NextCell(int x) => (x / step + 1) * step;

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Sample(int x, int y)
        {
            float fx = (float)x / step, fy = (float)y / step;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = fx - x0, ty = fy - y0;
            int i = y0 * w + x0;
            float bottom = values[i] + (values[i + 1] - values[i]) * tx;
            float top = values[i + w] + (values[i + w + 1] - values[i + w]) * tx;
            return bottom + (top - bottom) * ty;
        }
    }

    /// <summary>Value noise on a lattice that wraps, so every octave tiles.</summary>
    private sealed class TileNoise(int seed)
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Hash01(int x, int y)
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
        }

        /// <summary>Noise at (u, v) in repeats, <paramref name="cells"/> lattice cells per repeat, summed over octaves, in [0, 1].</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Fractal(float u, float v, int cells, int octaves)
        {
            float sum = 0, weight = 0, amplitude = 1;
            for (int o = 0; o < octaves; o++)
            {
                sum += Lattice(u * cells, v * cells, cells) * amplitude;
                weight += amplitude;
                amplitude *= 0.5f;
                cells *= 2;
            }
            return sum / weight;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        private float Lattice(float x, float y, int period)
        {
            int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
            float fx = x - x0, fy = y - y0;
            fx = fx * fx * (3 - 2 * fx);
            fy = fy * fy * (3 - 2 * fy);
            int ax = Mod(x0, period), bx = Mod(x0 + 1, period), ay = Mod(y0, period), by = Mod(y0 + 1, period);
            float top = Lerp(Hash01(ax, ay), Hash01(bx, ay), fx);
            float bottom = Lerp(Hash01(ax, by), Hash01(bx, by), fx);
            return Lerp(top, bottom, fy);
        }

        private static int Mod(int i, int n) => ((i % n) + n) % n;
        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }
}
