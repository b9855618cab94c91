using Velkar.Engine;

namespace Velkar.Game;

/// <summary>An effect or track: its clip and how many copies of it count as playing now.</summary>
public sealed class Sound
{
    public AudioClip? clip;
    public int simultaneousPlayCount;

    public Sound() { }
    public Sound(AudioClip? clip) => this.clip = clip;
}
