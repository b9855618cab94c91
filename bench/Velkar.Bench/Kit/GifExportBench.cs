using BenchmarkDotNet.Attributes;
using ImageMagick;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Bench.Kit;

/// <summary>
/// Exporting the share clip at its default size (3 s at 15 fps, 320×180: 45 frames) with our encoder (one
/// median-cut palette per clip, changed rectangles with transparent unchanged pixels) and with ImageMagick
/// (one quantized palette for the collection, then its own frame optimisation). The sizes of both files are
/// printed once at set-up.
/// </summary>
[MemoryDiagnoser]
public class GifExportBench
{
    private AnimatedClip clip = null!;
    private readonly MemoryStream output = new(1 << 22);

    [GlobalSetup]
    public void Setup()
    {
        clip = ClipFixtures.Street(320, 180, 15, 3f);
        Console.WriteLine($"// GIF sizes: ours {Ours()} bytes, ImageMagick {Magick()} bytes");
    }

    [Benchmark(Baseline = true)]
    public long Ours()
    {
        output.SetLength(0);
        GifEncoder.Write(clip, output, loop: 0, quality: 80);
        return output.Length;
    }

    [Benchmark]
    public long Magick()
    {
        using var frames = new MagickImageCollection();
        var settings = new PixelReadSettings((uint)clip.Width, (uint)clip.Height, StorageType.Char, PixelMapping.RGBA);
        var bytes = new byte[clip.Width * clip.Height * 4];
        for (int f = 0; f < clip.Frames.Count; f++)
        {
            var frame = clip.Frames[f];
            // Our frames keep the bottom row first; ImageMagick wants the top row first.
            for (int y = 0; y < clip.Height; y++)
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(frame.AsSpan((clip.Height - 1 - y) * clip.Width, clip.Width))
                    .CopyTo(bytes.AsSpan(y * clip.Width * 4));
            var image = new MagickImage();
            image.ReadPixels(bytes, settings);
            image.AnimationDelay = (uint)GifEncoder.DelayOf(f, clip.FramesPerSecond);
            image.AnimationIterations = 0;
            frames.Add(image);
        }
        frames.Quantize(new QuantizeSettings { Colors = 255, DitherMethod = DitherMethod.No });
        frames.Optimize();
        frames.OptimizeTransparency();
        output.SetLength(0);
        frames.Write(output, MagickFormat.Gif);
        return output.Length;
    }
}
