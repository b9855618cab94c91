using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// One palette of up to 255 colours for a whole clip, by median cut over a histogram of sampled pixels at five
/// bits per channel, each colour the mean of its pixels; index 255 stays free for "unchanged" (transparent) pixels. A colour maps to its palette
/// index through a table of the 32,768 five-bit colours, filled lazily for colours the sample missed.
/// </summary>
internal sealed class ClipPalette
{
    public const int MaxColors = 255;
    public const byte Transparent = 255;

    private const int Bins = 1 << 15;

    /// <summary>256 RGB triples (the unused tail, and the transparent slot, are black).</summary>
    public byte[] Rgb { get; } = new byte[256 * 3];
    public int Count { get; private set; }

    private readonly short[] lookup = new short[Bins];

    private ClipPalette() => Array.Fill(lookup, (short)-1);

    private static int Bin(Color32 c) => (c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3);

    public byte IndexOf(Color32 c)
    {
        int bin = Bin(c);
        short index = lookup[bin];
        if (index < 0) lookup[bin] = index = Nearest(bin);
        return (byte)index;
    }

    /// <summary>A palette for <paramref name="frames"/>, sampling every <paramref name="sampleStep"/>-th pixel; a cancel stops it between frames.</summary>
    public static ClipPalette Build(IReadOnlyList<Color32[]> frames, int sampleStep, CancellationToken cancel = default)
    {
        var counts = new int[Bins];
        // Sums of the true colours per bin, so a box's colour is the mean of its pixels, not of bin centres.
        var sums = new long[Bins * 3];
        int offset = 0;
        foreach (var frame in frames)
        {
            cancel.ThrowIfCancellationRequested();
            // A moving start so a coarse step does not see the same columns in every frame.
            for (int i = offset % sampleStep; i < frame.Length; i += sampleStep)
            {
                var c = frame[i];
                int bin = Bin(c);
                counts[bin]++;
                sums[bin * 3] += c.R;
                sums[bin * 3 + 1] += c.G;
                sums[bin * 3 + 2] += c.B;
            }
            offset++;
        }

        var occupied = new List<int>();
        for (int bin = 0; bin < Bins; bin++)
            if (counts[bin] > 0) occupied.Add(bin);
        var palette = new ClipPalette();
        if (occupied.Count == 0)
        {
            palette.Count = 1;
            return palette;
        }

        int[] bins = occupied.ToArray();
        var boxes = new List<(int Start, int Length)> { (0, bins.Length) };
        while (boxes.Count < MaxColors)
        {
            int pick = -1;
            long bestScore = 0;
            for (int b = 0; b < boxes.Count; b++)
            {
                if (boxes[b].Length < 2) continue;
                long score = (long)Population(bins, counts, boxes[b]) * LongestSide(bins, boxes[b], out _);
                if (score > bestScore) { bestScore = score; pick = b; }
            }
            if (pick < 0) break;
            var box = boxes[pick];
            LongestSide(bins, box, out int channel);
            var span = bins.AsSpan(box.Start, box.Length);
            int shift = 10 - 5 * channel;
            span.Sort((a, b) => ((a >> shift) & 31).CompareTo((b >> shift) & 31));
            long half = Population(bins, counts, box) / 2, seen = 0;
            int cut = 1;
            for (; cut < box.Length - 1; cut++)
            {
                seen += counts[span[cut - 1]];
                if (seen >= half) break;
            }
            boxes[pick] = (box.Start, cut);
            boxes.Add((box.Start + cut, box.Length - cut));
        }

        for (int b = 0; b < boxes.Count; b++)
        {
            long r = 0, g = 0, bl = 0, n = 0;
            foreach (int bin in bins.AsSpan(boxes[b].Start, boxes[b].Length))
            {
                r += sums[bin * 3];
                g += sums[bin * 3 + 1];
                bl += sums[bin * 3 + 2];
                n += counts[bin];
                palette.lookup[bin] = (short)b;
            }
            palette.Rgb[b * 3] = (byte)(r / n);
            palette.Rgb[b * 3 + 1] = (byte)(g / n);
            palette.Rgb[b * 3 + 2] = (byte)(bl / n);
        }
        palette.Count = boxes.Count;
        return palette;
    }

    private static long Population(int[] bins, int[] counts, (int Start, int Length) box)
    {
        long n = 0;
        foreach (int bin in bins.AsSpan(box.Start, box.Length)) n += counts[bin];
        return n;
    }

    /// <summary>The widest extent of the box over the three channels (in five-bit steps), and which channel it is.</summary>
    private static int LongestSide(int[] bins, (int Start, int Length) box, out int channel)
    {
        Span<int> lo = stackalloc int[] { 31, 31, 31 };
        Span<int> hi = stackalloc int[3];
        foreach (int bin in bins.AsSpan(box.Start, box.Length))
        {
            for (int c = 0; c < 3; c++)
            {
                int v = (bin >> (10 - 5 * c)) & 31;
                if (v < lo[c]) lo[c] = v;
                if (v > hi[c]) hi[c] = v;
            }
        }
        channel = 0;
        for (int c = 1; c < 3; c++)
            if (hi[c] - lo[c] > hi[channel] - lo[channel]) channel = c;
        return hi[channel] - lo[channel] + 1;
    }

    private short Nearest(int bin)
    {
        int r = ((bin >> 10) & 31) << 3 | 4, g = ((bin >> 5) & 31) << 3 | 4, b = (bin & 31) << 3 | 4;
        int best = 0, bestDistance = int.MaxValue;
        for (int i = 0; i < Count; i++)
        {
            int dr = Rgb[i * 3] - r, dg = Rgb[i * 3 + 1] - g, db = Rgb[i * 3 + 2] - b;
            int d = dr * dr * 2 + dg * dg * 4 + db * db * 3;
            if (d < bestDistance) { bestDistance = d; best = i; }
        }
        return (short)best;
    }
}
