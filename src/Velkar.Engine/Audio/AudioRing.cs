namespace Velkar.Engine;

/// <summary>
/// Hands mixed stereo frames from the game thread to an audio device thread: one writer, one reader, no locks.
/// The game thread mixes ahead into it; the device's callback takes what it needs and gets silence on a shortfall.
/// </summary>
public sealed class AudioRing
{
    private readonly float[] samples;
    private readonly int mask;
    private long written; // frames ever written (only the writer moves it)
    private long read;    // frames ever read (only the reader moves it)
    private long shortFrames;

    /// <param name="capacityFrames">Rounded up to a power of two.</param>
    public AudioRing(int capacityFrames)
    {
        int frames = (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)Math.Max(16, capacityFrames));
        samples = new float[frames * 2];
        mask = frames - 1;
        CapacityFrames = frames;
    }

    public int CapacityFrames { get; }

    /// <summary>Frames written and not yet read.</summary>
    public int BufferedFrames => (int)(Volatile.Read(ref written) - Volatile.Read(ref read));

    /// <summary>Frames the reader asked for that were not there (played as silence).</summary>
    public long ShortFrames => Interlocked.Read(ref shortFrames);

    /// <summary>Writer side: appends as many frames of <paramref name="stereo"/> as fit; returns how many.</summary>
    public int Write(ReadOnlySpan<float> stereo)
    {
        long w = written, r = Volatile.Read(ref read);
        int frames = Math.Min(stereo.Length / 2, CapacityFrames - (int)(w - r));
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((w + i) & mask) * 2;
            samples[at] = stereo[2 * i];
            samples[at + 1] = stereo[2 * i + 1];
        }
        Volatile.Write(ref written, w + frames);
        return frames;
    }

    /// <summary>Reader side: fills <paramref name="stereo"/>, with silence past what has been written.</summary>
    public void Read(Span<float> stereo)
    {
        long r = read, w = Volatile.Read(ref written);
        int wanted = stereo.Length / 2;
        int frames = Math.Min(wanted, (int)(w - r));
        for (int i = 0; i < frames; i++)
        {
            int at = (int)((r + i) & mask) * 2;
            stereo[2 * i] = samples[at];
            stereo[2 * i + 1] = samples[at + 1];
        }
        stereo[(2 * frames)..].Clear();
        if (frames < wanted) Interlocked.Add(ref shortFrames, wanted - frames);
        Volatile.Write(ref read, r + frames);
    }
}
