namespace Velkar.Game.Content.Sounds;

/// <summary>Small deterministic noise source (xorshift), one per sound so the game's random stream is untouched.</summary>
internal struct Noise(uint seed)
{
    private uint state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state >> 8) * (2f / (1 << 24)) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;
}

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

/// <summary>State-variable filter (trapezoidal form): stable under fast cutoff sweeps, gives low, band and high pass at once.</summary>
internal struct Svf
{
    private float ic1, ic2, a1, a2, a3, k;

    public Svf(float cutoff, float q, int rate) : this() => Set(cutoff, q, rate);

    public void Set(float cutoff, float q, int rate)
    {
        float fc = Math.Clamp(cutoff, 10f, rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / rate);
        k = 1f / Math.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    public float Low(float x) { Run(x, out _, out float lp); return lp; }
    public float Band(float x) { Run(x, out float bp, out _); return bp; }
    public float High(float x) { Run(x, out float bp, out float lp); return x - k * bp - lp; }

    private void Run(float x, out float bp, out float lp)
    {
        float v3 = x - ic2;
        float v1 = a1 * ic1 + a2 * v3;
        float v2 = ic2 + a2 * ic1 + a3 * v3;
        ic1 = 2f * v1 - ic1;
        ic2 = 2f * v2 - ic2;
        bp = v1;
        lp = v2;
    }
}

/// <summary>Helpers shared by the sound recipes: pitches, envelopes, levels and seamless loops.</summary>
internal static class Dsp
{
    public const int Rate = 44100;

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    /// <summary>Attack-decay shape: a linear rise over <paramref name="attack"/> seconds, then an exponential fall.</summary>
    public static float Ad(float t, float attack, float decayRate) =>
        t < attack ? t / attack : MathF.Exp(-(t - attack) * decayRate);

    /// <summary>Attack, decay to sustain, release after <paramref name="gate"/> seconds.</summary>
    public static float Adsr(float t, float attack, float decay, float sustain, float release, float gate)
    {
        float Held(float x) => x < attack ? x / attack
            : x < attack + decay ? 1f - (1f - sustain) * (x - attack) / decay
            : sustain;
        if (t <= gate) return Held(t);
        float r = 1f - (t - gate) / release;
        return r <= 0f ? 0f : Held(gate) * r * r;
    }

    /// <summary>Short fades at both ends so a one-off sound starts and stops without a click.</summary>
    public static void FadeEdges(float[] mono, float fadeIn = 0.002f, float fadeOut = 0.01f)
    {
        int fi = Math.Min(mono.Length, Frames(fadeIn)), fo = Math.Min(mono.Length, Frames(fadeOut));
        for (int i = 0; i < fi; i++) mono[i] *= (float)i / fi;
        for (int i = 0; i < fo; i++) mono[mono.Length - 1 - i] *= (float)i / fo;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        float p = 0f;
        foreach (float v in samples) p = Math.Max(p, MathF.Abs(v));
        return p;
    }

    /// <summary>Scales the samples so their highest peak is <paramref name="peak"/> (below full scale).</summary>
    public static void Normalize(float[] samples, float peak)
    {
        float p = Peak(samples);
        if (p <= 0f) return;
        float g = peak / p;
        for (int i = 0; i < samples.Length; i++) samples[i] *= g;
    }

    /// <summary>Gentle saturation that rounds off drum peaks before normalising.</summary>
    public static void Saturate(float[] samples, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Tanh(samples[i] * drive) * norm;
    }

    /// <summary>
    /// Phase (in cycles) of a tone whose frequency follows <paramref name="frequency"/> over <paramref name="frames"/>
    /// frames, stretched by a hair so that it completes a whole number of cycles: the tone then loops without a seam.
    /// </summary>
    public static double[] LoopPhase(int frames, Func<int, double> frequency)
    {
        var phase = new double[frames];
        double total = 0;
        for (int i = 0; i < frames; i++) total += frequency(i) / Rate;
        double scale = Math.Max(1, Math.Round(total)) / total;
        double p = 0;
        for (int i = 0; i < frames; i++)
        {
            phase[i] = p;
            p += frequency(i) / Rate * scale;
        }
        return phase;
    }

    /// <summary>White noise of <paramref name="frames"/> frames, filtered as one period of an endless loop.</summary>
    public static float[] LoopNoise(int frames, uint seed, Func<float, float> filter)
    {
        var noise = new Noise(seed);
        var white = new float[frames];
        for (int i = 0; i < frames; i++) white[i] = noise.Next();
        return Circular(white, filter);
    }

    /// <summary>
    /// Runs a stateful filter over a looping signal twice and keeps the second pass, so the filter's memory at the
    /// start already holds the end: the result loops as seamlessly as its input.
    /// </summary>
    public static float[] Circular(float[] loop, Func<float, float> filter)
    {
        var output = new float[loop.Length];
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < loop.Length; i++) output[i] = filter(loop[i]);
        return output;
    }
}
