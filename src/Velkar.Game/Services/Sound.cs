using Velkar.Engine;

namespace Velkar.Game;

/// <summary>An effect or track: its clip and how many copies of it count as playing now.</summary>
public sealed class Sound
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public AudioClip? clip;
    public int simultaneousPlayCount;

    public Sound() { }
    public Sound(AudioClip? clip) => this.clip = clip;
}
