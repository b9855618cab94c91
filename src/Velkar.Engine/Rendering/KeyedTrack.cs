namespace Velkar.Engine;

/// <summary>
/// Values keyed along [0, 1]: between two keys the value is blended from them, before the first key and after
/// the last the end values hold. <see cref="Gradient"/> and <see cref="Curve"/> say how two values blend.
/// </summary>
public abstract class KeyedTrack<T>
{
    private readonly (float time, T value)[] keys;

    protected KeyedTrack((float time, T value)[] keys, string what)
    {
        if (keys.Length == 0) throw new ArgumentException($"A {what} needs at least one key.", nameof(keys));
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    public T Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        for (int i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].time) continue;
            var (t0, v0) = keys[i - 1];
            var (t1, v1) = keys[i];
            return t1 <= t0 ? v1 : Blend(v0, v1, t - t0, t1 - t0);
        }
        return keys[^1].value;
    }

    /// <summary>The value <paramref name="into"/> of the way along a gap of <paramref name="span"/> between two keys.</summary>
    protected abstract T Blend(T from, T to, float into, float span);
}
