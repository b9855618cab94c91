/*
 * Paints antialiased shapes into a pixel array and turns it into a texture. A shape is a function
 * from a point to its signed distance, which the Sdf helpers compute in the same 0–1 units. Fill
 * and Glow turn that distance into coverage and pass it to Paint, which blends over what earlier
 * calls left in the shared pixels, so later calls lie on top. ToTexture copies the pixels as they
 * stand when it is called.
 */
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>A square picture painted shape by shape, each edge smoothed over one pixel. Points run 0–1 from the bottom-left.</summary>
internal sealed class Sketch(int size)
{
    private readonly Color[] pixels = new Color[size * size];

    public void Fill(Func<Vector2, float> shape, Color color) => Fill(shape, _ => color);

    /// <summary>
    /// Multiplying by size turns d into pixels, so coverage falls from 1 half a pixel inside the
    /// edge to 0 half a pixel outside.
    /// </summary>
    public void Fill(Func<Vector2, float> shape, Func<Vector2, Color> color) =>
        Paint((p, d) => Math.Clamp(0.5f - d * size, 0f, 1f), shape, color);

    /// <summary>A halo that fades out over <paramref name="reach"/> around the shape.</summary>
    public void Glow(Func<Vector2, float> shape, Color color, float reach) =>
        Paint((p, d) => d <= 0f ? 1f : MathF.Exp(-3f * d / reach), shape, _ => color);

    private void Paint(Func<Vector2, float, float> coverage, Func<Vector2, float> shape, Func<Vector2, Color> color)
    {
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / size, (y + 0.5f) / size);
            float k = coverage(p, shape(p));
            if (k <= 0f) continue;
            var c = color(p);
            ref var dst = ref pixels[y * size + x];
            float a = c.A * k;
            // Stored colours are not premultiplied, hence the division by outA below:
            // half-covering white over opaque black gives outA 1 and grey 0.5.
            float outA = a + dst.A * (1f - a);
            if (outA <= 0f) continue;
            dst = new Color(
                (c.R * a + dst.R * dst.A * (1f - a)) / outA,
                (c.G * a + dst.G * dst.A * (1f - a)) / outA,
                (c.B * a + dst.B * dst.A * (1f - a)) / outA,
                outA);
        }
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(size, size, name) { FilterMode = FilterMode.Bilinear };
        for (int i = 0; i < pixels.Length; i++) t.Pixels[i] = pixels[i];
        t.Apply();
        return t;
    }
}

/// <summary>Signed distances to simple shapes: negative inside.</summary>
internal static class Sdf
{
    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    public static float RoundBox(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        // The box shrinks by radius here and the last subtraction grows it back, so half is the
        // full extent, rounding included.
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>An ellipse about the origin; close to a true distance near its edge.</summary>
    public static float Ellipse(Vector2 p, Vector2 radii)
    {
        float k0 = (p / radii).Length();
        float k1 = (p / (radii * radii)).Length();
        // At the centre both lengths are 0 and the quotient would be 0/0, so the distance to the
        // nearest rim is returned.
        return k1 <= 0f ? -MathF.Min(radii.X, radii.Y) : k0 * (k0 - 1f) / k1;
    }

    /// <summary>The point in the frame of a shape centred at <paramref name="centre"/> and turned by <paramref name="degrees"/>.</summary>
    public static Vector2 Turn(Vector2 p, Vector2 centre, float degrees)
    {
        // The point turns backwards and comes out relative to centre, so the shape tested against
        // it must sit at the origin.
        float a = -degrees * MathF.PI / 180f;
        var d = p - centre;
        return new Vector2(d.X * MathF.Cos(a) - d.Y * MathF.Sin(a), d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
    }

    /// <summary>A five-pointed star standing on two points.</summary>
    public static float Star(Vector2 p, Vector2 centre, float outer, float inner)
    {
        Span<Vector2> corners = stackalloc Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float r = i % 2 == 0 ? outer : inner;
            corners[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return Polygon(p, corners);
    }

    private static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            best = MathF.Min(best, b.LengthSquared());
            // Edges whose ends lie on the same side of p.Y are skipped, so e.Y is never 0 in the
            // division; an odd number of crossings means inside.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < e.X * (p.Y - v[i].Y) / e.Y + v[i].X) inside = !inside;
        }
        return inside ? -MathF.Sqrt(best) : MathF.Sqrt(best);
    }
}
