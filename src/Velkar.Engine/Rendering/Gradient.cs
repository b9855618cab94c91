namespace Velkar.Engine;

/// <summary>Colours along [0, 1], linear between keys; before the first key and after the last the end colours hold.</summary>
public sealed class Gradient
{
    private readonly (float time, Color color)[] keys;

    public Gradient(params (float time, Color color)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A gradient needs at least one key.", nameof(keys));
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public ReadOnlySpan<(float time, Color color)> Keys => keys;

    public static Gradient Constant(Color c) => new((0f, c));
    public static Gradient Between(Color start, Color end) => new((0f, start), (1f, end));

    public Color Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].color;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, c0) = keys[i - 1];
            var (t1, c1) = keys[i];
            return t1 <= t0 ? c1 : Color.LerpUnclamped(c0, c1, (t - t0) / (t1 - t0));
        }
        return keys[^1].color;
    }
}

/// <summary>Values along [0, 1], linear between keys; the end values hold outside them.</summary>
public sealed class Curve
{
    private readonly (float time, float value)[] keys;

    public Curve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public static Curve Constant(float v) => new((0f, v));
    public static Curve Linear(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            return t1 <= t0 ? v1 : v0 + (v1 - v0) * (t - t0) / (t1 - t0);
        }
        return keys[^1].value;
    }
}

/// <summary>A value drawn uniformly from [Min, Max] with the game's random source; Min = Max is a constant.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public FloatRange(float constant) : this(constant, constant) { }

    public float Sample() => Min == Max ? Min : Rng.Range(Min, Max);

    public static implicit operator FloatRange(float constant) => new(constant);
}

/// <summary>A colour drawn between two colours (one random blend factor); equal ends are a constant.</summary>
public readonly record struct ColorRange(Color Min, Color Max)
{
    public ColorRange(Color constant) : this(constant, constant) { }

    public Color Sample() => Min == Max ? Min : Color.LerpUnclamped(Min, Max, Rng.Value);

    public static implicit operator ColorRange(Color constant) => new(constant);
}
