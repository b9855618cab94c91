/*
 * Encodes small generated clips with GifEncoder.Write into memory and checks the result through
 * ImageMagick, so the encoder is judged by what an independent decoder sees. Tests that need
 * frames go through Decode, whose collection the caller must dispose; the negative-loop test reads
 * the raw bytes instead. Clip pixels are stored bottom row first while decoded images count rows
 * from the top, so the colour comparisons flip y.
 */
using ImageMagick;
using Velkar.Engine;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Sharing;

/// <summary>Our GIFs as a real decoder (ImageMagick) reads them back.</summary>
[Collection(nameof(GifEncoderTests))]
public class GifEncoderTests
{
    /// <summary>
    /// The collection reads its frames while it is constructed, so they outlive the stream that is
    /// disposed on return.
    /// </summary>
    private static MagickImageCollection Decode(AnimatedClip clip, int loop = 0, int quality = 80)
    {
        using var stream = new MemoryStream();
        GifEncoder.Write(clip, stream, loop, quality);
        // Writing leaves the position at the end, where the decoder would find nothing to read.
        stream.Position = 0;
        var frames = new MagickImageCollection(stream, MagickFormat.Gif);
        return frames;
    }

    [Theory]
    [InlineData(15, 3f)]
    [InlineData(10, 2f)]
    [InlineData(30, 1f)]
    public void Write_StreetClip_DecodesWithFrameCountSizeAndDelays(int fps, float seconds)
    {
        var clip = ClipFixtures.Street(320, 180, fps, seconds);
        using var gif = Decode(clip);

        Assert.Equal(clip.Frames.Count, gif.Count);
        Assert.All(gif, f => Assert.Equal((320u, 180u), (f.Page.Width, f.Page.Height)));
        // Hundredths of a second: each within one of 1/fps, and together the clip's true length.
        Assert.All(gif, f => Assert.InRange((double)f.AnimationDelay, 100.0 / fps - 1, 100.0 / fps + 1));
        // Single delays are whole hundredths and 100 / 15 is 6.67, so they must vary. The sum
        // catches drift: 3 s must give 300, while 45 delays of 7 would give 315.
        Assert.Equal((uint)Math.Round(100 * seconds), (uint)gif.Sum(f => (long)f.AnimationDelay));
    }

    // ImageMagick counts plays: the first play and then the repeats the file asks for; 0 is for ever.
    [Theory]
    [InlineData(0, 0u)]
    [InlineData(3, 4u)]
    public void Write_LoopSetting_ReachesTheDecoder(int loop, uint iterations)
    {
        using var gif = Decode(ClipFixtures.Solid(8, 8, 15, new Color32(255, 0, 0), new Color32(0, 0, 255)), loop);
        Assert.Equal(iterations, gif[0].AnimationIterations);
    }

    [Fact]
    public void Write_NegativeLoop_WritesNoLoopBlock()
    {
        using var stream = new MemoryStream();
        GifEncoder.Write(ClipFixtures.Solid(8, 8, 15, new Color32(255, 0, 0)), stream, loop: -1, quality: 80);
        Assert.DoesNotContain("NETSCAPE2.0", System.Text.Encoding.ASCII.GetString(stream.ToArray()));
    }

    [Fact]
    public void Write_StreetClip_EveryFrameComposesToTheSourceColours()
    {
        // Delta frames only carry what changed: the decoder's composed frames must still match the source.
        var clip = ClipFixtures.Street(96, 64, 15, 1f);
        using var gif = Decode(clip, quality: 100);
        // Rebuilds full pictures from the delta frames; without it a pixel position would count
        // from the corner of a partial frame.
        gif.Coalesce();
        for (int f = 0; f < clip.Frames.Count; f += 4)
        {
            using var pixels = gif[f].GetPixels();
            // The last point moves with the frame: of 15 frames, frame 8 samples x = 8 * 96 / 15 +
            // 3 = 54.
            foreach (var (x, y) in new[] { (0, 0), (95, 63), (50, 32), (8, 8), (f * 96 / clip.Frames.Count + 3, 32) })
            {
                var want = clip.Frames[f][(63 - y) * 96 + x];
                var got = pixels.GetPixel(x, y).ToColor()!;
                Assert.InRange(Math.Abs(got.R - want.R), 0, 12);
                Assert.InRange(Math.Abs(got.G - want.G), 0, 12);
                Assert.InRange(Math.Abs(got.B - want.B), 0, 12);
            }
        }
    }

    [Fact]
    public void Write_IdenticalFrames_KeepsEveryFrameAndItsTime()
    {
        var grey = new Color32(90, 90, 90);
        using var gif = Decode(ClipFixtures.Solid(40, 30, 10, grey, grey, grey, grey));
        Assert.Equal(4, gif.Count);
        // At 10 fps a frame lasts 10 hundredths, so four make 40 even though nothing changes
        // between them.
        Assert.Equal(40u, (uint)gif.Sum(f => (long)f.AnimationDelay));
    }

    [Fact]
    public void Write_LargeNoisyFrame_DecodesExactly()
    {
        // Enough distinct runs that the code table fills and restarts several times within one frame.
        var rng = new Random(7);
        var pixels = new Color32[256 * 256];
        // The casts wrap modulo 256, and an odd factor keeps all 200 values distinct. That fits a
        // GIF's 256-colour table.
        var colours = Enumerable.Range(0, 200).Select(i => new Color32((byte)(i * 37), (byte)(i * 91), (byte)(i * 53))).ToArray();
        for (int i = 0; i < pixels.Length; i++) pixels[i] = colours[rng.Next(colours.Length)];
        var clip = new AnimatedClip(256, 256, 15, [pixels]);
        using var gif = Decode(clip, quality: 100);
        using var decoded = gif[0].GetPixels();
        // 97 shares no factor with the width of 256, so the samples wander over the columns.
        for (int i = 0; i < pixels.Length; i += 97)
        {
            int x = i % 256, y = 255 - i / 256;
            var got = decoded.GetPixel(x, y).ToColor()!;
            var want = pixels[i];
            Assert.True(Math.Abs(got.R - want.R) <= 8 && Math.Abs(got.G - want.G) <= 8 && Math.Abs(got.B - want.B) <= 8,
                $"pixel ({x}, {y}): {got} for {want}");
        }
    }
}
