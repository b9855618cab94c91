using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// A recorded clip: frames of one size at a fixed rate, oldest first, each row-major with the bottom row first
/// (as the engine's pictures). Once released it holds no frames.
/// <para>
/// Its frames are the recorder's own memory, lent: they go back to the recorder for the next recording once the
/// clip is released and every <see cref="Hold"/> taken on it (an export reading it on a worker) has ended.
/// </para>
/// </summary>
public sealed class AnimatedClip
{
    private readonly Color32[][] lent;
    private readonly ClipFramePool? owner;
    private IReadOnlyList<Color32[]> frames;
    // The clip's own claim on the frames, plus one per hold still open; at zero they go back to the owner.
    private int claims = 1;

    public int Width { get; }
    public int Height { get; }
    public int FramesPerSecond { get; }
    public bool IsReleased { get; private set; }

    /// <summary>The frames, oldest first; empty once released.</summary>
    public IReadOnlyList<Color32[]> Frames => frames;

    /// <summary>Seconds the clip lasts.</summary>
    public float Length => frames.Count / (float)FramesPerSecond;

    /// <summary>A clip of frames that belong to it alone.</summary>
    public AnimatedClip(int width, int height, int framesPerSecond, IReadOnlyList<Color32[]> frames)
        : this(width, height, framesPerSecond, [.. frames], owner: null)
    {
    }

    /// <summary>A clip of frames lent by <paramref name="owner"/>, which gets them back when they are no longer read.</summary>
    internal AnimatedClip(int width, int height, int framesPerSecond, Color32[][] frames, ClipFramePool? owner)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A clip of {width}×{height} has no pixels.");
        if (framesPerSecond <= 0) throw new ArgumentOutOfRangeException(nameof(framesPerSecond));
        foreach (var f in frames)
            if (f.Length != width * height) throw new ArgumentException($"A frame of {f.Length} pixels in a {width}×{height} clip.", nameof(frames));
        Width = width;
        Height = height;
        FramesPerSecond = framesPerSecond;
        lent = frames;
        this.owner = owner;
        this.frames = frames;
    }

    /// <summary>
    /// Keeps the frames from going back to the recorder until the hold is disposed, even if the clip is released
    /// meanwhile (as a new run starts while its GIF is still being made). Taken on the game thread; the hold may end on
    /// any thread. Null once the clip is released: its frames may already be recording the next run.
    /// </summary>
    public Hold? TakeHold()
    {
        if (IsReleased) return null;
        Interlocked.Increment(ref claims);
        return new Hold(this);
    }

    /// <summary>Lets go of the frames (an export under way keeps its own hold on them).</summary>
    public void Release()
    {
        if (IsReleased) return;
        IsReleased = true;
        frames = [];
        Drop();
    }

    private void Drop()
    {
        if (Interlocked.Decrement(ref claims) == 0) owner?.Return(lent);
    }

    /// <summary>A claim on a clip's frames (see <see cref="TakeHold"/>).</summary>
    public sealed class Hold : IDisposable
    {
        private AnimatedClip? clip;

        internal Hold(AnimatedClip clip)
        {
            this.clip = clip;
            Frames = clip.lent;
        }

        /// <summary>The clip's frames, oldest first, readable until the hold ends.</summary>
        public IReadOnlyList<Color32[]> Frames { get; }

        public void Dispose() => Interlocked.Exchange(ref clip, null)?.Drop();
    }
}
