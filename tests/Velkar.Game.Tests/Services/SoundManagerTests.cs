/*
 * Checks the sound manager's switches, overlapping effects, choice of music and police siren loop
 * on a headless host. Manager takes the scene's own instance and gives it fresh sources and
 * generated clips, so it has to run before anything is played or a run is started. Results are
 * read from the sources, from the stored preferences or, for volume, from samples mixed on demand.
 * The status events are static and outlive a host, so the tests that listen to them unsubscribe in
 * a finally block.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class SoundManagerTests
{
    /// <summary>
    /// The samples are all zero, so these clips are silent; only their length matters. Thirty
    /// seconds are 1,323,000 samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * 44100)], 44100, 1);

    /// <summary>The scene's manager with real sources and clips, and a hook on what the effects source plays.</summary>
    private static SoundManager Manager(GameTestHost host)
    {
        var m = SoundManager.Instance!;
        var go = m.GameObject;
        m.bgmSource = go.AddComponent<AudioSource>();
        m.sfxSource = go.AddComponent<AudioSource>();
        m.policefxSource = go.AddComponent<AudioSource>();
        m.specialSfxSource = go.AddComponent<AudioSource>();
        m.backgroundMusic = new[] { new Sound(Clip("m0", 30)), new Sound(Clip("m1", 30)), new Sound(Clip("m2", 30)) };
        m.policeSoundFX = new[] { new Sound(Clip("siren", 2)) };
        m.carSoundFX = Enumerable.Range(0, 4).Select(i => new Sound(Clip("car" + i, 1))).ToArray();
        host.Step();
        return m;
    }

    [Fact]
    public void NothingStored_MeansOn_AndTheFirstSwitchStoresWithoutAnEvent()
    {
        using var host = new GameTestHost();
        var m = Manager(host);
        int events = 0;
        // A named local function, so that the same handler can be removed in the finally block.
        void OnMusic(bool _) => events++;
        SoundManager.MusicStatusChanged += OnMusic;
        try
        {
            Assert.False(m.IsMusicOff());
            Assert.False(m.IsSoundOff());
            // Music already counts as on, so this changes no status: it writes 1 to the
            // preferences and raises nothing.
            m.SetMusicOn(true);
            Assert.Equal(1, host.Prefs.GetInt(SoundManager.MUSIC_PREF_KEY));
            Assert.Equal(0, events);
        }
        finally { SoundManager.MusicStatusChanged -= OnMusic; }
    }

    [Fact]
    public void SoundOff_MutesTheThreeEffectSources_AndAnnouncesOnce()
    {
        using var host = new GameTestHost();
        var m = Manager(host);
        var seen = new List<bool>();
        void OnSound(bool on) => seen.Add(on);
        SoundManager.SoundStatusChanged += OnSound;
        try
        {
            m.SetSoundOn(false);
            // Repeating the current status must add no second entry to the list.
            m.SetSoundOn(false);
            Assert.Equal(new[] { false }, seen);
            Assert.True(m.sfxSource!.Mute && m.policefxSource!.Mute && m.specialSfxSource!.Mute);
            // The music has its own switch, so its source stays unmuted.
            Assert.False(m.bgmSource!.Mute);
            m.ToggleSound();
            Assert.False(m.sfxSource.Mute);
            Assert.Equal(new[] { false, true }, seen);
        }
        finally { SoundManager.SoundStatusChanged -= OnSound; }
    }

    [Fact]
    public void OverlappingCopies_ScaleTheirVolume_AndTheEighthIsDropped_UntilTheWindowEnds()
    {
        using var host = new GameTestHost();
        var m = Manager(host);
        var coin = new Sound(Clip("coin", 1f));
        // Eight calls with no frame between them all fall in one window. Seven are played and
        // counted; the eighth is neither.
        for (int i = 0; i < 8; i++) m.PlaySound(coin, false, true, 1f);
        Assert.Equal(7, coin.simultaneousPlayCount);
        Assert.Equal(7, m.sfxSource!.OneShotCount);
        // The clip lasts 1 s but the count is back to zero after 0.75 s, so it follows a shorter
        // window and not the end of the sound.
        host.StepSeconds(0.75f);
        Assert.Equal(0, coin.simultaneousPlayCount);
        m.PlaySound(coin);
        Assert.Equal(1, coin.simultaneousPlayCount);
    }

    /// <summary>
    /// With scaling the second copy adds half of the first, 1 + 0.5 = 1.5; without it both are
    /// equally loud, 1 + 1 = 2.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f)]
    [InlineData(false, 2.0f)]
    public void SecondOverlappingCopy_PlaysAtHalfScale_UnlessAutoScaleIsOff(bool autoScale, float expectedRatio)
    {
        using var host = new GameTestHost();
        var m = Manager(host);
        var loud = Clip("probe", 1f);
        // A constant full level makes the mixed value depend on volume alone, whatever position
        // the copies have reached.
        Array.Fill(loud.Samples, 1f);
        var sound = new Sound(loud);
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        var frame = new float[2];

        m.PlaySound(sound, false, autoScale, 0.2f);
        mixer.Mix(frame);
        float one = frame[0];
        m.PlaySound(sound, false, autoScale, 0.2f);
        mixer.Mix(frame);
        // Keeps the division below meaningful: a first mix near zero would make the ratio
        // worthless.
        Assert.True(one > 0.05f);
        Assert.Equal(expectedRatio, frame[0] / one, 2);
    }

    [Fact]
    public void FirstMusicOfTheProcessIsTrackZero_LaterOnesNeverRepeatTheLast()
    {
        using var host = new GameTestHost();
        var m = Manager(host);
        m.PlayMusic(m.backgroundMusic);
        Assert.Same(m.backgroundMusic[0].clip, m.bgmSource!.Clip);
        Assert.True(m.bgmSource.Loop && m.bgmSource.IsPlaying);
        // Zero because the first pick was just shown to be track 0; from here each pick is
        // compared with the one before it.
        int previous = 0;
        for (int i = 0; i < 50; i++)
        {
            m.PlayMusic(m.backgroundMusic);
            Assert.NotEqual(previous, m.previousMusicIndex);
            Assert.Same(m.backgroundMusic[m.previousMusicIndex].clip, m.bgmSource.Clip);
            previous = m.previousMusicIndex;
        }
    }

    [Fact]
    public void ToggleMusic_PausesPlayingMusic_AndResumesAtTheSamePosition()
    {
        using var host = new GameTestHost();
        var m = Manager(host);
        m.PlayMusic(m.backgroundMusic);
        host.StepSeconds(1f);
        m.ToggleMusic();
        Assert.Equal(SoundManager.PlayingState.Paused, m.musicState);
        Assert.True(m.bgmSource!.Mute);
        float at = m.bgmSource.Time;
        host.StepSeconds(1f);
        // The position must stand still while paused, although a second of game time goes by.
        Assert.Equal(at, m.bgmSource.Time, 3);
        m.ToggleMusic();
        Assert.Equal(SoundManager.PlayingState.Playing, m.musicState);
        host.StepSeconds(0.5f);
        // With a pause at about 1 s this expects 1.4 to 1.6 s. Music that started over would stand
        // at about 0.5 s and fail.
        Assert.InRange(m.bgmSource.Time, at + 0.4f, at + 0.6f);
    }

    [Fact]
    public void PoliceLoopRunsOnlyWhilePlaying_AndEnteringPlayingTwiceLeavesOneLoop()
    {
        using var host = new GameTestHost();
        var m = Manager(host);
        host.PressPlay();
        // Kept in a local because the manager's field is about to point at another routine.
        var first = m.policePlayRoutine!;
        Assert.True(first.IsRunning);
        // Calls the handler directly with the new state first and the old one second, as on a
        // return from pause. The game itself never left Playing, so the first loop is still
        // running and has to be stopped by this call.
        m.OnGameStateChangePoliceSounds(GameState.Playing, GameState.Paused);
        Assert.False(first.IsRunning);
        Assert.True(m.policePlayRoutine!.IsRunning);
        // The first loop's siren plays on to its end beside the fresh loop's.
        Assert.Equal(2, m.policefxSource!.OneShotCount);
        host.Game.GameOver();
        Assert.False(m.policePlayRoutine.IsRunning);
    }
}
