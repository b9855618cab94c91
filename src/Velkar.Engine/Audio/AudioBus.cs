namespace Velkar.Engine;

/// <summary>The groups of sources whose loudness the player sets apart: music, and every other sound.</summary>
public enum AudioBus
{
    Effects,
    Music,
}
