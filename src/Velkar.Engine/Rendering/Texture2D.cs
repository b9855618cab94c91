namespace Velkar.Engine;

/// <summary>
/// A picture of RGBA32 pixels, row 0 at the bottom (as the screen's y goes up). Edit the pixels, then
/// <see cref="Apply"/> so that <see cref="Version"/> tells the backend to upload it again.
/// </summary>
public sealed class Texture2D : Texture
{
    private Color32[] pixels;
    private int width;
    private int height;

    public override int Width => width;
    public override int Height => height;
    public int Version { get; private set; }
    /// <summary>Set by <see cref="Release"/>: the backend frees its GPU copy and no longer draws it.</summary>
    public bool IsReleased { get; private set; }

    /// <summary>Row-major pixels, bottom row first.</summary>
    public Color32[] Pixels => pixels;

    public Texture2D(int width, int height, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}×{height} has no pixels.");
        this.width = width;
        this.height = height;
        pixels = new Color32[width * height];
        Name = name;
    }

    /// <summary>
    /// The game is done with this picture: the backend lets its GPU copy go at the end of the frame. A picture made for
    /// one screen of one scene is released with it; one kept for the whole session never is.
    /// </summary>
    public void Release() => IsReleased = true;

    public Color32 GetPixel(int x, int y) => pixels[Index(x, y)];
    public void SetPixel(int x, int y, Color32 c) => pixels[Index(x, y)] = c;

    /// <summary>Copies <paramref name="source"/> (row-major, bottom row first, exactly Width × Height) into the pixels.</summary>
    public void SetPixels(ReadOnlySpan<Color32> source)
    {
        if (source.Length != pixels.Length) throw new ArgumentException($"Expected {pixels.Length} pixels, got {source.Length}.", nameof(source));
        source.CopyTo(pixels);
    }

    /// <summary>Changes the size; the pixels are cleared to transparent black.</summary>
    public void Reinitialize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        width = newWidth;
        height = newHeight;
        pixels = new Color32[width * height];
        Version++;
    }

    /// <summary>
    /// Copies <paramref name="area"/> of a render texture's picture into these pixels at (<paramref name="destX"/>, <paramref name="destY"/>)
    /// through the backend; call <see cref="Apply"/> afterwards. False (pixels untouched) when there is no backend or it cannot.
    /// </summary>
    public bool ReadPixels(RenderTexture source, Rect area, int destX, int destY)
    {
        if (destX < 0 || destY < 0 || destX + (int)area.Width > width || destY + (int)area.Height > height)
            throw new ArgumentOutOfRangeException(nameof(area), $"{area} at ({destX}, {destY}) does not fit in {width}×{height}.");
        var backend = RenderScene.Current.Backend;
        return backend is not null && !source.IsReleased && backend.ReadPixels(source, area, this, destX, destY);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    public void Fill(Color color)
    {
        Array.Fill(pixels, color.ToColor32());
        Apply();
    }

    /// <summary>A texture of one colour.</summary>
    public static Texture2D Solid(int width, int height, Color color, string name = "Solid")
    {
        var t = new Texture2D(width, height, name);
        t.Fill(color);
        return t;
    }

    /// <summary>A horizontal ramp: column x takes <paramref name="colorAt"/>(x / (width − 1)), every row alike.</summary>
    public static Texture2D HorizontalRamp(int width, int height, Func<float, Color> colorAt, string name = "Ramp")
    {
        var t = new Texture2D(width, height, name);
        for (int x = 0; x < width; x++)
        {
            var c = colorAt(width == 1 ? 0f : (float)x / (width - 1)).ToColor32();
            for (int y = 0; y < height; y++) t.pixels[y * width + x] = c;
        }
        t.Apply();
        return t;
    }

    /// <summary>A ramp across the stops of a gradient.</summary>
    public static Texture2D HorizontalRamp(int width, int height, Gradient gradient, string name = "Ramp") =>
        HorizontalRamp(width, height, gradient.Evaluate, name);

    /// <summary>A two-colour checkerboard of <paramref name="cell"/>-pixel squares.</summary>
    public static Texture2D Checker(int width, int height, int cell, Color a, Color b, string name = "Checker")
    {
        var t = new Texture2D(width, height, name);
        Color32 ca = a, cb = b;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.pixels[y * width + x] = ((x / cell + y / cell) & 1) == 0 ? ca : cb;
        t.Apply();
        return t;
    }

    /// <summary>A soft round spot for particles and glows: opaque at the centre, fading to clear at the edge.</summary>
    public static Texture2D RadialSpot(int size, Color color, float falloffPower = 2f, string name = "Spot")
    {
        var t = new Texture2D(size, size, name);
        float r = size * 0.5f;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f - r) / r, dy = (y + 0.5f - r) / r;
                float k = MathF.Pow(Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f), falloffPower);
                t.pixels[y * size + x] = color.WithAlpha(color.A * k).ToColor32();
            }
        }
        t.Apply();
        return t;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height) throw new ArgumentOutOfRangeException(nameof(x), $"({x}, {y}) is outside {width}×{height}.");
        return y * width + x;
    }
}
