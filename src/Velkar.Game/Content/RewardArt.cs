/*
 * Paints each texture the first time its property is read and keeps it in a static field, so later
 * reads return the same object until ForgetCaches clears the fields. The gift box and the coin are
 * stacks of distance shapes laid on a Sketch, where a later fill covers an earlier one, so the
 * order of the calls is part of the picture. Their positions are fractions of the picture with y
 * pointing up. The sunburst is computed pixel by pixel instead, with Smooth shaping its soft
 * edges.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The pictures of the reward screen, painted from shapes: the gift box with its ribbon and bow, the coin and
/// the sunburst behind the reward. Built once per process; the UI shares them.
/// </summary>
internal static class RewardArt
{
    private static readonly Color Night = UiTheme.Night;
    private static readonly Color Gold = Color.FromHex("#FFC93C");
    private static readonly Color DeepGold = Color.FromHex("#E08A12");
    private static readonly Color PaleGold = Color.FromHex("#FFF1B8");

    private static Texture2D? giftBox, coin, sunburst;

    /// <summary>Drops the pictures painted so far; the next use paints them again.</summary>
    internal static void ForgetCaches() => (giftBox, coin, sunburst) = (null, null, null);

    public static Texture2D GiftBox => giftBox ??= PaintGiftBox(256);
    public static Texture2D Coin => coin ??= PaintCoin(128);
    public static Texture2D Sunburst => sunburst ??= PaintSunburst(512);

    private static Texture2D PaintGiftBox(int size)
    {
        var s = new Sketch(size);
        var magenta = UiTheme.Magenta;
        var lidFace = Color.FromHex("#FF5CA8");
        var bodyShade = Color.FromHex("#B01A63");
        // Takes p to a distance that is negative inside the shape, so shapes can be joined with
        // Min or grown by subtracting.
        Func<Vector2, float> body = p => Sdf.RoundBox(p, new(0.5f, 0.35f), new(0.29f, 0.23f), 0.03f);
        Func<Vector2, float> lid = p => Sdf.RoundBox(p, new(0.5f, 0.615f), new(0.335f, 0.065f), 0.03f);
        Func<Vector2, float> ribbon = p => Sdf.RoundBox(p, new(0.5f, 0.395f), new(0.05f, 0.285f), 0.01f);
        Func<Vector2, float> leftLoop = p => Sdf.Ellipse(Sdf.Turn(p, new(0.405f, 0.735f), 28f), new(0.115f, 0.06f));
        Func<Vector2, float> rightLoop = p => Sdf.Ellipse(Sdf.Turn(p, new(0.595f, 0.735f), -28f), new(0.115f, 0.06f));
        Func<Vector2, float> knot = p => Sdf.Circle(p, new(0.5f, 0.705f), 0.04f);

        s.Glow(p => MathF.Min(body(p), lid(p)), magenta with { A = 0.55f }, 0.07f);
        s.Glow(p => MathF.Min(leftLoop(p), rightLoop(p)), Gold with { A = 0.45f }, 0.05f);
        // Subtracting 0.012 grows each shape into a dark rim. These rims all go down before the
        // coloured fills, so no rim cuts across a neighbour's face.
        foreach (var shape in new[] { body, lid, leftLoop, rightLoop }) s.Fill(p => shape(p) - 0.012f, Night);
        // The shade runs over the body's own height, 0.35 ± 0.23, or 0.12 to 0.58; move the body
        // and these numbers must follow.
        s.Fill(body, p => Color.Lerp(bodyShade, magenta, (p.Y - 0.12f) / 0.46f));
        s.Fill(lid, lidFace);
        s.Fill(p => Sdf.RoundBox(p, new(0.5f, 0.665f), new(0.32f, 0.008f), 0.008f), Color.White with { A = 0.45f });
        s.Fill(ribbon, p => Color.Lerp(DeepGold, Gold, (p.Y - 0.11f) / 0.57f));
        s.Fill(p => Sdf.RoundBox(p, new(0.47f, 0.395f), new(0.012f, 0.27f), 0.01f), PaleGold with { A = 0.6f });
        s.Fill(leftLoop, Gold);
        s.Fill(rightLoop, Gold);
        s.Fill(p => Sdf.Ellipse(Sdf.Turn(p, new(0.41f, 0.735f), 28f), new(0.06f, 0.026f)), DeepGold);
        s.Fill(p => Sdf.Ellipse(Sdf.Turn(p, new(0.59f, 0.735f), -28f), new(0.06f, 0.026f)), DeepGold);
        // Painted after the loops so that the knot's rim separates it from them.
        s.Fill(p => knot(p) - 0.01f, Night);
        s.Fill(knot, PaleGold);
        return s.ToTexture("GiftBox");
    }

    private static Texture2D PaintCoin(int size)
    {
        var s = new Sketch(size);
        var centre = new Vector2(0.5f);
        s.Fill(p => Sdf.Circle(p, centre, 0.47f), DeepGold);
        s.Fill(p => Sdf.Circle(p, centre, 0.40f), p => Color.Lerp(Gold, PaleGold, (p.Y - 0.1f) / 0.8f));
        // The absolute distance turns the disc into a ring 0.024 wide around radius 0.33.
        s.Fill(p => MathF.Abs(Sdf.Circle(p, centre, 0.33f)) - 0.012f, DeepGold with { A = 0.8f });
        s.Fill(p => Sdf.Star(p, centre, 0.22f, 0.09f), DeepGold);
        // Adding to p moves the star the opposite way, left and up, which leaves the darker star
        // showing as a lower right edge.
        s.Fill(p => Sdf.Star(p + new Vector2(0.012f, -0.012f), centre, 0.2f, 0.082f), Gold);
        return s.ToTexture("Coin");
    }

    private static Texture2D PaintSunburst(int size)
    {
        // Must be whole, or the rays would not meet where Atan2 jumps from π to −π.
        const int rays = 14;
        var t = new Texture2D(size, size, "Sunburst") { FilterMode = FilterMode.Bilinear };
        var pixels = t.Pixels;
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            var p = new Vector2((x + 0.5f) / size - 0.5f, (y + 0.5f) / size - 0.5f);
            // Reaches 1 at the middle of each side and about 1.41 in the corners.
            float r = p.Length() * 2f;
            float angle = MathF.Atan2(p.Y, p.X);
            // Soft-edged rays that fade towards the rim, over a warm glow at the centre.
            // The rays start a little way out: at the centre they would crowd into a knot of stripes.
            float ray = Smooth(0.25f, 0.55f, 0.5f + 0.5f * MathF.Cos(angle * rays)) * Smooth(0.04f, 0.22f, r);
            // Without the clamp, the corners would raise a negative number to a fractional power
            // and give NaN.
            float fade = MathF.Pow(Math.Clamp(1f - r, 0f, 1f), 1.6f);
            float core = MathF.Exp(-r * r * 14f);
            float a = Math.Clamp(ray * fade * 0.75f + core * 0.6f, 0f, 1f);
            var c = Color.Lerp(Gold, UiTheme.Magenta, Smooth(0.1f, 0.8f, r));
            pixels[y * size + x] = c with { A = a };
        }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b, flat at both ends; a and b must differ. Smooth(0.25, 0.55,
    /// 0.325) has t = 0.25 and gives about 0.156.
    /// </summary>
    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
