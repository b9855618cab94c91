namespace Velkar.Engine;

/// <summary>Values along [0, 1], linear between keys; the end values hold outside them.</summary>
public sealed class Curve(params (float time, float value)[] keys) : KeyedTrack<float>(keys, "curve")
{
    public static Curve Constant(float v) => new((0f, v));
    public static Curve Linear(float start, float end) => new((0f, start), (1f, end));

    protected override float Blend(float from, float to, float into, float span) => from + (to - from) * into / span;
}
