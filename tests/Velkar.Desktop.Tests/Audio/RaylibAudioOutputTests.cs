/*
 * Checks who sets the mixer's pace: the game's frames when there is no sound device, or the device
 * once RaylibAudioOutput has opened one. Both tests play a looping source for half a second of
 * game time and then look at IsOpen, DrivenByOutput and the source's time.
 */
using Velkar.Desktop.Audio;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Desktop.Tests.Audio;

public class RaylibAudioOutputTests
{
    private static AudioSource LoopingSource()
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        // The samples are all zero, so a machine with a device plays silence.
        source.Clip = new AudioClip("hum", new float[AudioMixer.SampleRate * 4]);
        source.Loop = true;
        source.Play();
        return source;
    }

    [Fact]
    public void Muted_OpensNoDevice_AndTheMixerKeepsTimeByFrames()
    {
        using var host = new TestHost();
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        var output = new RaylibAudioOutput(mixer, mute: true);
        host.World.AddSystem(output);
        var source = LoopingSource();
        host.StepSeconds(0.5f);
        Assert.False(output.IsOpen);
        Assert.False(mixer.DrivenByOutput);
        // The last argument is a tolerance: 0.48 to 0.52 passes.
        Assert.Equal(0.5f, source.Time, 0.02f);
    }

    /// <summary>Whatever this machine has: a device takes over the mixer's pace; none is reported in one line and the game goes on silently.</summary>
    [Fact]
    public void Unmuted_EitherStreamsToTheDevice_OrSaysOnceThatItRunsSilently()
    {
        using var host = new TestHost();
        var lines = new List<string>();
        // The lock keeps the list intact if a line is logged from another thread.
        void Collect(LogLevel level, string line) { lock (lines) lines.Add(line); }
        Log.Written += Collect;
        try
        {
            var mixer = host.World.GetOrAddSystem<AudioMixer>();
            var output = new RaylibAudioOutput(mixer, mute: false);
            host.World.AddSystem(output);
            var source = LoopingSource();
            host.StepSeconds(0.5f);

            // Which branch runs depends on the machine. With a device the source's time follows
            // real playback, so it is not compared with the stepped half second.
            if (output.IsOpen)
            {
                Assert.True(mixer.DrivenByOutput);
                Assert.DoesNotContain(RaylibAudioOutput.UnavailableMessage, lines);
                // Shutting down must hand the pace back to the mixer.
                host.World.Shutdown();
                Assert.False(mixer.DrivenByOutput);
            }
            else
            {
                Assert.Single(lines, RaylibAudioOutput.UnavailableMessage);
                Assert.False(mixer.DrivenByOutput);
                Assert.Equal(0.5f, source.Time, 0.02f);
            }
        }
        finally
        {
            // Log.Written outlives the test, so the handler has to be removed even after a failed
            // check.
            Log.Written -= Collect;
        }
    }
}
