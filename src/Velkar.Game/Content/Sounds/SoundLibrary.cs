using Velkar.Engine;

namespace Velkar.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized at start-up (in parallel) or read back from a cache of earlier renders.
/// Effects are named after the game's sound slots; music, sirens, engine hums and skids come as lists of loops.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, AudioClip> byName;

    /// <summary>Music loops of 30 s or more; the first is the one a fresh start plays.</summary>
    public IReadOnlyList<AudioClip> Music { get; }
    /// <summary>Police siren loops: wail, yelp, hi-lo.</summary>
    public IReadOnlyList<AudioClip> Sirens { get; }
    /// <summary>Engine hum loops of four characters: muscle, sport, electric, diesel.</summary>
    public IReadOnlyList<AudioClip> Engines { get; }
    /// <summary>Tyre skid loops for drifting.</summary>
    public IReadOnlyList<AudioClip> Drifts { get; }
    /// <summary>Every clip, effects first.</summary>
    public IReadOnlyList<AudioClip> All { get; }

    private SoundLibrary(AudioClip[] clips)
    {
        All = clips;
        byName = clips.ToDictionary(c => c.Name);
        Music = Of(SoundKind.Music, clips);
        Sirens = Of(SoundKind.Siren, clips);
        Engines = Of(SoundKind.Engine, clips);
        Drifts = Of(SoundKind.Drift, clips);
    }

    private static AudioClip[] Of(SoundKind kind, AudioClip[] clips) =>
        SoundTable.All.Select((r, i) => (r, i)).Where(x => x.r.Kind == kind).Select(x => clips[x.i]).ToArray();

    /// <summary>The clip of that name; throws for a name the library does not have.</summary>
    public AudioClip Get(string name) =>
        byName.TryGetValue(name, out var clip) ? clip : throw new KeyNotFoundException($"No sound named \"{name}\".");

    /// <summary>
    /// Builds every clip. With <paramref name="cacheFolder"/>, clips rendered by this same build are read back from it
    /// and fresh renders are stored there; without it everything is synthesized.
    /// </summary>
    public static SoundLibrary Load(string? cacheFolder = null)
    {
        var cache = cacheFolder is null ? null : new SoundCache(cacheFolder);
        var table = SoundTable.All;
        var clips = new AudioClip[table.Count];
        Parallel.For(0, table.Count, i =>
        {
            var r = table[i];
            var samples = cache?.TryRead(r.Name, r.Channels);
            if (samples is null)
            {
                samples = r.Render();
                cache?.Write(r.Name, r.Channels, samples);
            }
            clips[i] = new AudioClip(r.Name, samples, AudioMixer.SampleRate, r.Channels);
        });
        cache?.RemoveStaleVersions();
        return new SoundLibrary(clips);
    }
}
