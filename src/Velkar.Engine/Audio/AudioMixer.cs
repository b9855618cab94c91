namespace Velkar.Engine;

/// <summary>
/// The world's audio system: every <see cref="AudioSource"/> joins it, and <see cref="Mix"/> renders all of them into
/// interleaved stereo at <see cref="SampleRate"/>, advancing their play positions. An output device pulls from it
/// (and sets <see cref="DrivenByOutput"/>); without one, each frame advances the sources by the frame's real time,
/// so clips end at the same moments with or without a device. Suspending the world pauses the sound.
/// Everything runs on the game thread and mixing allocates nothing.
/// </summary>
public sealed class AudioMixer : IWorldSystem<AudioMixer>
{
    public const int SampleRate = 44100;

    /// <summary>Mixed levels above this are bent smoothly toward full scale instead of clipping.</summary>
    private const float LimiterKnee = 0.8f;

    private readonly List<AudioSource> sources = new(64);
    private double pendingFrames;

    /// <summary>Master (listener) gain applied to the whole mix.</summary>
    public float Volume { get; set; } = 1f;

    private float musicVolume = 1f, effectsVolume = 1f;

    /// <summary>Gain of the sources on <see cref="AudioBus.Music"/>, 0..1, on top of <see cref="Volume"/>.</summary>
    public float MusicVolume
    {
        get => musicVolume;
        set => musicVolume = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Gain of the sources on <see cref="AudioBus.Effects"/>, 0..1, on top of <see cref="Volume"/>.</summary>
    public float EffectsVolume
    {
        get => effectsVolume;
        set => effectsVolume = Math.Clamp(value, 0f, 1f);
    }

    private float BusVolume(AudioBus bus) => bus == AudioBus.Music ? musicVolume : effectsVolume;

    /// <summary>Listener pause: nothing is heard and no source advances.</summary>
    public bool Paused { get; set; }

    /// <summary>Set by an output that calls <see cref="Mix"/> at the device's pace; frames then no longer advance the sources.</summary>
    public bool DrivenByOutput { get; set; }

    /// <summary>Sources now in the world (playing or not).</summary>
    public int SourceCount => sources.Count;

    private AudioMixer() { }

    static AudioMixer IWorldSystem<AudioMixer>.Create(World world) => new();

    public SystemStage Stage => SystemStage.Audio;

    internal void Add(AudioSource source)
    {
        if (!sources.Contains(source)) sources.Add(source);
    }

    internal void Remove(AudioSource source) => sources.Remove(source);

    /// <summary>
    /// Fills <paramref name="stereo"/> (interleaved left/right, even length) with the next stretch of the mix and
    /// advances every playing source by that many frames. While <see cref="Paused"/> it writes silence and holds.
    /// </summary>
    public void Mix(Span<float> stereo)
    {
        if (stereo.Length % 2 != 0) throw new ArgumentException("A stereo buffer needs an even number of samples.", nameof(stereo));
        stereo.Clear();
        if (Paused) return;
        int frames = stereo.Length / 2;
        float gain = Math.Clamp(Volume, 0f, 1f);
        for (int i = 0; i < sources.Count; i++) sources[i].Render(stereo, frames, SampleRate, gain * BusVolume(sources[i].Bus));
        for (int i = 0; i < stereo.Length; i++) stereo[i] = Limit(stereo[i]);
    }

    /// <summary>Advances every playing source by <paramref name="frames"/> output frames without rendering.</summary>
    public void Advance(int frames)
    {
        if (Paused || frames <= 0) return;
        for (int i = 0; i < sources.Count; i++) sources[i].Render(Span<float>.Empty, frames, SampleRate, 0f);
    }

    /// <summary>Without an output, the frame's real time moves the sources on (not while the world is suspended).</summary>
    void IWorldSystem.OnFrameEnd()
    {
        if (DrivenByOutput || Time.Suspended) return;
        pendingFrames += Time.UnscaledDeltaTime * (double)SampleRate;
        int frames = (int)pendingFrames;
        pendingFrames -= frames;
        Advance(frames);
    }

    /// <summary>Linear up to the knee, then a smooth curve that approaches but never reaches full scale.</summary>
    internal static float Limit(float x)
    {
        float a = MathF.Abs(x);
        if (a <= LimiterKnee) return x;
        float over = (a - LimiterKnee) / (1f - LimiterKnee);
        float y = LimiterKnee + (1f - LimiterKnee) * over / (1f + over);
        return x < 0 ? -y : y;
    }
}
