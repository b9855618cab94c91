using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Kit.Sharing;

/// <summary>Which side of the shown clip follows its aspect.</summary>
public enum ClipScaleMode { AutoHeight, AutoWidth }

/// <summary>
/// Plays a clip into a picture (<see cref="Texture"/>), looping or once, after a delay of real time. On an object
/// with an interface image, the image shows it; with a layout rectangle, the rectangle takes the clip's aspect
/// along <see cref="ScaleMode"/>.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    public ClipScaleMode ScaleMode = ClipScaleMode.AutoHeight;

    private float clock;
    private float delay;
    private bool loop;

    public AnimatedClip? Clip { get; private set; }
    public Texture2D? Texture { get; private set; }
    public bool IsPlaying { get; private set; }
    /// <summary>The frame shown; -1 before the first.</summary>
    public int FrameIndex { get; private set; } = -1;

    public void Play(AnimatedClip clip, float startDelay = 0f, bool loop = true)
    {
        Clip = clip;
        this.loop = loop;
        delay = Math.Max(0f, startDelay);
        clock = 0f;
        FrameIndex = -1;
        IsPlaying = clip.Frames.Count > 0;
        if (Texture is null || Texture.Width != clip.Width || Texture.Height != clip.Height)
        {
            Texture?.Release();
            Texture = new Texture2D(clip.Width, clip.Height, "Clip");
        }
        if (GetComponent<UiImage>() is { } image) image.Texture = Texture;
        if (GetComponent<UiRect>() is { } rect)
        {
            float aspect = clip.Width / (float)clip.Height;
            rect.SetSize(ScaleMode == ClipScaleMode.AutoHeight
                ? new Vector2(rect.Width, rect.Width / aspect)
                : new Vector2(rect.Height * aspect, rect.Height));
        }
    }

    public void Stop() => IsPlaying = false;

    // The picture belongs to this player (its share screen goes with the scene): its GPU copy goes with it.
    protected override void OnDestroy() => Texture?.Release();

    protected override void Update()
    {
        if (!IsPlaying || Clip is null) return;
        var frames = Clip.Frames;
        if (frames.Count == 0)
        {
            IsPlaying = false; // released while playing
            return;
        }
        clock += Time.UnscaledDeltaTime;
        if (clock < delay) return;
        int index = (int)((clock - delay) * Clip.FramesPerSecond);
        if (index >= frames.Count)
        {
            if (loop) index %= frames.Count;
            else
            {
                index = frames.Count - 1;
                IsPlaying = false;
            }
        }
        if (index == FrameIndex) return;
        FrameIndex = index;
        Texture!.SetPixels(frames[index]);
        Texture.Apply();
    }
}
