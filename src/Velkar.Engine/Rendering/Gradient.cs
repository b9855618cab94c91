namespace Velkar.Engine;

/// <summary>Colours along [0, 1], linear between keys; before the first key and after the last the end colours hold.</summary>
public sealed class Gradient(params (float time, Color color)[] keys) : KeyedTrack<Color>(keys, "gradient")
{
    public static Gradient Constant(Color c) => new((0f, c));
    public static Gradient Between(Color start, Color end) => new((0f, start), (1f, end));

    protected override Color Blend(Color from, Color to, float into, float span) => Color.LerpUnclamped(from, to, into / span);
}
