/*
 * Plays one-shot effects, one background track and the police loop through separate audio sources,
 * with routines doing the timing. Each Sound carries its own play count, which the effect routine
 * raises and lowers to limit overlap and set volume. The static game-state event starts and ends
 * the police loop, while music is driven by calls and tracked in musicState. Both switches live in
 * the preferences and reach the sources through Mute, so Start has to apply the stored values
 * before they take effect.
 */
using System.Collections;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The game's one persistent audio manager: one-shot effects with a cap on overlapping copies and a volume
/// that falls as they pile up, the background music (track 0 first, then never the same track twice in a
/// row), the police loop while a run is played, and the player's music and sound switches.
/// </summary>
public sealed class SoundManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public enum PlayingState { Playing = 0, Paused = 1, Stopped = 2 }

    public delegate void MusicStatusChangedHandler(bool isOn);
    public delegate void SoundStatusChangedHandler(bool isOn);

    public const string MUSIC_PREF_KEY = "MusicPreference";
    public const int MUSIC_ON = 1;
    public const int MUSIC_OFF = 0;
    public const string SOUND_PREF_KEY = "SoundPreference";
    public const int SOUND_ON = 1;
    public const int SOUND_OFF = 0;

    /// <summary>Share of a clip's length during which a copy counts as playing.</summary>
    private const float CountingWindow = 0.7f;
    private const float PoliceVolume = 0.5f;

    public static SoundManager? Instance;
    /// <summary>
    /// Raised only when the stored value changes, after the preference and the mute are set, so a
    /// handler that asks IsMusicOff gets the new answer. Being static, it keeps its subscribers
    /// until they unsubscribe.
    /// </summary>
    public static event MusicStatusChangedHandler? MusicStatusChanged;
    public static event SoundStatusChangedHandler? SoundStatusChanged;

    /// <summary>
    /// The cap holds for each Sound object separately, not for all effects together.
    /// </summary>
    public int maxSimultaneousSounds = 7;
    public Sound button = new();
    public Sound coin = new();
    public Sound health = new();
    public Sound score = new();
    public Sound gameOver = new();
    public Sound tick = new();
    public Sound rewarded = new();
    public Sound unlock = new();
    public Sound flyAway = new();
    public Sound explode = new();
    public Sound speedPowerupSound = new();
    public Sound extraScoreSound = new();
    public Sound destroyEnemiesSound = new();
    public Sound invulnerabilitySound = new();
    /// <summary>Music tracks; the first three are used.</summary>
    public Sound[] backgroundMusic = Array.Empty<Sound>();
    public Sound[] policeSoundFX = Array.Empty<Sound>();
    /// <summary>Car sounds of the police loop; the first four are used.</summary>
    public Sound[] carSoundFX = Array.Empty<Sound>();

    public bool isFirstTimeMusicPlaying = true;
    public int randomMusicIndex;
    public int previousMusicIndex;
    public RoutineHandle? policePlayRoutine;

    public AudioSource? bgmSource;
    public AudioSource? sfxSource;
    public AudioSource? policefxSource;
    public AudioSource? specialSfxSource;

    /// <summary>
    /// Records the last command given here, not what the source reports: a track played without
    /// looping leaves this at Playing after it ends.
    /// </summary>
    public PlayingState musicState = PlayingState.Stopped;

    /// <summary>Music is configured when the scene gave the manager its tracks and a source to play them.</summary>
    public bool IsMusicConfigured => backgroundMusic.Length > 0 && bgmSource is not null;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnEnable() => GameManager.GameStateChanged += OnGameStateChangePoliceSounds;

    protected override void OnDisable() => GameManager.GameStateChanged -= OnGameStateChangePoliceSounds;

    /// <summary>
    /// Writes the stored choices back through the setters to mute or unmute the sources. A missing
    /// preference counts as on, and so does any value but 0, which is rewritten as 1. With 0, 1 or
    /// nothing stored, no change event is raised.
    /// </summary>
    protected override void Start()
    {
        SetMusicOn(!IsMusicOff());
        SetSoundOn(!IsSoundOff());
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    // ------------------------------------------------------------------ effects

    public void PlaySound(Sound sound, bool isSpecialSound = false, bool autoScaleVolume = true, float maxVolumeScale = 1f)
    {
        // A sound without a clip has nothing to play or count.
        if (sound.clip is null) return;
        StartRoutine(CRPlaySound(sound, isSpecialSound, autoScaleVolume, maxVolumeScale));
    }

    /// <summary>
    /// The count goes up before the division, so the divisor is at least 1. With the default cap
    /// and scale, the first copy plays at 1, a third overlapping one at 1/3, and an eighth is
    /// dropped without a sound. A 2 s clip counts for 1.4 s, so its quiet tail does not hold a
    /// place. The routine must run to its end, or the count stays raised.
    /// </summary>
    public IEnumerator CRPlaySound(Sound sound, bool isSpecialSound = false, bool autoScaleVolume = true, float maxVolumeScale = 1f)
    {
        if (sound.simultaneousPlayCount >= maxSimultaneousSounds) yield break;
        sound.simultaneousPlayCount++;
        float volume = autoScaleVolume ? maxVolumeScale / sound.simultaneousPlayCount : maxVolumeScale;
        EffectSource(isSpecialSound)?.PlayOneShot(sound.clip, volume);
        yield return new WaitSeconds(CountingWindow * (sound.clip?.Length ?? 0f));
        sound.simultaneousPlayCount--;
    }

    /// <summary>
    /// The police source is silenced too, but its routine keeps running and will play its next
    /// sound on time. Play counts are not reset; they fall as their waits end.
    /// </summary>
    public void StopSound(bool isSpecialSound = false)
    {
        EffectSource(isSpecialSound)?.Stop();
        policefxSource?.Stop();
    }

    /// <summary>
    /// Special sounds fall back to the ordinary source when they have none of their own. The result
    /// is null if that is missing too, hence the null-conditional calls.
    /// </summary>
    private AudioSource? EffectSource(bool isSpecialSound) =>
        isSpecialSound && specialSfxSource is not null ? specialSfxSource : sfxSource;

    // ------------------------------------------------------------------ music

    public void PlayMusic(Sound[] music, bool loop = true)
    {
        if (bgmSource is null || music.Length == 0) return;
        if (!isFirstTimeMusicPlaying)
        {
            PlayRandomMusic(music, loop);
            return;
        }
        bgmSource.Clip = music[0].clip;
        bgmSource.Loop = loop;
        bgmSource.Play();
        isFirstTimeMusicPlaying = false;
        musicState = PlayingState.Playing;
        // Marks track 0 as the last one played, so the first random draw leaves it out.
        previousMusicIndex = 0;
    }

    public void PlayRandomMusic(Sound[] music, bool loop = true)
    {
        if (bgmSource is null || music.Length == 0) return;
        // Draws from the first three tracks at most: with five tracks and index 1 played last, the
        // result is 0 or 2. The comparison is by index, so it also carries over when another array
        // is passed.
        int tracks = Math.Min(3, music.Length);
        randomMusicIndex = Rng.Range(0, tracks);
        // With a single track there is nothing else to draw.
        while (tracks > 1 && randomMusicIndex == previousMusicIndex) randomMusicIndex = Rng.Range(0, tracks);
        bgmSource.Clip = music[randomMusicIndex].clip;
        previousMusicIndex = randomMusicIndex;
        bgmSource.Loop = loop;
        bgmSource.Play();
        musicState = PlayingState.Playing;
    }

    public void PauseMusic()
    {
        if (musicState != PlayingState.Playing) return;
        bgmSource?.Pause();
        musicState = PlayingState.Paused;
    }

    /// <summary>
    /// Acts only on paused music; after StopMusic a track has to be started again with PlayMusic or
    /// PlayRandomMusic.
    /// </summary>
    public void ResumeMusic()
    {
        if (musicState != PlayingState.Paused) return;
        bgmSource?.UnPause();
        musicState = PlayingState.Playing;
    }

    public void StopMusic()
    {
        bgmSource?.Stop();
        musicState = PlayingState.Stopped;
    }

    // ------------------------------------------------------------------ switches

    public bool IsMusicOff() => Prefs.GetInt(MUSIC_PREF_KEY, MUSIC_ON) == MUSIC_OFF;

    public bool IsSoundOff() => Prefs.GetInt(SOUND_PREF_KEY, SOUND_ON) == SOUND_OFF;

    public void SetMusicOn(bool isOn)
    {
        int old = Prefs.GetInt(MUSIC_PREF_KEY, MUSIC_ON);
        int now = isOn ? MUSIC_ON : MUSIC_OFF;
        Prefs.SetInt(MUSIC_PREF_KEY, now);
        if (bgmSource is not null) bgmSource.Mute = !isOn;
        if (old != now) MusicStatusChanged?.Invoke(isOn);
    }

    /// <summary>
    /// Only Mute changes, so the police loop and the play counts go on while sound is off.
    /// </summary>
    public void SetSoundOn(bool isOn)
    {
        int old = Prefs.GetInt(SOUND_PREF_KEY, SOUND_ON);
        int now = isOn ? SOUND_ON : SOUND_OFF;
        Prefs.SetInt(SOUND_PREF_KEY, now);
        if (sfxSource is not null) sfxSource.Mute = !isOn;
        if (policefxSource is not null) policefxSource.Mute = !isOn;
        if (specialSfxSource is not null) specialSfxSource.Mute = !isOn;
        if (old != now) SoundStatusChanged?.Invoke(isOn);
    }

    /// <summary>
    /// Besides muting, this pauses a playing track so that it continues from the same place when
    /// switched on again. Stopped music stays stopped and only its mute changes.
    /// </summary>
    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            SetMusicOn(true);
            if (musicState == PlayingState.Paused)
            {
                bgmSource?.UnPause();
                musicState = PlayingState.Playing;
            }
        }
        else
        {
            SetMusicOn(false);
            if (musicState == PlayingState.Playing)
            {
                bgmSource?.Pause();
                musicState = PlayingState.Paused;
            }
        }
    }

    public void ToggleSound() => SetSoundOn(IsSoundOff());

    // ------------------------------------------------------------------ police loop

    private IEnumerator PlayPoliceSounds()
    {
        if (policeSoundFX.Length == 0 || carSoundFX.Length == 0 || policefxSource is null) yield break;
        // One routine and one wait for the whole run, rather than a new pair every few seconds.
        var pause = new WaitSeconds(0f);
        // Runs until its routine is stopped. Each wait is the clip's length plus 3 to 6 s of
        // quiet, so a 2 s siren is followed by the car sound 5 to 8 s after it began.
        while (true)
        {
            var siren = policeSoundFX[Rng.Range(0, policeSoundFX.Length)];
            var car = carSoundFX[Rng.Range(0, Math.Min(4, carSoundFX.Length))];
            policefxSource.PlayOneShot(siren.clip, PoliceVolume);
            pause.Seconds = Rng.Range(3f, 6f) + (siren.clip?.Length ?? 0f);
            yield return pause;
            policefxSource.PlayOneShot(car.clip, PoliceVolume);
            pause.Seconds = Rng.Range(3f, 6f) + (car.clip?.Length ?? 0f);
            yield return pause;
        }
    }

    /// <summary>
    /// Call it with no loop running: the handle is replaced, and StopPlayingPoliceSounds reaches
    /// only the latest one.
    /// </summary>
    public void StartPlayingPoliceSounds() => policePlayRoutine = StartRoutine(PlayPoliceSounds());

    public void StopPlayingPoliceSounds() => StopRoutine(policePlayRoutine);

    public void OnGameStateChangePoliceSounds(GameState newState, GameState oldState)
    {
        // Every state change ends the current loop first, so returning to Playing starts afresh
        // with a siren instead of adding a second loop. A sound already begun is not cut off here.
        StopRoutine(policePlayRoutine);
        if (newState == GameState.Playing) policePlayRoutine = StartRoutine(PlayPoliceSounds());
    }
}
