namespace Velkar.Engine.UI;

/// <summary>Curves for interface tweens: progress t in [0, 1] to a blend factor.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    /// <summary>Overshoots a little past the end and settles back: a lively pop-in.</summary>
    OutBack,
    InOutSine,
    /// <summary>Rises to the end value at half time and returns to the start: a pulse.</summary>
    Bump,
}

public static class Easing
{
    public static float Apply(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.OutBack:
            {
                const float c1 = 1.70158f, c3 = c1 + 1f;
                float u = t - 1f;
                return 1f + c3 * u * u * u + c1 * u * u;
            }
            case Ease.InOutSine: return 0.5f - 0.5f * MathF.Cos(MathF.PI * t);
            case Ease.Bump: return t >= 1f ? 0f : MathF.Sin(MathF.PI * t);
            default: return t;
        }
    }
}
