using System.Buffers.Binary;
using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// Writes a clip as an animated GIF89a: one palette for the whole clip (<see cref="ClipPalette"/>), and after the
/// first frame only the rectangle that changed, its unchanged pixels transparent over the frame before.
/// </summary>
public static class GifEncoder
{
    /// <summary>
    /// Writes <paramref name="clip"/> to <paramref name="output"/>. <paramref name="loop"/>: 0 plays for ever,
    /// N &gt; 0 repeats N times, below 0 plays once. <paramref name="quality"/> (1–100) sets how many pixels the
    /// palette is drawn from: 100 takes every pixel, 80 every third. <paramref name="progress"/> hears the share
    /// of frames written after each frame.
    /// </summary>
    public static void Write(AnimatedClip clip, Stream output, int loop, int quality, Action<float>? progress = null, CancellationToken cancel = default)
    {
        var frames = clip.Frames;
        if (frames.Count == 0) throw new ArgumentException("The clip has no frames.", nameof(clip));
        int width = clip.Width, height = clip.Height;
        if (width > ushort.MaxValue || height > ushort.MaxValue) throw new ArgumentException($"A GIF cannot be {width}×{height}.", nameof(clip));

        int sampleStep = 1 + (100 - Math.Clamp(quality, 1, 100)) / 10;
        var palette = ClipPalette.Build(frames, sampleStep, cancel);
        var writer = new BufferedStream(output, 1 << 16);

        writer.Write("GIF89a"u8);
        WriteUInt16(writer, width);
        WriteUInt16(writer, height);
        writer.WriteByte(0xF7); // a global table of 256 colours, 8 bits of colour resolution
        writer.WriteByte(0);    // background index
        writer.WriteByte(0);    // square pixels
        writer.Write(palette.Rgb);
        if (loop >= 0)
        {
            writer.Write([0x21, 0xFF, 0x0B]);
            writer.Write("NETSCAPE2.0"u8);
            writer.Write([0x03, 0x01]);
            WriteUInt16(writer, Math.Min(loop, ushort.MaxValue));
            writer.WriteByte(0);
        }

        var shown = new byte[width * height];
        var next = new byte[width * height];
        var rect = new byte[width * height];
        var lzw = new LzwEncoder();
        for (int f = 0; f < frames.Count; f++)
        {
            cancel.ThrowIfCancellationRequested();
            Index(frames[f], width, height, palette, next);
            int x0 = 0, y0 = 0, w = width, h = height;
            ReadOnlySpan<byte> pixels = next;
            if (f > 0)
            {
                pixels = Changes(shown, next, width, height, rect, out x0, out y0, out w, out h);
            }
            int delay = DelayOf(f, clip.FramesPerSecond);
            // Graphic control: leave the frame in place; later frames mark unchanged pixels transparent.
            writer.Write([0x21, 0xF9, 0x04, (byte)(f > 0 ? 0x05 : 0x04)]);
            WriteUInt16(writer, delay);
            writer.WriteByte(ClipPalette.Transparent);
            writer.WriteByte(0);

            writer.WriteByte(0x2C);
            WriteUInt16(writer, x0);
            WriteUInt16(writer, y0);
            WriteUInt16(writer, w);
            WriteUInt16(writer, h);
            writer.WriteByte(0);
            lzw.Encode(pixels, writer);

            (shown, next) = (next, shown);
            progress?.Invoke((f + 1) / (float)frames.Count);
        }
        writer.WriteByte(0x3B);
        writer.Flush();
    }

    /// <summary>
    /// Hundredths of a second that frame <paramref name="f"/> shows: 1/fps each, rounded so that the sum over the
    /// frames stays on the true time (15 fps gives 7, 7, 6, 7, 7, 6 …).
    /// </summary>
    public static int DelayOf(int f, int fps) =>
        (int)(Math.Round(100.0 * (f + 1) / fps) - Math.Round(100.0 * f / fps));

    /// <summary>Palette indices of a frame, top row first (the GIF's order; the clip keeps the bottom row first).</summary>
    private static void Index(Color32[] frame, int width, int height, ClipPalette palette, byte[] into)
    {
        for (int y = 0; y < height; y++)
        {
            var row = frame.AsSpan((height - 1 - y) * width, width);
            var dest = into.AsSpan(y * width, width);
            for (int x = 0; x < row.Length; x++) dest[x] = palette.IndexOf(row[x]);
        }
    }

    /// <summary>
    /// The smallest rectangle holding every pixel that differs from what is shown, its unchanged pixels set to the
    /// transparent index; a single transparent pixel when nothing changed (the frame still has to keep its time).
    /// </summary>
    private static ReadOnlySpan<byte> Changes(byte[] shown, byte[] next, int width, int height, byte[] buffer,
        out int x0, out int y0, out int w, out int h)
    {
        int top = -1, bottom = -1, left = width, right = -1;
        for (int y = 0; y < height; y++)
        {
            var a = shown.AsSpan(y * width, width);
            var b = next.AsSpan(y * width, width);
            int first = a.CommonPrefixLength(b);
            if (first == width) continue;
            int last = width - 1;
            while (a[last] == b[last]) last--;
            if (top < 0) top = y;
            bottom = y;
            left = Math.Min(left, first);
            right = Math.Max(right, last);
        }
        if (top < 0)
        {
            x0 = y0 = 0;
            w = h = 1;
            buffer[0] = ClipPalette.Transparent;
            return buffer.AsSpan(0, 1);
        }
        x0 = left;
        y0 = top;
        w = right - left + 1;
        h = bottom - top + 1;
        int i = 0;
        for (int y = top; y <= bottom; y++)
        {
            for (int x = left; x <= right; x++, i++)
            {
                byte v = next[y * width + x];
                buffer[i] = v == shown[y * width + x] ? ClipPalette.Transparent : v;
            }
        }
        return buffer.AsSpan(0, i);
    }

    private static void WriteUInt16(Stream s, int value)
    {
        Span<byte> b = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)value);
        s.Write(b);
    }
}
