using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The road markings a ground look carries.</summary>
internal enum Markings { Lanes, Crossing, Patched }

/// <summary>One asphalt picture: its markings, the two neon colours its puddles mirror and the seed of its features.</summary>
internal sealed record AsphaltLook(string Name, Markings Markings, Color Puddles, Color SecondPuddles, int Seed);

/// <summary>
/// Tileable night-city asphalt: dark grain, worn road markings, cracks and puddles that mirror neon signs.
/// Every feature wraps around the edges, so the picture repeats across tiles without seams. The pictures
/// depend only on their seed, never on the game's random source.
/// </summary>
internal static class AsphaltTextures
{
    public const int Size = 512;

    /// <summary>World units one repeat of the picture covers on the ground.</summary>
    public const float UnitsPerRepeat = 75f;

    /// <summary>Paints one picture per look; the looks share the grain of the asphalt and differ in everything on it.</summary>
    public static Texture2D[] Build(IReadOnlyList<AsphaltLook> looks)
    {
        var grain = Grain(new TileNoise(1));
        var pictures = new Texture2D[looks.Count];
        Parallel.For(0, looks.Count, i => pictures[i] = Paint(looks[i], (float[])grain.Clone()));
        return pictures;
    }

    private static float[] Grain(TileNoise noise)
    {
        var lum = new float[Size * Size];
        var mottle = new CoarseField(128, (u, v) => noise.Fractal(u, v, 16, 2));
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++)
            {
                float grain = mottle.Sample((float)x / Size, (float)y / Size) * 0.55f + noise.Hash01(x, y) * 0.45f;
                lum[y * Size + x] = 0.78f + grain * 0.34f;
            }
        });
        return lum;
    }

    private static Texture2D Paint(AsphaltLook look, float[] lum)
    {
        var noise = new TileNoise(look.Seed);
        PaintMarkings(lum, look.Markings, noise);
        PaintCracks(lum, new Hash(look.Seed * 31 + 7), look.Markings == Markings.Patched ? 26 : 14);

        // Puddles: where slow noise rises above a threshold the ground turns dark and glossy with the colour of the
        // signs. The fields change slowly, so they are worked out on a coarse grid and blended between its points.
        var wetField = new CoarseField(128, (u, v) => Smooth(0.64f, 0.76f, noise.Fractal(u + 0.37f, v + 0.11f, 4, 2)));
        var sheenField = new CoarseField(128, (u, v) => Smooth(0.35f, 0.65f, noise.Fractal(u + 0.71f, v + 0.53f, 3, 1)));
        Color a = look.Puddles, b = look.SecondPuddles;
        var t = new Texture2D(Size, Size, look.Name) { WrapMode = WrapMode.Repeat, FilterMode = FilterMode.Bilinear };
        var pixels = t.Pixels;
        Parallel.For(0, Size, y =>
        {
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                float l = lum[i];
                float r, g, bl;
                if (l >= YellowPaint - 0.01f) (r, g, bl) = (0.55f, 0.42f, 0.12f);
                else if (l > 1.5f) (r, g, bl) = (0.4f, 0.41f, 0.44f);
                else (r, g, bl) = (0.16f * l, 0.17f * l, 0.2f * l);
                float u = (float)x / Size, v = (float)y / Size;
                float wet = wetField.Sample(u, v);
                if (wet > 0f)
                {
                    float mix = sheenField.Sample(u, v), shine = wet * 0.24f, dry = 1f - wet * 0.45f;
                    r = r * dry + (a.R + (b.R - a.R) * mix) * shine;
                    g = g * dry + (a.G + (b.G - a.G) * mix) * shine;
                    bl = bl * dry + (a.B + (b.B - a.B) * mix) * shine;
                }
                pixels[i] = new Color32(ToByte(r), ToByte(g), ToByte(bl));
            }
        });
        t.Apply();
        return t;
    }

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    // Markings are written as luminance above 1.5: 2 for white paint, 3 for yellow, so worn paint stays paint-coloured.
    private const float WhitePaint = 2f, YellowPaint = 3f;

    private static void PaintMarkings(float[] lum, Markings markings, TileNoise noise)
    {
        const float px = Size / UnitsPerRepeat;
        switch (markings)
        {
            case Markings.Lanes:
                // Eighteen lanes of about 4 units per repeat: a double yellow line in the middle, dashed white elsewhere.
                for (int k = 0; k < 18; k++)
                {
                    float boundary = k * Size / 18f;
                    if (k == 9)
                    {
                        PaintStripe(lum, noise, boundary - 0.3f * px, 0.2f * px, 0, Size, YellowPaint, true);
                        PaintStripe(lum, noise, boundary + 0.3f * px, 0.2f * px, 0, Size, YellowPaint, true);
                    }
                    else
                        for (int d = 0; d < 6; d++)
                            PaintStripe(lum, noise, boundary, 0.2f * px, d * Size / 6 + k * 7, (int)(3 * px), WhitePaint, true);
                }
                break;
            case Markings.Crossing:
                for (int s = 0; s < 10; s++)
                    PaintStripe(lum, noise, (s * 2.4f + 14f) * px, 0.6f * px, (int)(8 * px), (int)(5 * px), WhitePaint, true);
                PaintStripe(lum, noise, 25f * px, 0.25f * px, (int)(15 * px), (int)(35 * px), YellowPaint, true);
                for (int bay = 0; bay < 7; bay++)
                    PaintStripe(lum, noise, (bay * 6f + 6f) * px, 0.18f * px, (int)(34 * px), (int)(6 * px), WhitePaint, true);
                PaintStripe(lum, noise, 40f * px, 0.18f * px, 0, Size, WhitePaint, false);
                break;
            case Markings.Patched:
                PaintStripe(lum, noise, 12f * px, 0.2f * px, 0, Size, WhitePaint, true);
                PaintStripe(lum, noise, 36f * px, 0.2f * px, 0, Size, WhitePaint, true);
                break;
        }
        if (markings == Markings.Patched) PaintPatches(lum, noise);
    }

    /// <summary>A stripe along v (the ground's z) centred on column <paramref name="centre"/>, worn by noise; vertical unless turned.</summary>
    private static void PaintStripe(float[] lum, TileNoise noise, float centre, float halfWidth, int start, int length, float paint, bool alongV)
    {
        for (int i = 0; i < length; i++)
            for (int w = (int)MathF.Floor(centre - halfWidth); w <= (int)MathF.Ceiling(centre + halfWidth); w++)
            {
                int along = Wrap(start + i), across = Wrap(w);
                int x = alongV ? across : along, y = alongV ? along : across;
                float wear = noise.Fractal((float)x / Size + 0.5f, (float)y / Size, 32, 2);
                if (wear > 0.3f) lum[y * Size + x] = paint;
            }
    }

    /// <summary>Darker rectangles of newer asphalt.</summary>
    private static void PaintPatches(float[] lum, TileNoise noise)
    {
        var h = new Hash(911);
        for (int p = 0; p < 7; p++)
        {
            int x0 = (int)(h.Next() * Size), y0 = (int)(h.Next() * Size);
            int w = 30 + (int)(h.Next() * 90), ht = 30 + (int)(h.Next() * 90);
            for (int y = 0; y < ht; y++)
                for (int x = 0; x < w; x++)
                {
                    int i = Wrap(y0 + y) * Size + Wrap(x0 + x);
                    if (lum[i] < 1.5f) lum[i] = 0.68f + 0.1f * noise.Hash01(x, y);
                }
        }
    }

    /// <summary>Cracks: wandering dark lines with a branch or two.</summary>
    private static void PaintCracks(float[] lum, Hash h, int count)
    {
        for (int c = 0; c < count; c++)
        {
            float x = h.Next() * Size, y = h.Next() * Size, heading = h.Next() * MathF.Tau;
            int steps = 40 + (int)(h.Next() * 120);
            for (int s = 0; s < steps; s++)
            {
                heading += (h.Next() - 0.5f) * 0.9f;
                x += MathF.Cos(heading) * 1.5f;
                y += MathF.Sin(heading) * 1.5f;
                int i = Wrap((int)y) * Size + Wrap((int)x);
                if (lum[i] < 1.5f) lum[i] *= 0.45f;
                if (s % 37 == 36 && h.Next() < 0.5f) heading += h.Next() < 0.5f ? 1.1f : -1.1f;
            }
        }
    }

    private static int Wrap(int i) => ((i % Size) + Size) % Size;

    private static float Smooth(float edge0, float edge1, float x)
    {
        float t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>A small deterministic stream of numbers in [0, 1).</summary>
    private sealed class Hash(int seed)
    {
        private uint state = (uint)seed * 747796405u + 2891336453u;

        public float Next()
        {
            state = state * 747796405u + 2891336453u;
            uint word = ((state >> (int)((state >> 28) + 4)) ^ state) * 277803737u;
            return ((word >> 22) ^ word) / 4294967296f;
        }
    }

    /// <summary>A function of (u, v) in [0, 1)² kept on a wrapping grid and read back with bilinear blending.</summary>
    private sealed class CoarseField
    {
        private readonly int n;
        private readonly float[] values;

        public CoarseField(int resolution, Func<float, float, float> f)
        {
            n = resolution;
            values = new float[n * n];
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++) values[y * n + x] = f((float)x / n, (float)y / n);
        }

        public float Sample(float u, float v)
        {
            float fx = u * n, fy = v * n;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = fx - x0, ty = fy - y0;
            int x1 = (x0 + 1) % n, y1 = (y0 + 1) % n;
            x0 %= n;
            y0 %= n;
            float top = values[y0 * n + x0] + (values[y0 * n + x1] - values[y0 * n + x0]) * tx;
            float bottom = values[y1 * n + x0] + (values[y1 * n + x1] - values[y1 * n + x0]) * tx;
            return top + (bottom - top) * ty;
        }
    }

    /// <summary>Value noise on a lattice that wraps, so every octave tiles.</summary>
    private sealed class TileNoise(int seed)
    {
        public float Hash01(int x, int y)
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / 16777216f;
        }

        /// <summary>Noise at (u, v) in repeats, <paramref name="cells"/> lattice cells per repeat, summed over octaves, in [0, 1].</summary>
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
