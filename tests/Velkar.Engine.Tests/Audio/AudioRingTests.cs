/*
 * Checks AudioRing, a fixed-size buffer of stereo frames between one writer and one reader. Frames
 * carry their own number, so a lost, repeated or swapped frame shows up as a wrong value. One test
 * traces wrap, overflow and shortfall step by step on a single thread; the other streams many
 * frames between two threads.
 */
using Velkar.Engine;

namespace Velkar.Engine.Tests.Audio;

[Collection(nameof(AudioRingTests))]
public class AudioRingTests
{
    /// <summary>Stereo frames numbered from <paramref name="first"/>: left n, right -n.</summary>
    private static float[] Numbered(int first, int count)
    {
        var s = new float[count * 2];
        for (int i = 0; i < count; i++) { s[2 * i] = first + i; s[2 * i + 1] = -(first + i); }
        return s;
    }

    [Fact]
    public void FramesComeOutInOrderAcrossTheWrap_ShortfallIsSilenceAndCounted_OverflowIsRefused()
    {
        var ring = new AudioRing(10); // rounds up to 16 frames
        Assert.Equal(16, ring.CapacityFrames);

        Assert.Equal(12, ring.Write(Numbered(0, 12)));
        var out1 = new float[2 * 10];
        ring.Read(out1);
        Assert.Equal(Numbered(0, 10), out1);

        // Two frames were left unread, so 2 + 12 = 14 are now buffered.
        Assert.Equal(12, ring.Write(Numbered(12, 12)));   // wraps past the end of the storage
        Assert.Equal(2, ring.Write(Numbered(24, 5)));     // only 2 of 5 fit: 14 buffered + 2 = 16
        Assert.Equal(16, ring.BufferedFrames);

        var out2 = new float[2 * 20];
        ring.Read(out2);
        // Frames 10 to 25 come out, 16 in all or 32 floats. The other 4 of the 20 requested are
        // zeros and make up ShortFrames.
        Assert.Equal(Numbered(10, 16), out2[..32]);
        Assert.All(out2[32..], v => Assert.Equal(0f, v));
        Assert.Equal(4, ring.ShortFrames);
        Assert.Equal(0, ring.BufferedFrames);
    }

    [Fact]
    public void Ring_WriterAndReaderOnTwoThreads_PassEveryFrameIntact()
    {
        const int total = 200_000;
        var ring = new AudioRing(1024);
        // Both loops watch this deadline, so a ring that stalls fails the total check instead of
        // hanging the test.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        var writer = new Thread(() =>
        {
            int sent = 0;
            while (sent < total && DateTime.UtcNow < deadline)
            {
                // Write may take fewer frames than offered; only those accepted count as sent, and
                // the next pass offers the rest again.
                int n = ring.Write(Numbered(sent, Math.Min(300, total - sent)));
                sent += n;
                if (n == 0) Thread.Yield();
            }
        });
        writer.Start();

        int received = 0;
        var chunk = new float[2 * 256];
        while (received < total && DateTime.UtcNow < deadline)
        {
            // The reader asks only for what is already buffered, which is why ShortFrames must
            // still be 0 at the end.
            int available = Math.Min(ring.BufferedFrames, 256);
            if (available == 0) { Thread.Yield(); continue; }
            ring.Read(chunk.AsSpan(0, 2 * available));
            for (int i = 0; i < available; i++)
            {
                // Exact comparison works because a float holds every whole number up to 2^24, well
                // above the 200000 sent.
                Assert.Equal(received + i, chunk[2 * i]);
                Assert.Equal(-(received + i), chunk[2 * i + 1]);
            }
            received += available;
        }
        writer.Join();
        Assert.Equal(total, received);
        Assert.Equal(0, ring.ShortFrames);
    }
}
