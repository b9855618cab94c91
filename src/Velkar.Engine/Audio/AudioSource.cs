namespace Velkar.Engine;

/// <summary>
/// Plays audio clips into the world's <see cref="AudioMixer"/>: one main clip (play, pause, loop, seek) and any
/// number of overlapping one-shots. A source that is disabled, made inactive or destroyed falls silent.
/// All calls belong to the game thread.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>The clip that <see cref="Play"/> starts.</summary>
    public AudioClip? Clip;
    /// <summary>Gain of everything this source plays, 0..1.</summary>
    public float Volume = 1f;
    /// <summary>Playback speed factor (also shifts the pitch); 0 holds the position.</summary>
    public float Pitch = 1f;
    /// <summary>The main clip starts over when it reaches its end.</summary>
    public bool Loop;
    /// <summary>Plays on silently: positions advance, nothing is heard.</summary>
    public bool Mute;
    /// <summary>Starts <see cref="Clip"/> whenever the source is enabled.</summary>
    public bool PlayOnAwake;
    /// <summary>The mixer's group this source plays in; its volume scales the source's.</summary>
    public AudioBus Bus;

    private AudioMixer? mixer;
    private AudioClip? mainClip;
    private double mainPosition;
    private bool mainPlaying;
    private bool paused;
    private readonly List<OneShot> oneShots = new(8);

    private struct OneShot
    {
        public AudioClip Clip;
        public double Position;
        public float VolumeScale;
    }

    /// <summary>True while the main clip or a one-shot is sounding; false while paused.</summary>
    public bool IsPlaying => !paused && (mainPlaying || oneShots.Count > 0);

    /// <summary>True after <see cref="Pause"/> until <see cref="UnPause"/>, <see cref="Play"/> or <see cref="Stop"/>.</summary>
    public bool IsPaused => paused;

    /// <summary>Position of the main clip in seconds; setting it seeks (clamped into the clip).</summary>
    public float Time
    {
        get
        {
            var c = mainClip ?? Clip;
            return c is null ? 0f : (float)(mainPosition / c.SampleRate);
        }
        set
        {
            var c = mainClip ?? Clip;
            if (c is null) return;
            mainPosition = Math.Clamp(value * (double)c.SampleRate, 0, Math.Max(0, c.Frames - 1));
        }
    }

    /// <summary>Number of one-shots still sounding on this source.</summary>
    public int OneShotCount => oneShots.Count;

    /// <summary>Starts <see cref="Clip"/> from its beginning (a paused source resumes its one-shots too).</summary>
    public void Play()
    {
        if (!CanSound()) return;
        paused = false;
        mainClip = Clip;
        mainPosition = 0;
        mainPlaying = Clip is { Frames: > 0 };
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once at <paramref name="volumeScale"/> × <see cref="Volume"/>, over whatever already plays.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip is not { Frames: > 0 } || !CanSound()) return;
        oneShots.Add(new OneShot { Clip = oneShotClip, Position = 0, VolumeScale = Math.Max(0f, volumeScale) });
    }

    /// <summary>Holds the main clip and the one-shots where they are.</summary>
    public void Pause()
    {
        if (mainPlaying || oneShots.Count > 0) paused = true;
    }

    /// <summary>Continues after <see cref="Pause"/> from the same position.</summary>
    public void UnPause() => paused = false;

    /// <summary>Ends the main clip (its position goes back to the start) and every one-shot.</summary>
    public void Stop()
    {
        mainPlaying = false;
        mainPosition = 0;
        paused = false;
        oneShots.Clear();
    }

    private bool CanSound() => mixer is not null && IsActiveAndEnabled;

    protected internal override void OnEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();

    internal override void OnAttachedToWorld()
    {
        mixer = World.Current.GetOrAddSystem<AudioMixer>();
        mixer.Add(this);
    }

    internal override void OnDetachedFromWorld()
    {
        Stop();
        mixer?.Remove(this);
        mixer = null;
    }

    /// <summary>
    /// Adds <paramref name="frames"/> output frames of this source into <paramref name="stereo"/> (interleaved L/R at
    /// <paramref name="outputRate"/>) and advances it; with a null buffer it only advances.
    /// </summary>
    internal void Render(Span<float> stereo, int frames, int outputRate, float masterGain)
    {
        if (paused) return;
        float p = Math.Max(0f, Pitch);
        float gain = Mute ? 0f : Math.Clamp(Volume, 0f, 1f) * masterGain;
        bool audible = gain > 0f && !stereo.IsEmpty;

        if (mainPlaying && mainClip is not null)
        {
            double step = p * (double)mainClip.SampleRate / outputRate;
            mainPlaying = audible
                ? Voice.Render(stereo, frames, mainClip, ref mainPosition, step, gain, Loop)
                : Voice.Advance(frames, mainClip, ref mainPosition, step, Loop);
            if (!mainPlaying) mainPosition = 0;
        }

        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            var shot = oneShots[i];
            double step = p * (double)shot.Clip.SampleRate / outputRate;
            bool going = audible
                ? Voice.Render(stereo, frames, shot.Clip, ref shot.Position, step, gain * shot.VolumeScale, loop: false)
                : Voice.Advance(frames, shot.Clip, ref shot.Position, step, loop: false);
            if (going) oneShots[i] = shot;
            else oneShots.RemoveAt(i);
        }
    }
}
