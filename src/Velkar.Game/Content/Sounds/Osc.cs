namespace Velkar.Game.Content.Sounds;

/// <summary>
/// An oscillator with a running phase in cycles. Saw and square use PolyBLEP corrections at their jumps,
/// which keeps them free of the aliasing whistle a naive ramp has.
/// </summary>
internal struct Osc
{
    public double Phase;

    public Osc(double phase) => Phase = phase;

    public float Sine(double increment)
    {
        float v = MathF.Sin((float)(Phase * Math.Tau));
        Step(increment);
        return v;
    }

    public float Saw(double increment)
    {
        float t = (float)Phase, dt = (float)increment;
        float v = 2f * t - 1f - PolyBlep(t, dt);
        Step(increment);
        return v;
    }

    public float Square(double increment, float width = 0.5f)
    {
        float t = (float)Phase, dt = (float)increment;
        float v = t < width ? 1f : -1f;
        v += PolyBlep(t, dt);
        float t2 = t - width;
        if (t2 < 0f) t2 += 1f;
        v -= PolyBlep(t2, dt);
        Step(increment);
        return v;
    }

    public float Triangle(double increment)
    {
        float t = (float)Phase;
        float v = t < 0.5f ? 4f * t - 1f : 3f - 4f * t;
        Step(increment);
        return v;
    }

    private void Step(double increment)
    {
        Phase += increment;
        if (Phase >= 1.0) Phase -= Math.Floor(Phase);
    }

    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }
}
