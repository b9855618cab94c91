using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>The pictures of the in-run display, painted from shapes once per process.</summary>
internal static class HudArt
{
    private static Texture2D? heart, heartSlot;

    /// <summary>Drops the pictures painted so far; the next use paints them again.</summary>
    internal static void ForgetCaches() => (heart, heartSlot) = (null, null);

    /// <summary>A glowing magenta heart with a pale shine.</summary>
    public static Texture2D Heart => heart ??= PaintHeart(96, empty: false);

    /// <summary>The dim outline left where a heart was lost.</summary>
    public static Texture2D HeartSlot => heartSlot ??= PaintHeart(96, empty: true);

    private static Texture2D PaintHeart(int size, bool empty)
    {
        var s = new Sketch(size);
        var magenta = UiTheme.Magenta;
        Func<Vector2, float> shape = p => HeartShape(p, new Vector2(0.5f, 0.47f), 0.36f);
        if (empty)
        {
            s.Fill(p => MathF.Abs(shape(p)) - 0.025f, UiTheme.TextDim with { A = 0.55f });
            return s.ToTexture("HeartSlot");
        }
        s.Glow(shape, magenta with { A = 0.6f }, 0.08f);
        s.Fill(p => shape(p) - 0.02f, UiTheme.Night);
        s.Fill(shape, p => Color.Lerp(Color.FromHex("#B0125A"), Color.FromHex("#FF5CA8"), (p.Y - 0.15f) / 0.6f));
        s.Fill(p => Sdf.Ellipse(Sdf.Turn(p, new Vector2(0.37f, 0.62f), 35f), new Vector2(0.08f, 0.045f)), Color.White with { A = 0.55f });
        return s.ToTexture("Heart");
    }

    /// <summary>A heart of half-width <paramref name="r"/>: two round lobes over a point, as the union of two turned capsules.</summary>
    private static float HeartShape(Vector2 p, Vector2 centre, float r)
    {
        var q = (p - centre) / r;
        q.X = MathF.Abs(q.X);
        // Each half is a capsule leaning 45° from the bottom point to its lobe.
        var a = new Vector2(0f, -0.85f);
        var b = new Vector2(0.42f, 0.3f);
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(q - a, ab) / ab.LengthSquared(), 0f, 1f);
        float lobe = Vector2.Distance(q, a + ab * t) - 0.5f * (0.2f + 0.8f * t);
        return lobe * r;
    }
}
