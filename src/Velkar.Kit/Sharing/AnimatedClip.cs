using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// A recorded clip: frames of one size at a fixed rate, oldest first, each row-major with the bottom row first
/// (as the engine's pictures). Once released it holds no frames.
/// </summary>
public sealed class AnimatedClip
{
    private IReadOnlyList<Color32[]> frames;

    public int Width { get; }
    public int Height { get; }
    public int FramesPerSecond { get; }
    public bool IsReleased { get; private set; }

    /// <summary>The frames, oldest first; empty once released.</summary>
    public IReadOnlyList<Color32[]> Frames => frames;

    /// <summary>Seconds the clip lasts.</summary>
    public float Length => frames.Count / (float)FramesPerSecond;

    public AnimatedClip(int width, int height, int framesPerSecond, IReadOnlyList<Color32[]> frames)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A clip of {width}×{height} has no pixels.");
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        foreach (var f in frames)
            if (f.Length != width * height) throw new ArgumentException($"A frame of {f.Length} pixels in a {width}×{height} clip.", nameof(frames));
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
        this.frames = frames;
    }

    /// <summary>Lets go of the frames (an export already under way keeps its own hold on them).</summary>
    public void Release()
    {
        IsReleased = true;
        frames = [];
    }
}
