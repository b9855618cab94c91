using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// Records what its camera shows into a ring of the last seconds: frames of a fixed size at a fixed rate of real
/// time (so a slowed-down game still records at the rate it is watched). The recorder says when a frame is due
/// (<see cref="FrameDue"/>); whoever draws the camera — the desktop renderer, downscaling on the GPU — hands the
/// frame in with <see cref="SubmitFrame"/>. Headless, nothing draws and nothing is recorded.
/// The frames come from a <see cref="ClipFramePool"/>, which gets them back from the clips once they are no longer read.
/// </summary>
public sealed class ClipRecorder : Behaviour
{
    private Color32[][] ring = [];
    private ClipFramePool pool = new();
    private int next;
    private int count;
    private float sinceFrame;
    private bool autoHeight;
    private int wantedHeight;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public int FramesPerSecond { get; private set; }
    public int LengthSeconds { get; private set; }
    public bool IsSetUp => FramesPerSecond > 0;
    public bool IsRecording { get; private set; }
    /// <summary>Frames in the ring now (at most <see cref="Capacity"/>).</summary>
    public int FrameCount => count;
    public int Capacity => FramesPerSecond * LengthSeconds;

    /// <summary>True from the moment a frame is due until it is handed in.</summary>
    public bool FrameDue { get; private set; }

    /// <summary>
    /// The clip's size, rate and length. With <paramref name="autoHeight"/> the height follows the camera's aspect
    /// at the start of each recording (<paramref name="height"/> otherwise). A <paramref name="pool"/> that outlives the
    /// recorder (its camera goes with the scene) carries the frames over to the next one.
    /// </summary>
    public void Setup(bool autoHeight, int width, int height, int framesPerSecond, int lengthSeconds, ClipFramePool? pool = null)
    {
        if (width <= 0 || height <= 0 || framesPerSecond <= 0 || lengthSeconds <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A clip of {width}×{height} at {framesPerSecond} fps for {lengthSeconds} s cannot be recorded.");
        this.autoHeight = autoHeight;
        wantedHeight = height;
        Width = width;
        FramesPerSecond = framesPerSecond;
        LengthSeconds = lengthSeconds;
        IsRecording = false;
        ring = [];
        this.pool = pool ?? new ClipFramePool();
    }

    /// <summary>Starts an empty ring (a recording under way starts over).</summary>
    public void StartRecording()
    {
        if (!IsSetUp) throw new InvalidOperationException("The recorder is not set up.");
        int height = wantedHeight;
        if (autoHeight && GetComponent<Camera>() is { } camera && camera.Aspect > 0f)
            height = Math.Max(1, (int)MathF.Round(Width / camera.Aspect));
        if (height != Height || ring.Length != Capacity)
        {
            // Spare frames of another size are let go as the pool meets them.
            Height = height;
            ring = new Color32[Capacity][];
        }
        next = count = 0;
        sinceFrame = 0f;
        FrameDue = true; // the first frame at once
        IsRecording = true;
    }

    /// <summary>Stops and hands over what the ring holds, oldest first; null when no frame was recorded.</summary>
    public AnimatedClip? StopRecording()
    {
        IsRecording = false;
        FrameDue = false;
        if (count == 0) return null;
        var frames = new Color32[count][];
        int first = (next - count + ring.Length) % ring.Length;
        for (int i = 0; i < count; i++)
        {
            int slot = (first + i) % ring.Length;
            frames[i] = ring[slot];
            ring[slot] = null!; // lent to the clip; it comes back through the pool
        }
        count = 0;
        return new AnimatedClip(Width, Height, FramesPerSecond, frames, pool);
    }

    /// <summary>Takes the due frame: <see cref="Width"/> × <see cref="Height"/> pixels, bottom row first.</summary>
    public void SubmitFrame(ReadOnlySpan<Color32> pixels)
    {
        if (!IsRecording || !FrameDue) return;
        if (pixels.Length != Width * Height) throw new ArgumentException($"Expected {Width * Height} pixels, got {pixels.Length}.", nameof(pixels));
        // The whole ring is taken with the first frame of a recording (as play starts), rather than a frame at a time in
        // the middle of the run; from the second run on it is the frames of the last clip, given back. Headless, where
        // nothing draws, it is never taken.
        if (ring[next] is null)
            for (int i = 0; i < ring.Length; i++) ring[i] ??= pool.Take(Width * Height);
        pixels.CopyTo(ring[next]);
        next = (next + 1) % ring.Length;
        count = Math.Min(count + 1, ring.Length);
        FrameDue = false;
    }

    protected override void LateUpdate()
    {
        if (!IsRecording) return;
        float interval = 1f / FramesPerSecond;
        sinceFrame += Time.UnscaledDeltaTime;
        if (sinceFrame < interval) return;
        // One frame per due time; a long stall does not queue a burst of them.
        sinceFrame = Math.Min(sinceFrame - interval, interval);
        FrameDue = true;
    }

    protected override void OnDisable()
    {
        FrameDue = false;
    }

    // The camera goes with its scene: the frames it has not lent to a clip wait in the pool for the next recorder.
    protected override void OnDestroy()
    {
        var kept = ring.Where(f => f is not null).ToArray();
        if (kept.Length > 0) pool.Return(kept);
        ring = [];
    }
}
