using static Velkar.Game.Content.Sounds.Dsp;

namespace Velkar.Game.Content.Sounds;

/// <summary>
/// Recipes of the sounds that loop: sirens, engine hums and tyre skids. Each is built as exactly one period of an
/// endless signal (whole cycles of every tone, noise filtered around the loop), so its end flows into its start.
/// </summary>
internal static class LoopingSounds
{
    // Peaks chosen so the loops sit at similar loudness: a siren's steady tone is far denser than a skid's noise.
    private const float SirenPeak = 0.45f, EnginePeak = 0.6f, SkidPeak = 0.75f;

    private static float[] Level(float[] data, float peak)
    {
        Normalize(data, peak);
        return data;
    }

    /// <summary>Sum of the first harmonics of a running phase, weighted; harmonics above the audible band are left out.</summary>
    private static float Harmonics(double phase, double frequency, ReadOnlySpan<float> weights)
    {
        float v = 0f;
        for (int k = 1; k <= weights.Length; k++)
        {
            if (frequency * k > 16000) break;
            v += weights[k - 1] * MathF.Sin((float)(Math.Tau * (phase * k % 1.0)));
        }
        return v;
    }

    /// <summary>A smooth 0..1..0 shape over one period, rising for <paramref name="riseShare"/> of it.</summary>
    private static double Sweep(double u, double riseShare)
    {
        double s = u < riseShare ? u / riseShare : 1 - (u - riseShare) / (1 - riseShare);
        return 0.5 - 0.5 * Math.Cos(Math.PI * s);
    }

    /// <summary>Wraps a mono loop in a light room: a filtered feedback echo run around the loop.</summary>
    private static float[] Room(float[] dry, float seconds, float feedback, float mix)
    {
        int delay = Frames(seconds);
        var wet = new float[dry.Length];
        var lp = new Svf(2500f, 0.7f, Rate);
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < dry.Length; i++)
            {
                int j = (i - delay + dry.Length) % dry.Length;
                wet[i] = lp.Low(dry[i] + feedback * wet[j]);
            }
        var output = new float[dry.Length];
        for (int i = 0; i < dry.Length; i++) output[i] = dry[i] + mix * wet[i];
        return output;
    }

    private static readonly float[] SirenTone = [1f, 0.35f, 0.22f, 0.1f, 0.06f, 0.03f];

    private static float[] Siren(double seconds, Func<double, double> frequencyAt)
    {
        int n = Frames(seconds);
        var phase = LoopPhase(n, i => frequencyAt((double)i / Rate));
        var data = new float[n];
        for (int i = 0; i < n; i++) data[i] = Harmonics(phase[i], frequencyAt((double)i / Rate), SirenTone);
        return Level(Room(data, 0.11f, 0.35f, 0.35f), SirenPeak);
    }

    /// <summary>The slow rise and fall of a distant patrol car.</summary>
    public static float[] SirenWail() => Siren(8.0, t => 620 + 640 * Sweep(t % 4.0 / 4.0, 0.55));

    /// <summary>The fast yelp of a car closing in.</summary>
    public static float[] SirenYelp() => Siren(4.0, t => 700 + 700 * Sweep(t % 0.4 / 0.4, 0.5));

    /// <summary>Two alternating tones with short glides between them.</summary>
    public static float[] SirenHiLo() => Siren(4.8, t =>
    {
        double u = t % 1.2 / 1.2;
        double glide = Math.Clamp((u - 0.5) / 0.03, 0, 1) - Math.Clamp((u - 0.97) / 0.03, 0, 1);
        return 660 + 220 * (0.5 - 0.5 * Math.Cos(Math.PI * glide));
    });

    /// <summary>
    /// An engine: a harmonic hum at <paramref name="fundamental"/> (a multiple of 1/loop so it loops whole), firing
    /// pulses as a slow amplitude pattern, and a bed of filtered noise for texture.
    /// </summary>
    private static float[] Engine(double fundamental, float[] weights, double pulseHz, float pulseDepth, float noiseCutoff, float noiseLevel, uint seed)
    {
        const double loopSeconds = 2.0;
        int n = Frames(loopSeconds);
        var phase = LoopPhase(n, _ => fundamental);
        var lp = new Svf(noiseCutoff, 0.9f, Rate);
        var bed = LoopNoise(n, seed, x => lp.Low(x));
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Rate;
            float pulse = 1f - pulseDepth * (0.5f + 0.5f * MathF.Sin((float)(Math.Tau * pulseHz * t)));
            float hum = Harmonics(phase[i], fundamental, weights);
            data[i] = pulse * (hum + noiseLevel * bed[i]);
        }
        return Level(data, EnginePeak);
    }

    public static float[] EngineMuscle() =>
        Engine(42, [1f, 0.8f, 0.55f, 0.5f, 0.3f, 0.25f, 0.15f, 0.12f, 0.08f, 0.05f], 21, 0.35f, 600f, 1.2f, 71);

    public static float[] EngineSport() =>
        Engine(110, [0.6f, 1f, 0.5f, 0.45f, 0.2f, 0.2f, 0.1f, 0.08f], 3, 0.12f, 1800f, 0.5f, 72);

    public static float[] EngineElectric() =>
        Engine(330, [1f, 0.25f, 0.08f], 1.5, 0.2f, 5000f, 0.25f, 73);

    public static float[] EngineDiesel() =>
        Engine(28, [1f, 0.3f, 0.7f, 0.2f, 0.5f, 0.15f, 0.3f, 0.1f, 0.2f, 0.1f, 0.1f], 14, 0.5f, 900f, 1.6f, 74);

    /// <summary>
    /// Tyres sliding: noise around a squeal band whose loudness flutters, with a whistling tone that drifts in pitch.
    /// Every flutter and drift completes whole cycles in the loop.
    /// </summary>
    private static float[] Skid(double squealHz, float band, float q, float toneLevel, uint seed)
    {
        const double loopSeconds = 2.0;
        int n = Frames(loopSeconds);
        var bp = new Svf(band, q, Rate);
        // A second, gentle low pass keeps the hiss off the top octaves, where it would only sound harsh.
        var soften = new Svf(band * 1.6f, 0.7f, Rate);
        var hiss = LoopNoise(n, seed, x => soften.Low(bp.Band(x)));
        var phase = LoopPhase(n, i =>
        {
            double t = (double)i / Rate;
            return squealHz * (1 + 0.03 * Math.Sin(Math.Tau * 1.5 * t) + 0.015 * Math.Sin(Math.Tau * 5.5 * t + 1));
        });
        var flutterLp = new Svf(18f, 0.7f, Rate);
        var flutter = LoopNoise(n, seed * 7 + 3, x => flutterLp.Low(x));
        float flutterPeak = Math.Max(1e-6f, Peak(flutter));
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float f = 0.75f + 0.25f * flutter[i] / flutterPeak;
            float tone = MathF.Sin((float)(Math.Tau * phase[i])) + 0.3f * MathF.Sin((float)(Math.Tau * (phase[i] * 2 % 1.0)));
            data[i] = f * (2.5f * hiss[i] + toneLevel * tone);
        }
        return Level(data, SkidPeak);
    }

    public static float[] DriftSqueal() => Skid(1150, 2300f, 4f, 0.5f, 81);

    public static float[] DriftSkid() => Skid(700, 1100f, 1.5f, 0.2f, 82);

    public static float[] DriftScrub() => Skid(520, 600f, 0.8f, 0.1f, 83);
}
