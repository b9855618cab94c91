using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>The pictures of the splash and the start screen: the game's emblem and the glowing start ring on the street.</summary>
internal static class TitleArt
{
    private static Texture2D? emblem, startRing;

    /// <summary>Drops the pictures painted so far; the next use paints them again.</summary>
    internal static void ForgetCaches() => (emblem, startRing) = (null, null);

    /// <summary>A neon ring with a car drifting round it, its skid mark sweeping behind: the game in one picture.</summary>
    public static Texture2D Emblem => emblem ??= PaintEmblem(256);

    /// <summary>A soft ring of light with dial marks round it, laid on the street around the waiting car (drawn additively).</summary>
    public static Texture2D StartRing => startRing ??= PaintStartRing(256);

    private static readonly Vector2 Centre = new(0.5f);

    private static Texture2D PaintEmblem(int size)
    {
        var s = new Sketch(size);
        Func<Vector2, float> ring = p => MathF.Abs(Sdf.Circle(p, Centre, 0.4f)) - 0.018f;
        s.Glow(ring, UiTheme.Magenta with { A = 0.6f }, 0.08f);
        s.Fill(ring, Color.FromHex("#FFD0E6"));
        // The skid mark: a cyan arc inside the ring, brightest just behind the car.
        s.Fill(p => MathF.Abs(Sdf.Circle(p, Centre, 0.29f)) - 0.03f, p => UiTheme.Cyan with { A = 0.9f * Sweep(p) });
        var car = Centre + new Vector2(MathF.Cos(0.6f), MathF.Sin(0.6f)) * 0.29f;
        Func<Vector2, Vector2> local = p => Sdf.Turn(p, car, 0.6f * 180f / MathF.PI + 90f + 20f);
        Func<Vector2, float> body = p => Sdf.RoundBox(local(p), Vector2.Zero, new Vector2(0.1f, 0.055f), 0.025f);
        s.Glow(body, UiTheme.Cyan with { A = 0.5f }, 0.05f);
        s.Fill(p => body(p) - 0.01f, UiTheme.Night);
        s.Fill(body, Color.White);
        s.Fill(p => Sdf.RoundBox(local(p), new Vector2(0.03f, 0f), new Vector2(0.022f, 0.042f), 0.01f), UiTheme.Night with { A = 0.8f });
        return s.ToTexture("Emblem");
    }

    /// <summary>1 just behind the emblem's car (at 0.6 rad, going counter-clockwise), fading over three quarters of a turn.</summary>
    private static float Sweep(Vector2 p)
    {
        float angle = MathF.Atan2(p.Y - 0.5f, p.X - 0.5f);
        float back = ((0.6f - angle) % MathF.Tau + MathF.Tau) % MathF.Tau;
        return Math.Max(0f, 1f - back / (1.5f * MathF.PI));
    }

    private static Texture2D PaintStartRing(int size)
    {
        var s = new Sketch(size);
        s.Glow(p => MathF.Abs(Sdf.Circle(p, Centre, 0.4f)) - 0.01f, UiTheme.Magenta with { A = 0.5f }, 0.06f);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, Centre, 0.4f)) - 0.008f, UiTheme.Magenta);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, Centre, 0.33f)) - 0.004f, UiTheme.Cyan with { A = 0.7f });
        // Twelve short dashes between the rings, like marks on a dial.
        s.Fill(p =>
        {
            float step = MathF.Tau / 12f;
            float nearest = MathF.Round(MathF.Atan2(p.Y - 0.5f, p.X - 0.5f) / step) * step;
            var mark = Centre + new Vector2(MathF.Cos(nearest), MathF.Sin(nearest)) * 0.365f;
            return Sdf.RoundBox(Sdf.Turn(p, mark, nearest * 180f / MathF.PI), Vector2.Zero, new Vector2(0.022f, 0.007f), 0.006f);
        }, UiTheme.Cyan with { A = 0.8f });
        return s.ToTexture("StartRing");
    }
}
