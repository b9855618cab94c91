using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// The tween an animator state plays: opacity, scale and offset (canvas units) blended from their
/// start to their end values over <see cref="duration"/> seconds along <see cref="ease"/>.
/// A looping motion starts over when it ends. Build one with the helpers and refine it with the With… methods.
/// </summary>
public sealed class UiMotion
{
    public float duration;
    public Ease ease = Ease.OutQuad;
    public bool loop;
    public float alphaFrom = 1f, alphaTo = 1f;
    public Vector2 scaleFrom = Vector2.One, scaleTo = Vector2.One;
    public Vector2 offsetFrom, offsetTo;

    /// <summary>A state that holds the given opacity and nothing else.</summary>
    public static UiMotion Still(float alpha = 1f) => new() { alphaFrom = alpha, alphaTo = alpha };

    public static UiMotion Fade(float from, float to, float duration, Ease ease = Ease.OutQuad) =>
        new() { duration = duration, ease = ease, alphaFrom = from, alphaTo = to };

    /// <summary>Grows to <paramref name="peak"/> times the size and back within <paramref name="duration"/>.</summary>
    public static UiMotion Pulse(float peak, float duration) =>
        new() { duration = duration, ease = Ease.Bump, scaleTo = new Vector2(peak) };

    /// <summary>Fades in while sliding from <paramref name="fromOffset"/> to the element's place.</summary>
    public static UiMotion SlideIn(Vector2 fromOffset, float duration, Ease ease = Ease.OutCubic) =>
        new() { duration = duration, ease = ease, alphaFrom = 0f, offsetFrom = fromOffset };

    /// <summary>Fades out while sliding from the element's place to <paramref name="toOffset"/>.</summary>
    public static UiMotion SlideOut(Vector2 toOffset, float duration, Ease ease = Ease.InQuad) =>
        new() { duration = duration, ease = ease, alphaTo = 0f, offsetTo = toOffset };

    /// <summary>Scales from <paramref name="from"/> to <paramref name="to"/> (a pop-in with <see cref="Ease.OutBack"/>).</summary>
    public static UiMotion Scale(float from, float to, float duration, Ease ease = Ease.OutBack) =>
        new() { duration = duration, ease = ease, scaleFrom = new Vector2(from), scaleTo = new Vector2(to) };

    public UiMotion WithAlpha(float from, float to) { alphaFrom = from; alphaTo = to; return this; }
    public UiMotion WithScale(float from, float to) { scaleFrom = new Vector2(from); scaleTo = new Vector2(to); return this; }
    public UiMotion WithOffset(Vector2 from, Vector2 to) { offsetFrom = from; offsetTo = to; return this; }
    public UiMotion Looping() { loop = true; return this; }

    /// <summary>True once a one-shot motion has run its course at <paramref name="time"/> seconds.</summary>
    public bool IsFinished(float time) => !loop && time >= duration;

    public void Evaluate(float time, out float alpha, out Vector2 scale, out Vector2 offset)
    {
        float t;
        if (duration <= 0f) t = 1f;
        else if (loop) t = time % duration / duration;
        else t = Math.Min(1f, time / duration);
        float k = Easing.Apply(ease, t);
        alpha = alphaFrom + (alphaTo - alphaFrom) * k;
        scale = scaleFrom + (scaleTo - scaleFrom) * k;
        offset = offsetFrom + (offsetTo - offsetFrom) * k;
    }
}
