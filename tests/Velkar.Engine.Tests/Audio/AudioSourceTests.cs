/*
 * Checks the play state of AudioSource: its main clip, the one-shots layered over it, and what
 * pausing, stopping, pitch, destruction and copying do to them. Time passes only when a test steps
 * its TestHost, so clip lengths and steps are chosen to land just before or after an expected
 * change. Sources are created after the host and belong to its world without being passed to it.
 * Where silence matters, the test also mixes a buffer, since IsPlaying alone does not show what is
 * heard.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Audio;

public class AudioSourceTests
{
    /// <summary>
    /// Steps of this fixed length let a test count frames instead of adding up seconds.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>A mono clip holding one value throughout, so a mixed sample shows the gain it went through.</summary>
    private static AudioClip Constant(float seconds, float value = 0.5f, int rate = AudioMixer.SampleRate) =>
        new("constant", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), rate);

    /// <summary>
    /// The clip may be left out, as a source can play one-shots without a main clip.
    /// </summary>
    private static AudioSource NewSource(AudioClip? clip = null, bool loop = false)
    {
        var source = new GameObject("speaker").AddComponent<AudioSource>();
        source.Clip = clip;
        source.Loop = loop;
        return source;
    }

    [Fact]
    public void OneShots_PlayedOverTheMainClip_OverlapAndEachEndsAfterItsLength()
    {
        using var host = new TestHost();
        var source = NewSource(Constant(10f), loop: true);
        source.Play();
        var shot = Constant(0.5f);
        source.PlayOneShot(shot);
        host.StepSeconds(0.25f);
        // The first shot runs from 0 to 0.5 s and this one from 0.25 to 0.75 s, so both are
        // sounding at the 0.45 s check.
        source.PlayOneShot(shot);

        host.StepSeconds(0.2f);
        Assert.Equal(2, source.OneShotCount);
        host.StepSeconds(0.1f);   // 0.55 s: the first has ended, the second is half way
        Assert.Equal(1, source.OneShotCount);
        host.StepSeconds(0.25f);  // 0.8 s: both ended, the main clip plays on
        Assert.Equal(0, source.OneShotCount);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.8f, source.Time, 0.02f);
    }

    [Fact]
    public void OneShot_Alone_KeepsTheSourcePlayingForExactlyItsLength()
    {
        using var host = new TestHost();
        var source = NewSource();
        source.PlayOneShot(Constant(0.5f));
        // 29 frames come to about 0.483 s, just short of the clip's 0.5 s; the 30th reaches the
        // end.
        host.Step(29, Frame);
        Assert.True(source.IsPlaying);
        host.Step(1, Frame);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The clip lasts 1 s. Looping for 2.5 s wraps it twice and leaves Time at 0.5; without looping
    /// it has ended and Time is back at 0.
    /// </summary>
    [Theory]
    [InlineData(true, 2.5f, true, 0.5f)]
    [InlineData(false, 2.5f, false, 0f)]
    [InlineData(false, 0.9f, true, 0.9f)]
    public void MainClip_WrapsWhenLooping_OtherwiseEndsAndRewinds(bool loop, float after, bool playing, float expectedTime)
    {
        using var host = new TestHost();
        var source = NewSource(Constant(1f), loop);
        source.Play();
        host.StepSeconds(after);
        Assert.Equal(playing, source.IsPlaying);
        Assert.Equal(expectedTime, source.Time, 0.02f);
    }

    [Fact]
    public void PauseHoldsThePosition_UnPauseContinuesFromIt_PlayStartsOver()
    {
        using var host = new TestHost();
        var source = NewSource(Constant(5f));
        var shot = Constant(1f);
        source.Play();
        source.PlayOneShot(shot);
        host.StepSeconds(0.4f);
        source.Pause();
        host.StepSeconds(2f);
        // A paused source reports IsPlaying as false, so IsPaused is what tells it apart from a
        // stopped one.
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        Assert.Equal(0.4f, source.Time, 0.02f);
        Assert.Equal(1, source.OneShotCount); // would have ended during the pause had it run on

        source.UnPause();
        host.StepSeconds(0.2f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.6f, source.Time, 0.02f);

        // Play on a source that is already playing restarts the clip at once, without waiting for
        // a step.
        source.Play();
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void Stop_WhilePlaying_EndsTheMainClipAndEveryOneShot()
    {
        using var host = new TestHost();
        var source = NewSource(Constant(5f), loop: true);
        source.Play();
        source.PlayOneShot(Constant(3f));
        host.StepSeconds(1f);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0, source.OneShotCount);
        Assert.Equal(0f, source.Time);
        // A further half second shows that a looping clip does not start again by itself after
        // Stop.
        host.StepSeconds(0.5f);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pitch_Changed_ChangesHowFastTheClipIsRead()
    {
        using var host = new TestHost();
        var source = NewSource(Constant(1f));
        source.Pitch = 2f;
        source.Play();
        host.StepSeconds(0.45f);
        // At double pitch 0.45 s reads 0.9 s of the clip. The next 0.1 s would take it to 1.1 s,
        // past the 1 s length, so it ends.
        Assert.Equal(0.9f, source.Time, 0.03f);
        host.StepSeconds(0.1f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Ways to take a source out of action, each with a name that the assertions print on failure.
    /// The parent entry needs a source whose object has a parent.
    /// </summary>
    public static TheoryData<string, Action<AudioSource>> Silencers => new()
    {
        { "destroyed", s => EngineObject.Destroy(s.GameObject) },
        { "component destroyed", s => EngineObject.Destroy(s) },
        { "object deactivated", s => s.GameObject.SetActive(false) },
        { "parent deactivated", s => s.Transform.Parent!.GameObject.SetActive(false) },
        { "disabled", s => s.Enabled = false },
    };

    [Theory]
    [MemberData(nameof(Silencers))]
    public void Source_NoLongerRunning_FallsSilentAndIgnoresPlay(string how, Action<AudioSource> silence)
    {
        using var host = new TestHost();
        var parent = new GameObject("car");
        // The source sits on a child object so that the parent entry has something to deactivate.
        var source = parent.CreateChild("speaker").AddComponent<AudioSource>();
        source.Clip = Constant(5f);
        source.Loop = true;
        source.Play();
        source.PlayOneShot(Constant(2f));
        host.Step();

        silence(source);
        // The checks wait for one step after the change, so they do not ask for the source to fall
        // silent within the call itself.
        host.Step();
        Assert.False(source.IsPlaying, how);
        // These calls must do nothing, and must not throw either, even on a destroyed source.
        source.Play();
        source.PlayOneShot(Constant(1f));
        Assert.False(source.IsPlaying, how);

        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        var buffer = new float[256];
        mixer.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void Source_Destroyed_LeavesTheMixer()
    {
        using var host = new TestHost();
        var source = NewSource(Constant(1f));
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        // The source was never played, so adding the component is enough to have it counted.
        Assert.Equal(1, mixer.SourceCount);
        EngineObject.Destroy(source.GameObject);
        // The count is read only after a step, so removal within Destroy itself is not demanded.
        host.Step();
        Assert.Equal(0, mixer.SourceCount);
    }

    [Fact]
    public void CopyOfATemplate_TakesTheSettingsAndPlaysOnAwake_ButNotThePlayState()
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("siren");
        var original = template.AddComponent<AudioSource>();
        original.Clip = Constant(2f);
        original.Volume = 0.3f;
        original.Loop = true;
        original.PlayOnAwake = true;

        var copy = EngineObject.Instantiate(template).GetComponent<AudioSource>()!;
        // No step has run yet, so PlayOnAwake must start the copy during Instantiate. The template
        // itself has to stay silent.
        Assert.True(copy.IsPlaying);
        Assert.Equal(0.3f, copy.Volume);
        Assert.False(original.IsPlaying);
        // 3 s is longer than the 2 s clip, so the copy can still be playing only if Loop was
        // copied too.
        host.StepSeconds(3f);
        Assert.True(copy.IsPlaying);
    }
}
