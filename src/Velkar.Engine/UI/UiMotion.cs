using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// The tween an animator state plays: opacity, scale and offset (canvas units) blended from their
/// start to their end values over <see cref="Duration"/> seconds along <see cref="Ease"/>.
/// A looping motion starts over when it ends. Build one with the helpers and refine it with the With… methods.
/// </summary>
public sealed class UiMotion
{
    public float Duration;
    public Ease Ease = Ease.OutQuad;
    public bool Loop;
    public float AlphaFrom = 1f, AlphaTo = 1f;
    public Vector2 ScaleFrom = Vector2.One, ScaleTo = Vector2.One;
    public Vector2 OffsetFrom, OffsetTo;

    /// <summary>A state that holds the given opacity and nothing else.</summary>
    public static UiMotion Still(float alpha = 1f) => new() { AlphaFrom = alpha, AlphaTo = alpha };

    public static UiMotion Fade(float from, float to, float duration, Ease ease = Ease.OutQuad) =>
        new() { Duration = duration, Ease = ease, AlphaFrom = from, AlphaTo = to };

    /// <summary>Grows to <paramref name="peak"/> times the size and back within <paramref name="duration"/>.</summary>
    public static UiMotion Pulse(float peak, float duration) =>
        new() { Duration = duration, Ease = Ease.Bump, ScaleTo = new Vector2(peak) };

    /// <summary>Fades in while sliding from <paramref name="fromOffset"/> to the element's place.</summary>
    public static UiMotion SlideIn(Vector2 fromOffset, float duration, Ease ease = Ease.OutCubic) =>
        new() { Duration = duration, Ease = ease, AlphaFrom = 0f, OffsetFrom = fromOffset };

    /// <summary>Fades out while sliding from the element's place to <paramref name="toOffset"/>.</summary>
    public static UiMotion SlideOut(Vector2 toOffset, float duration, Ease ease = Ease.InQuad) =>
        new() { Duration = duration, Ease = ease, AlphaTo = 0f, OffsetTo = toOffset };

    /// <summary>Scales from <paramref name="from"/> to <paramref name="to"/> (a pop-in with <see cref="Ease.OutBack"/>).</summary>
    public static UiMotion Scale(float from, float to, float duration, Ease ease = Ease.OutBack) =>
        new() { Duration = duration, Ease = ease, ScaleFrom = new Vector2(from), ScaleTo = new Vector2(to) };

    public UiMotion WithAlpha(float from, float to) { AlphaFrom = from; AlphaTo = to; return this; }
    public UiMotion WithScale(float from, float to) { ScaleFrom = new Vector2(from); ScaleTo = new Vector2(to); return this; }
    public UiMotion WithOffset(Vector2 from, Vector2 to) { OffsetFrom = from; OffsetTo = to; return this; }
    public UiMotion Looping() { Loop = true; return this; }

    /// <summary>True once a one-shot motion has run its course at <paramref name="time"/> seconds.</summary>
    public bool IsFinished(float time) => !Loop && time >= Duration;

    public void Evaluate(float time, out float alpha, out Vector2 scale, out Vector2 offset)
    {
        float t;
        if (Duration <= 0f) t = 1f;
        else if (Loop) t = time % Duration / Duration;
        else t = Math.Min(1f, time / Duration);
        float k = Easing.Apply(Ease, t);
        alpha = AlphaFrom + (AlphaTo - AlphaFrom) * k;
        scale = ScaleFrom + (ScaleTo - ScaleFrom) * k;
        offset = OffsetFrom + (OffsetTo - OffsetFrom) * k;
    }
}
