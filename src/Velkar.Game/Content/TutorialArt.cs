using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The little looping illustrations of the tutorial's pages, seen from above like the game: a car drifting a
/// full loop, two chasers crashing into a wreck, and the things a wreck leaves. Painted once per process, the
/// first time the tutorial's pages are built.
/// </summary>
internal static class TutorialArt
{
    private const int Size = 128;
    public const int DriftFrames = 8;

    private static readonly Color Police = Color.FromHex("#2F6BFF");
    private static readonly Color Siren = Color.FromHex("#FF3B4E");
    private static readonly Color Glass = Color.FromHex("#BFEFFF");
    private static readonly Color Spark = Color.FromHex("#FFE9A8");
    private static readonly Color Smoke = Color.FromHex("#8C93B8");

    private static Texture2D[]? drift, crash, pickups;

    /// <summary>Drops the pictures painted so far; the next use paints them again.</summary>
    internal static void ForgetCaches() => (drift, crash, pickups) = (null, null, null);

    /// <summary>The player's car going round a full loop, its skid mark behind it.</summary>
    public static Texture2D[] Drift => drift ??= Enumerable.Range(0, DriftFrames).Select(PaintDrift).ToArray();

    /// <summary>Two chasers closing in, their crash, the wreck thrown off and the coin it drops.</summary>
    public static Texture2D[] Crash => crash ??= Enumerable.Range(0, 4).Select(PaintCrash).ToArray();

    /// <summary>A coin, a health pack, a power-up and a grenade's blast, one after the other.</summary>
    public static Texture2D[] Pickups => pickups ??= [RewardArt.Coin, HudArt.Heart, PaintPowerup(), PaintGrenade()];

    private static readonly Vector2 Centre = new(0.5f);

    private static Texture2D PaintDrift(int frame)
    {
        const float radius = 0.3f;
        var s = new Sketch(Size);
        // The loop's path, faint; then the fresh part of the skid mark, fading behind the car.
        s.Fill(p => MathF.Abs(Sdf.Circle(p, Centre, radius)) - 0.006f, UiTheme.Cyan with { A = 0.25f });
        float carAngle = 90f - frame * 360f / DriftFrames;
        s.Fill(p => MathF.Abs(Sdf.Circle(p, Centre, radius)) - 0.022f,
            p => UiTheme.Magenta with { A = 0.85f * Behind(p, carAngle, 150f) });
        Car(s, Centre + Polar(carAngle, radius), carAngle - 90f - 18f, UiTheme.Magenta, Color.White);
        return s.ToTexture("TutorialDrift" + frame);
    }

    /// <summary>1 just behind the car on a clockwise loop, fading to 0 at <paramref name="span"/> degrees back.</summary>
    private static float Behind(Vector2 p, float carAngle, float span)
    {
        float angle = MathF.Atan2(p.Y - 0.5f, p.X - 0.5f) * 180f / MathF.PI;
        float back = ((angle - carAngle) % 360f + 360f) % 360f;
        return back > span ? 0f : 1f - back / span;
    }

    private static Texture2D PaintCrash(int frame)
    {
        var s = new Sketch(Size);
        float gap = frame switch { 0 => 0.3f, 1 => 0.14f, _ => 0.07f };
        if (frame < 3)
        {
            Car(s, new Vector2(0.5f - gap, 0.5f), 0f, Police, Siren);
            Car(s, new Vector2(0.5f + gap, 0.5f), 180f, Police, Siren);
        }
        if (frame == 2)
        {
            s.Glow(p => Sdf.Star(p, Centre, 0.14f, 0.06f), Spark with { A = 0.7f }, 0.08f);
            s.Fill(p => Sdf.Star(p, Centre, 0.12f, 0.05f), Spark);
        }
        if (frame == 3)
        {
            // The wreck tumbles away in smoke; the coin it dropped waits where the crash was.
            s.Fill(p => Sdf.Circle(p, new Vector2(0.62f, 0.7f), 0.07f), Smoke with { A = 0.45f });
            s.Fill(p => Sdf.Circle(p, new Vector2(0.7f, 0.76f), 0.05f), Smoke with { A = 0.35f });
            Car(s, new Vector2(0.68f, 0.66f), 135f, Police with { A = 0.8f }, Smoke);
            s.Glow(p => Sdf.Circle(p, new Vector2(0.42f, 0.4f), 0.07f), UiTheme.Amber with { A = 0.5f }, 0.06f);
            s.Fill(p => Sdf.Circle(p, new Vector2(0.42f, 0.4f), 0.07f), UiTheme.Amber);
            s.Fill(p => Sdf.Star(p, new Vector2(0.42f, 0.4f), 0.045f, 0.02f), Color.FromHex("#B8860B"));
        }
        return s.ToTexture("TutorialCrash" + frame);
    }

    /// <summary>A shield bubble: the invulnerability power-up.</summary>
    private static Texture2D PaintPowerup()
    {
        var s = new Sketch(Size);
        s.Glow(p => Sdf.Circle(p, Centre, 0.3f), UiTheme.Cyan with { A = 0.5f }, 0.12f);
        s.Fill(p => Sdf.Circle(p, Centre, 0.3f), UiTheme.Cyan with { A = 0.25f });
        s.Fill(p => MathF.Abs(Sdf.Circle(p, Centre, 0.3f)) - 0.02f, UiTheme.Cyan);
        s.Fill(p => Sdf.Star(p, Centre, 0.16f, 0.07f), Color.White);
        return s.ToTexture("TutorialPowerup");
    }

    /// <summary>A grenade's blast ring around its dark shell.</summary>
    private static Texture2D PaintGrenade()
    {
        var s = new Sketch(Size);
        s.Glow(p => MathF.Abs(Sdf.Circle(p, Centre, 0.36f)) - 0.02f, UiTheme.Amber with { A = 0.6f }, 0.06f);
        s.Fill(p => MathF.Abs(Sdf.Circle(p, Centre, 0.36f)) - 0.015f, UiTheme.Amber);
        s.Fill(p => Sdf.Circle(p, Centre, 0.14f), Color.FromHex("#3A4A2E"));
        s.Fill(p => Sdf.RoundBox(p, new Vector2(0.5f, 0.66f), new Vector2(0.04f, 0.03f), 0.01f), Color.FromHex("#A0A8B8"));
        s.Fill(p => Sdf.Circle(p, new Vector2(0.46f, 0.54f), 0.035f), Color.White with { A = 0.35f });
        return s.ToTexture("TutorialGrenade");
    }

    /// <summary>A car from above, nose toward <paramref name="degrees"/> (0 = right, counter-clockwise), with its glass and lights.</summary>
    private static void Car(Sketch s, Vector2 at, float degrees, Color body, Color lights)
    {
        Func<Vector2, Vector2> local = p => Sdf.Turn(p, at, degrees);
        s.Glow(p => Sdf.RoundBox(local(p), Vector2.Zero, new Vector2(0.085f, 0.05f), 0.02f), body with { A = 0.5f * body.A }, 0.05f);
        s.Fill(p => Sdf.RoundBox(local(p), Vector2.Zero, new Vector2(0.085f, 0.05f), 0.02f), body);
        s.Fill(p => Sdf.RoundBox(local(p), new Vector2(0.025f, 0f), new Vector2(0.02f, 0.038f), 0.01f), Glass with { A = 0.85f * body.A });
        s.Fill(p => Sdf.RoundBox(local(p), new Vector2(-0.035f, 0f), new Vector2(0.012f, 0.04f), 0.008f), lights with { A = body.A });
    }

    private static Vector2 Polar(float degrees, float radius)
    {
        float a = degrees * MathF.PI / 180f;
        return new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }
}
