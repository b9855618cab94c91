/*
 * Checks the sound AudioMixer produces and when it moves its sources along. Most tests play clips
 * of one constant value, so each mixed sample directly shows the gain applied to it, and sums can
 * be worked out by hand. Sources join the mixer of the current TestHost without being passed to
 * it; the tests then call Mix on a buffer or step the host and read the source's Time. Both ways
 * can advance a source, and DrivenByOutput leaves that to mixing alone.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Audio;

public class AudioMixerTests
{
    private static AudioClip Constant(float value, float seconds = 2f) =>
        new("constant", Enumerable.Repeat(value, (int)(seconds * AudioMixer.SampleRate)).ToArray());

    /// <summary>
    /// Create the TestHost first: the new object is not handed a world, yet must be heard by that
    /// host's mixer. Looping keeps the clip from running out during a test.
    /// </summary>
    private static AudioSource Playing(AudioClip clip, float volume = 1f)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Loop = true;
        source.Play();
        return source;
    }

    private static float[] MixOnce(AudioMixer mixer, int frames = 64)
    {
        // Two floats per frame, left then right, so the default 64 frames fill 128 floats.
        var buffer = new float[frames * 2];
        mixer.Mix(buffer);
        return buffer;
    }

    [Theory]
    [InlineData(1f, 1f, 1f, 0.5f)]      // main 0.5 alone
    [InlineData(0.5f, 1f, 1f, 0.25f)]   // source volume
    [InlineData(1f, 0.5f, 1f, 0.25f)]   // listener volume
    [InlineData(0.5f, 1f, 0.25f, 0.375f)] // main 0.25 + one-shot 1.0 × 0.25 × 0.5
    public void MixedLevel_IsClipTimesSourceTimesListenerVolume_AndVoicesAdd(float sourceVolume, float listenerVolume, float oneShotScale, float expected)
    {
        using var host = new TestHost();
        var source = Playing(Constant(0.5f), sourceVolume);
        // A scale of 1 in the data stands for no one-shot at all. In the last row the source gives
        // 0.5 × 0.5 = 0.25 and the one-shot adds 0.125.
        if (oneShotScale != 1f) source.PlayOneShot(Constant(1f), oneShotScale);
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        mixer.Volume = listenerVolume;
        var mix = MixOnce(mixer);
        Assert.All(mix, v => Assert.Equal(expected, v, 1e-5f));
    }

    [Fact]
    public void BusVolumes_ScaleOnlyTheSourcesOnTheirBus_AndStayInRange()
    {
        using var host = new TestHost();
        Playing(Constant(0.4f)).Bus = AudioBus.Music;
        // No bus is set here, and the checks below expect this source to follow EffectsVolume.
        Playing(Constant(0.2f));
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        mixer.MusicVolume = 0.5f;
        mixer.EffectsVolume = 0f;
        // Music gives 0.4 × 0.5 = 0.2 and effects give nothing.
        Assert.All(MixOnce(mixer), v => Assert.Equal(0.2f, v, 1e-5f));
        mixer.EffectsVolume = 3f;
        mixer.MusicVolume = -1f;
        // Out-of-range volumes are clamped to 0..1. The mix is 0.2 again, but now from the other
        // source: 0.2 × 1 for effects, 0.4 × 0 for music.
        Assert.Equal((1f, 0f), (mixer.EffectsVolume, mixer.MusicVolume));
        Assert.All(MixOnce(mixer), v => Assert.Equal(0.2f, v, 1e-5f));
    }

    [Fact]
    public void Source_Muted_IsSilentButKeepsAdvancing()
    {
        using var host = new TestHost();
        var source = Playing(Constant(0.5f));
        source.Mute = true;
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        mixer.DrivenByOutput = true;
        // Half a second of frames, so a muted source that keeps its place in the clip must end at
        // 0.5.
        var mix = MixOnce(mixer, AudioMixer.SampleRate / 2);
        Assert.All(mix, v => Assert.Equal(0f, v));
        Assert.Equal(0.5f, source.Time, 1e-4f);
    }

    [Fact]
    public void StereoClip_KeepsItsSides_AndIsResampledToTheOutputRate()
    {
        using var host = new TestHost();
        // 22050 Hz stereo: left ramps up, right holds -0.25; at the output rate each clip frame spans two output frames.
        var samples = new float[2 * 100];
        for (int i = 0; i < 100; i++) { samples[2 * i] = i / 100f; samples[2 * i + 1] = -0.25f; }
        var source = Playing(new AudioClip("ramp", samples, 22050, 2));
        var mix = MixOnce(host.World.GetOrAddSystem<AudioMixer>(), 8);
        // Values between clip frames are interpolated linearly: output frame 1 lies halfway
        // between 0 and 0.01, giving 0.005. Eight output frames use up four clip frames, hence the
        // 4 / 22050 seconds below.
        float[] expectedLeft = [0f, 0.005f, 0.01f, 0.015f, 0.02f, 0.025f, 0.03f, 0.035f];
        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(expectedLeft[i], mix[2 * i], 1e-5f);
            Assert.Equal(-0.25f, mix[2 * i + 1], 1e-5f);
        }
        Assert.Equal(4f / 22050f, source.Time, 1e-6f);
    }

    [Fact]
    public void LoudSum_IsSoftLimitedBelowFullScale_QuietSumPassesUntouched()
    {
        using var host = new TestHost();
        for (int i = 0; i < 12; i++) Playing(Constant(0.9f));
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        // The plain sum would be 12 × 0.9 = 10.8, far past full scale.
        Assert.All(MixOnce(mixer), v => Assert.InRange(v, 0.95f, 0.99999f));

        // Below the knee the value must come back exactly, hence no tolerance. The next check
        // demands the same curve for negative samples.
        Assert.Equal(0.7f, AudioMixer.Limit(0.7f));
        Assert.Equal(-AudioMixer.Limit(0.9f), AudioMixer.Limit(-0.9f));
        Assert.True(AudioMixer.Limit(0.85f) < AudioMixer.Limit(0.9f), "the curve must keep rising past the knee");
    }

    [Fact]
    public void WhenAnOutputDrivesTheMixer_OnlyMixingAdvances_FramesDoNot()
    {
        using var host = new TestHost();
        var source = Playing(Constant(0.5f, 5f));
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        mixer.DrivenByOutput = true;
        // A full second of frames must leave Time at 0; the quarter second mixed afterwards is all
        // that counts.
        host.StepSeconds(1f);
        Assert.Equal(0f, source.Time);
        MixOnce(mixer, AudioMixer.SampleRate / 4);
        Assert.Equal(0.25f, source.Time, 1e-4f);
    }

    [Fact]
    public void SuspendedWorld_AndListenerPause_HoldEverySource()
    {
        using var host = new TestHost();
        var source = Playing(Constant(0.5f, 5f));
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        host.StepSeconds(0.5f);

        Time.Suspended = true;
        host.StepSeconds(1f);
        Assert.Equal(0.5f, source.Time, 0.02f);
        // Suspended is static state, so it is cleared before the pause is tested; otherwise it
        // would hold the source by itself and hide a pause that does nothing.
        Time.Suspended = false;

        mixer.Paused = true;
        host.StepSeconds(1f);
        Assert.All(MixOnce(mixer), v => Assert.Equal(0f, v));
        Assert.Equal(0.5f, source.Time, 0.02f);

        mixer.Paused = false;
        host.StepSeconds(0.5f);
        Assert.Equal(1f, source.Time, 0.02f);
    }

    [Fact]
    public void Mixer_TimeScaleChanged_DoesNotSlowTheSound()
    {
        using var host = new TestHost();
        var source = Playing(Constant(0.5f, 5f));
        // Had the sound followed scaled time, the source would stand at 0.5 after this second
        // instead of 1.
        Time.TimeScale = 0.5f;
        host.StepSeconds(1f);
        Assert.Equal(1f, source.Time, 0.02f);
    }
}
