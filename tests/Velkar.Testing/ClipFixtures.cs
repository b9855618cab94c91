using Velkar.Engine;
using Velkar.Kit.Sharing;

namespace Velkar.Testing;

/// <summary>Made-up clips with the look of play footage, for the GIF tests and benchmarks.</summary>
public static class ClipFixtures
{
    /// <summary>
    /// A street that scrolls slowly under the view (every pixel changes a little), with a car-sized block that
    /// drives across and a small square that blinks; deterministic for a given size.
    /// </summary>
    public static AnimatedClip Street(int width = 320, int height = 180, int fps = 15, float seconds = 3f)
    {
        int count = (int)MathF.Round(fps * seconds);
        var frames = new Color32[count][];
        for (int f = 0; f < count; f++)
        {
            var pixels = new Color32[width * height];
            int scroll = f / 2;
            for (int y = 0; y < height; y++)
            {
                for (int x = 0; x < width; x++)
                {
                    int wy = y + scroll;
                    bool lane = (x / 40 + wy / 60) % 5 == 0;
                    byte shade = (byte)(40 + ((x * 7 + wy * 13) & 15));
                    pixels[y * width + x] = lane ? new Color32(200, 190, 60) : new Color32(shade, shade, (byte)(shade + 12));
                }
            }
            int carX = f * width / count;
            for (int y = height / 2 - 8; y < height / 2 + 8; y++)
                for (int x = carX; x < Math.Min(width, carX + 24); x++)
                    pixels[y * width + x] = new Color32(220, 30, 40);
            if (f % 6 < 3)
                for (int y = 4; y < 12; y++)
                    for (int x = 4; x < 12; x++)
                        pixels[y * width + x] = new Color32(40, 90, 255);
            frames[f] = pixels;
        }
        return new AnimatedClip(width, height, fps, frames);
    }

    /// <summary>A clip whose frames are all one colour each.</summary>
    public static AnimatedClip Solid(int width, int height, int fps, params Color32[] colors) =>
        new(width, height, fps, colors.Select(c => Enumerable.Repeat(c, width * height).ToArray()).ToArray());
}
