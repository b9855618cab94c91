using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// The frames a recorder fills, kept from one recording to the next: a clip that is no longer read gives its frames
/// back here (from whichever thread read it last) and the next recording takes them, so recording a run allocates
/// nothing once the first has filled its ring. Frames of another size than the one asked for are let go.
/// </summary>
public sealed class ClipFramePool
{
    private readonly Stack<Color32[]> spare = new();

    /// <summary>Frames waiting to be reused.</summary>
    public int Count
    {
        get { lock (spare) return spare.Count; }
    }

    /// <summary>A frame of <paramref name="pixels"/> pixels: a spare one if there is one, else a new one.</summary>
    public Color32[] Take(int pixels)
    {
        lock (spare)
        {
            while (spare.TryPop(out var frame))
                if (frame.Length == pixels) return frame;
        }
        return new Color32[pixels];
    }

    internal void Return(Color32[][] frames)
    {
        lock (spare)
            foreach (var frame in frames)
                spare.Push(frame);
    }
}
