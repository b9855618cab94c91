using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velkar.Engine;

namespace Velkar.Desktop.Audio;

/// <summary>
/// Plays the world's mix on the sound device. The game thread mixes at the end of every frame, keeping the device a
/// little ahead through an <see cref="AudioRing"/>; the device's callback only copies from the ring. So the game
/// alone touches sources and the mixer, and the device takes chunks of whatever size it likes.
/// Without a device (or muted) the output does nothing and the mixer keeps time by itself.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IWorldSystem
{
    public const string UnavailableMessage = "audio device not available: running silently";

    /// <summary>Mixed beyond the device's largest request: a few frames' worth, so a slow frame does not starve it.</summary>
    private const int SlackFrames = AudioMixer.SampleRate / 15;
    private const int BlockFrames = 512;

    // The device callback is a static native entry point; one output at a time feeds it.
    private static AudioRing? activeRing;
    private static int largestRequest = 1024;

    private readonly AudioMixer mixer;
    private readonly AudioRing ring = new(AudioMixer.SampleRate / 2);
    private readonly float[] block = new float[BlockFrames * 2];
    private AudioStream stream;
    private bool streamPaused;

    public SystemStage Stage => SystemStage.Audio;

    /// <summary>True while sound goes to a device.</summary>
    public bool IsOpen { get; private set; }

    public RaylibAudioOutput(AudioMixer mixer, bool mute)
    {
        this.mixer = mixer;
        if (mute) return;
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Info(UnavailableMessage);
            return;
        }
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        IsOpen = true;
        mixer.DrivenByOutput = true;
        MixAhead();
        Volatile.Write(ref activeRing, ring);
        Raylib.SetAudioStreamCallback(stream, &OnDeviceWantsFrames);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Runs on the device's thread: hand over mixed frames, silence if the game fell behind.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnDeviceWantsFrames(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        var source = Volatile.Read(ref activeRing);
        if (source is null)
        {
            output.Clear();
            return;
        }
        if (frames > Volatile.Read(ref largestRequest)) Volatile.Write(ref largestRequest, (int)frames);
        source.Read(output);
    }

    void IWorldSystem.OnFrameEnd()
    {
        if (!IsOpen) return;
        // Minimised or in the background: the stream holds where it is, as the game does.
        bool hold = Time.Suspended;
        if (hold != streamPaused)
        {
            if (hold) Raylib.PauseAudioStream(stream);
            else Raylib.ResumeAudioStream(stream);
            streamPaused = hold;
        }
        if (!hold) MixAhead();
    }

    private void MixAhead()
    {
        int target = Math.Min(ring.CapacityFrames, Volatile.Read(ref largestRequest) + SlackFrames);
        for (int missing = target - ring.BufferedFrames; missing > 0; missing -= BlockFrames)
        {
            var chunk = block.AsSpan(0, 2 * Math.Min(BlockFrames, missing));
            mixer.Mix(chunk);
            ring.Write(chunk);
        }
    }

    void IWorldSystem.OnShutdown()
    {
        if (!IsOpen) return;
        IsOpen = false;
        mixer.DrivenByOutput = false;
        Raylib.StopAudioStream(stream);
        Volatile.Write(ref activeRing, null);
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
        if (ring.ShortFrames > 0) Log.Debug($"audio fell behind the device by {ring.ShortFrames} frames in all (largest request {largestRequest})");
    }
}
