/*
 * Filters a signal one sample at a time, with Set deriving the coefficients and Run advancing the
 * two memory values behind every output.
 */
namespace Velkar.Game.Content.Sounds;

/// <summary>State-variable filter (trapezoidal form): stable under fast cutoff sweeps, gives low, band and high pass at once.</summary>
internal struct Svf
{
    private float ic1, ic2, a1, a2, a3, k;

    public Svf(float cutoff, float q, int rate) : this() => Set(cutoff, q, rate);

    /// <summary>
    /// Leaves ic1 and ic2 alone, so a sweep can retune mid-sound without restarting the filter.
    /// </summary>
    public void Set(float cutoff, float q, int rate)
    {
        // Stays below half the rate, where the tangent blows up.
        float fc = Math.Clamp(cutoff, 10f, rate * 0.45f);
        float g = MathF.Tan(MathF.PI * fc / rate);
        k = 1f / Math.Max(0.05f, q);
        a1 = 1f / (1f + g * (g + k));
        a2 = g * a1;
        a3 = g * a2;
    }

    /// <summary>
    /// Each of these three calls advances the filter, so use just one per input sample.
    /// </summary>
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
