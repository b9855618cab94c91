namespace Velkar.Game.Content.Sounds;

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
