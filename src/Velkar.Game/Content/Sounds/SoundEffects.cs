/*
 * Synthesizes the game's one-off mono effects as float arrays, which the sound table registers by
 * name. Each public method sets up its own oscillators, filters and seeded noise, then hands
 * Render a function that captures them and returns one sample for a time t. Those structs carry
 * state from sample to sample, so the function must be called once per frame, in rising order. The
 * class itself holds no mutable state, which matters because the library builds clips in parallel.
 */
using static Velkar.Game.Content.Sounds.Dsp;

namespace Velkar.Game.Content.Sounds;

/// <summary>Recipes of the one-off effects: short mono sounds, soft at the edges, peaking a little under full scale.</summary>
internal static class SoundEffects
{
    private const float EffectPeak = 0.85f;
    /// <summary>Loudness every effect is brought to: the level of its loudest 50 ms.</summary>
    private const float EffectLoudness = 0.25f;

    /// <summary>
    /// Renders <paramref name="seconds"/> of sound sample by sample (t in seconds), fades the edges, then brings its
    /// loudest moment to a common level (scaled by <paramref name="loudness"/>) without letting a peak pass
    /// <see cref="EffectPeak"/>.
    /// </summary>
    private static float[] Render(float seconds, Func<float, float> sample, float loudness = 1f)
    {
        var data = new float[Frames(seconds)];
        for (int i = 0; i < data.Length; i++) data[i] = sample((float)i / Rate);
        // Fading comes before measuring, so loudness and peak describe the samples that are kept.
        FadeEdges(data);
        float loudest = LoudestWindowRms(data, Frames(0.05));
        float peak = Peak(data);
        // Silence is returned as it is, since both values are divisors below.
        if (loudest <= 0f || peak <= 0f) return data;
        // The smaller gain wins: at loudness 1, a loudest window of 0.5 with a peak of 1 gives
        // min(0.5, 0.85) = 0.5, while a peak of 2 gives 0.425, so a spiky sound stays below the
        // common level.
        float gain = Math.Min(EffectLoudness * loudness / loudest, EffectPeak / peak);
        for (int i = 0; i < data.Length; i++) data[i] *= gain;
        return data;
    }

    /// <summary>
    /// Slides a window over the squares, adding the newest and dropping the one that leaves, so the
    /// cost does not grow with the window. Data must not be empty: the clamp would get a maximum
    /// under its minimum and throw.
    /// </summary>
    private static float LoudestWindowRms(float[] data, int window)
    {
        // A sound shorter than the window, such as the 45 ms tick, is measured as a whole.
        window = Math.Clamp(window, 1, data.Length);
        double sum = 0, best = 0;
        for (int i = 0; i < data.Length; i++)
        {
            sum += data[i] * (double)data[i];
            if (i >= window) sum -= data[i - window] * (double)data[i - window];
            if (i >= window - 1) best = Math.Max(best, sum);
        }
        return (float)Math.Sqrt(best / window);
    }

    /// <summary>A struck bell-like tone: a sine with a quickly fading inharmonic partial.</summary>
    private static float Bell(float t, double frequency, float decay)
    {
        // Callers stagger notes by passing t minus a start time; before the start, the decays
        // below would grow above 1 instead of fading.
        if (t < 0f) return 0f;
        float w = (float)(Math.Tau * frequency * t);
        float body = MathF.Sin(w) + 0.3f * MathF.Sin(2f * w) * MathF.Exp(-t * decay * 2f);
        float shine = 0.2f * MathF.Sin(2.76f * w) * MathF.Exp(-t * decay * 4f);
        return (body + shine) * Ad(t, 0.003f, decay);
    }

    public static float[] Button()
    {
        var osc = new Osc();
        return Render(0.09f, t =>
        {
            // Falls from 1600 Hz towards 700. The oscillator adds up phase sample by sample, so
            // the pitch can change without a jump in the wave.
            double f = 700 + 900 * Math.Exp(-t * 40);
            return osc.Sine(f / Rate) * Ad(t, 0.001f, 50f);
        }, 0.7f);
    }

    public static float[] Tick()
    {
        var noise = new Noise(11);
        var bp = new Svf(3000f, 2f, Rate);
        return Render(0.045f, t =>
        {
            float w = MathF.Tau * t;
            float tone = (MathF.Sin(w * 2200f) + 0.5f * MathF.Sin(w * 3520f)) * MathF.Exp(-t * 130f);
            float click = bp.Band(noise.Next()) * MathF.Exp(-t * 900f);
            return tone + 2f * click;
        }, 0.6f);
    }

    public static float[] Coin()
    {
        var osc = new Osc();
        var lp = new Svf(5000f, 0.7f, Rate);
        const float split = 0.075f;
        return Render(0.45f, t =>
        {
            bool second = t >= split;
            double f = second ? Midi(88) : Midi(83);  // B5 then E6
            float env = second ? Ad(t - split, 0.002f, 7f) : Ad(t, 0.002f, 4f);
            float tone = 0.5f * lp.Low(osc.Square(f / Rate)) + 0.6f * MathF.Sin((float)(Math.Tau * f * t));
            return tone * env;
        });
    }

    public static float[] Health()
    {
        int[] notes = [72, 76, 79, 84];
        return Render(0.75f, t =>
        {
            float v = 0f;
            // Notes enter at 0, 70, 140 and 210 ms and ring over each other; the sum may pass 1,
            // as Render scales it afterwards.
            for (int i = 0; i < notes.Length; i++) v += Bell(t - i * 0.07f, Midi(notes[i]), 6f);
            return v;
        });
    }

    public static float[] Score()
    {
        int[] notes = [84, 88, 91, 96];
        var noise = new Noise(5);
        var hp = new Svf(8000f, 0.8f, Rate);
        return Render(0.85f, t =>
        {
            float v = 0f;
            for (int i = 0; i < notes.Length; i++) v += Bell(t - i * 0.03f, Midi(notes[i]), 5f);
            return v + 0.6f * hp.High(noise.Next()) * Ad(t, 0.01f, 8f);
        });
    }

    public static float[] GameOver()
    {
        // A falling phrase G4 E4 C#4 and a long C4 that wavers as it fades.
        (int note, float start, float length)[] phrase = [(67, 0f, 0.3f), (64, 0.3f, 0.3f), (61, 0.6f, 0.3f), (60, 0.9f, 1.0f)];
        // Notes overlap, so each needs its own phase and filter memory. The elements are used in
        // place; stepping a local copy would lose their progress.
        var osc = new Osc[phrase.Length];
        var lp = new Svf[phrase.Length];
        for (int i = 0; i < lp.Length; i++) lp[i] = new Svf(1400f, 0.8f, Rate);
        return Render(2.0f, t =>
        {
            float v = 0f;
            for (int i = 0; i < phrase.Length; i++)
            {
                var (note, start, length) = phrase[i];
                float local = t - start;
                // A note runs on for 0.4 s past its length to let it die away: the first, 0.3 s
                // long, lasts until 0.7 s, when the third has already begun at 0.6 s.
                if (local < 0f || local > length + 0.4f) continue;
                // Only the last note wavers, by 0.6% five times a second, with the depth growing
                // to full over its first half second.
                double vibrato = i == phrase.Length - 1 ? 1 + 0.006 * Math.Sin(Math.Tau * 5 * local) * Math.Min(1, local * 2) : 1;
                double f = Midi(note) * vibrato;
                float tone = lp[i].Low(osc[i].Saw(f / Rate));
                v += tone * Adsr(local, 0.02f, 0.1f, 0.7f, 0.35f, length);
            }
            return v;
        });
    }

    public static float[] Rewarded()
    {
        int[] run = [72, 76, 79];
        int[] chord = [84, 88, 91, 79];
        var lp = new Svf(3500f, 0.7f, Rate);
        return Render(1.4f, t =>
        {
            float v = 0f;
            for (int i = 0; i < run.Length; i++) v += Bell(t - i * 0.09f, Midi(run[i]), 9f);
            float held = t - 0.27f;
            if (held > 0f)
            {
                float env = Adsr(held, 0.02f, 0.2f, 0.6f, 0.6f, 0.5f);
                float sum = 0f;
                foreach (int n in chord)
                {
                    float w = (float)(Math.Tau * Midi(n) * held);
                    sum += MathF.Sin(w) + 0.25f * MathF.Sin(2f * w) + 0.1f * MathF.Sin(3f * w);
                }
                v += 0.5f * lp.Low(sum) * env * (1f + 0.1f * MathF.Sin(MathF.Tau * 7f * held));
            }
            return v;
        });
    }

    public static float[] Unlock()
    {
        int[] notes = [76, 80, 83, 88, 92, 95];
        var noise = new Noise(21);
        var bp = new Svf(1000f, 1.5f, Rate);
        return Render(1.15f, t =>
        {
            float v = 0f;
            for (int i = 0; i < notes.Length; i++) v += 0.8f * Bell(t - i * 0.05f, Midi(notes[i]), 4.5f);
            // Retuning costs a tangent, so it is done only about every 16 samples. The first
            // sample already sets 800 Hz in place of the constructor's 1000; at 0.25 s the cutoff
            // is near 4300, and from 0.5 s it stays at 7800.
            if (((int)(t * Rate) & 15) == 0) bp.Set(800f + 7000f * Math.Min(1f, t / 0.5f), 1.5f, Rate);
            return v + 0.5f * bp.Band(noise.Next()) * MathF.Sin(MathF.PI * Math.Min(1f, t / 0.6f));
        });
    }

    public static float[] FlyAway()
    {
        var noise = new Noise(31);
        var bp = new Svf(400f, 1.2f, Rate);
        var zip = new Osc();
        const float length = 0.8f;
        return Render(length, t =>
        {
            float u = t / length;
            // The power makes equal times cover equal musical intervals: three octaves from 400 to
            // 3200 Hz, passing about 1131 halfway.
            if (((int)(t * Rate) & 15) == 0) bp.Set(400f * MathF.Pow(8f, u), 1.2f, Rate);
            float swell = MathF.Sin(MathF.PI * u);
            float tone = 0.25f * zip.Sine((300 * Math.Pow(3, u)) / Rate);
            return (bp.Band(noise.Next()) * 1.6f + tone) * swell * swell;
        });
    }

    public static float[] Explode()
    {
        var noise = new Noise(41);
        var lp = new Svf(3000f, 0.7f, Rate);
        var sub = new Osc();
        return Render(1.6f, t =>
        {
            if (((int)(t * Rate) & 15) == 0) lp.Set(120f + 3000f * MathF.Exp(-t * 5f), 0.7f, Rate);
            float rumble = lp.Low(noise.Next()) * Ad(t, 0.004f, 2.6f);
            float boom = sub.Sine((35 + 45 * Math.Exp(-t * 6)) / Rate) * Ad(t, 0.004f, 3.5f);
            // Tanh keeps the mix within -1 to 1 and flattens its peaks, so the peak limit in
            // Render holds the raised loudness back less.
            return MathF.Tanh(1.5f * (1.4f * rumble + boom));
        }, 1.3f); // the big moments land harder than pickups
    }

    public static float[] Invulnerability()
    {
        int[] notes = [81, 85, 88];
        return Render(1.15f, t =>
        {
            double glide = Math.Pow(2, (Math.Min(t, 0.2) / 0.2 - 1) * 2 / 12.0); // rises two semitones into the chord
            float v = 0f;
            foreach (int n in notes)
            {
                float w = (float)(Math.Tau * Midi(n) * glide * t);
                v += MathF.Sin(w) + 0.3f * MathF.Sin(3f * w) / 3f;
            }
            float tremolo = 0.75f + 0.25f * MathF.Sin(MathF.Tau * 12f * t);
            return v * tremolo * Adsr(t, 0.03f, 0.3f, 0.5f, 0.6f, 0.5f);
        });
    }

    public static float[] SpeedPowerup()
    {
        var saw = new Osc();
        var lp = new Svf(300f, 2f, Rate);
        var noise = new Noise(51);
        var hp = new Svf(2000f, 0.7f, Rate);
        return Render(0.9f, t =>
        {
            // Drives pitch, brightness and air together: at 0.3 s u is 0.5, the saw is near 566 Hz
            // and the cutoff near 2300. After 0.6 s they hold while the envelope fades.
            float u = Math.Min(1f, t / 0.6f);
            if (((int)(t * Rate) & 15) == 0) lp.Set(300f + 4000f * u, 2f, Rate);
            float sweep = lp.Low(saw.Saw(200 * Math.Pow(8, u) / Rate));
            float air = 0.4f * hp.High(noise.Next()) * u;
            return (sweep + air) * Ad(t, 0.01f, 3f);
        });
    }

    public static float[] ExtraScore()
    {
        return Render(0.75f, t => Bell(t, Midi(81), 7f) + Bell(t - 0.14f, Midi(93), 6f));
    }

    public static float[] DestroyEnemies()
    {
        var saw = new Osc();
        var lp = new Svf(2000f, 1.5f, Rate);
        var noise = new Noise(61);
        var boomLp = new Svf(400f, 0.7f, Rate);
        var sub = new Osc();
        return Render(1.5f, t =>
        {
            float fall = saw.Saw((80 + 1100 * Math.Exp(-t * 4)) / Rate);
            float dive = lp.Low(fall) * Ad(t, 0.005f, 2.5f);
            // Until 0.25 s the noise, filter and sub are not stepped, so the impact starts from
            // their fresh state, the sub at phase zero.
            float impact = t < 0.25f ? 0f : (boomLp.Low(noise.Next()) * 1.5f + sub.Sine(45.0 / Rate)) * Ad(t - 0.25f, 0.005f, 3f);
            float shimmer = 0.15f * Bell(t - 0.3f, Midi(96), 3f);
            return MathF.Tanh(1.2f * (0.6f * dive + impact + shimmer));
        }, 1.3f); // the big moments land harder than pickups
    }
}
