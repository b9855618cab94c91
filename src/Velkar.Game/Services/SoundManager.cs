using System.Collections;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The game's one persistent audio manager: effects with overlap limits, the music, the police loop.</summary>
public sealed class SoundManager : Behaviour
{
    public enum PlayingState { Playing = 0, Paused = 1, Stopped = 2 }

    public static SoundManager? Instance;

    public int maxSimultaneousSounds = 7;
    public Sound gameOver = new();
    /// <summary>Music tracks; the first three are used.</summary>
    public Sound[] backgroundMusic = Array.Empty<Sound>();

    public bool isFirstTimeMusicPlaying = true;
    public int randomMusicIndex;
    public int previousMusicIndex;
    public PlayingState musicState = PlayingState.Stopped;

    /// <summary>Music is configured when the scene gave the manager its tracks.</summary>
    public bool IsMusicConfigured => backgroundMusic.Length > 0;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    public void PlaySound(Sound sound, bool isSpecialSound = false, bool autoScaleVolume = true, float maxVolumeScale = 1f) =>
        StartRoutine(CRPlaySound(sound, isSpecialSound, autoScaleVolume, maxVolumeScale));

    private IEnumerator CRPlaySound(Sound sound, bool isSpecialSound, bool autoScaleVolume, float maxVolumeScale)
    {
        if (sound.simultaneousPlayCount >= maxSimultaneousSounds) yield break;
        sound.simultaneousPlayCount++;
        yield return new WaitSeconds(0.7f * (sound.clip?.Length ?? 0f));
        sound.simultaneousPlayCount--;
    }

    public void PlayMusic(Sound[] music, bool loop = true)
    {
        if (music.Length == 0) return;
        if (isFirstTimeMusicPlaying)
        {
            isFirstTimeMusicPlaying = false;
            musicState = PlayingState.Playing;
            previousMusicIndex = 0;
            return;
        }
        PlayRandomMusic(music, loop);
    }

    public void PlayRandomMusic(Sound[] music, bool loop = true)
    {
        int tracks = Math.Min(3, music.Length);
        if (tracks == 0) return;
        randomMusicIndex = Rng.Range(0, tracks);
        while (tracks > 1 && randomMusicIndex == previousMusicIndex) randomMusicIndex = Rng.Range(0, tracks);
        previousMusicIndex = randomMusicIndex;
        musicState = PlayingState.Playing;
    }

    public void StopMusic() => musicState = PlayingState.Stopped;
}
