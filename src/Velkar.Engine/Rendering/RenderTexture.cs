namespace Velkar.Engine;

/// <summary>
/// A picture that a camera draws into (<see cref="Camera.TargetTexture"/>) and that materials, sprites and UI images can show.
/// The backend owns the GPU side; it reads <see cref="Width"/>/<see cref="Height"/> and keeps its target the same size.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int width;
    private int height;

    public override int Width => width;
    public override int Height => height;
    /// <summary>Bits of the depth buffer (0, 16 or 24).</summary>
    public int DepthBits { get; }
    /// <summary>Goes up when the size changes or the texture is released.</summary>
    public int Version { get; private set; }
    /// <summary>Set by <see cref="Release"/>: the backend frees its target and a camera no longer draws into it.</summary>
    public bool IsReleased { get; private set; }

    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render texture of {width}×{height} has no pixels.");
        this.width = width;
        this.height = height;
        DepthBits = depthBits;
        Name = name;
    }

    public void Resize(int newWidth, int newHeight)
    {
        if (newWidth <= 0 || newHeight <= 0) throw new ArgumentOutOfRangeException(nameof(newWidth));
        if (newWidth == width && newHeight == height) return;
        width = newWidth;
        height = newHeight;
        Version++;
    }

    public void Release()
    {
        IsReleased = true;
        Version++;
    }
}
