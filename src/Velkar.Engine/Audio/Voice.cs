namespace Velkar.Engine;

/// <summary>Reading one clip at a play position: resampled by linear interpolation, mono spread to both sides.</summary>
internal static class Voice
{
    /// <summary>
    /// Adds <paramref name="frames"/> output frames of <paramref name="clip"/> × <paramref name="gain"/> into
    /// <paramref name="stereo"/>, moving <paramref name="position"/> (in clip frames) by <paramref name="step"/> per
    /// output frame. Returns false once a clip that does not loop has played to its end.
    /// </summary>
    public static bool Render(Span<float> stereo, int frames, AudioClip clip, ref double position, double step, float gain, bool loop)
    {
        float[] s = clip.Samples;
        int length = clip.Frames;
        if (length == 0) return false;
        double pos = position;
        bool mono = clip.Channels == 1;
        for (int i = 0; i < frames; i++)
        {
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            bool pastEnd = i1 >= length;
            if (pastEnd) i1 = 0;
            // Past the last frame a loop blends into its first frame, a one-off into silence.
            float w1 = pastEnd && !loop ? 0f : frac;
            float w0 = 1f - frac;
            int o = 2 * i;
            if (mono)
            {
                float v = (s[i0] * w0 + s[i1] * w1) * gain;
                stereo[o] += v;
                stereo[o + 1] += v;
            }
            else
            {
                int a = 2 * i0, b = 2 * i1;
                stereo[o] += (s[a] * w0 + s[b] * w1) * gain;
                stereo[o + 1] += (s[a + 1] * w0 + s[b + 1] * w1) * gain;
            }
            pos += step;
            if (pos >= length)
            {
                if (!loop)
                {
                    position = pos;
                    return false;
                }
                pos %= length;
            }
        }
        position = pos;
        return true;
    }

    /// <summary>Moves the position as <see cref="Render"/> would, without producing sound.</summary>
    public static bool Advance(int frames, AudioClip clip, ref double position, double step, bool loop)
    {
        int length = clip.Frames;
        if (length == 0) return false;
        position += step * frames;
        if (position < length) return true;
        if (!loop) return false;
        position %= length;
        return true;
    }
}
