using Velkar.Engine;

namespace Velkar.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized at start-up (in parallel) or read back from a cache of earlier renders.
/// Effects are named after the game's sound slots; music, sirens, engine hums and skids come as lists of loops.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, AudioClip> byName;
    private readonly Task<AudioClip[]> music;
    private readonly Lazy<AudioClip[]> all;

    /// <summary>Music loops of 30 s or more; the first is the one a fresh start plays. Waits for them if they are still rendering.</summary>
    public IReadOnlyList<AudioClip> Music => music.GetAwaiter().GetResult();
    /// <summary>Police siren loops: wail, yelp, hi-lo.</summary>
    public IReadOnlyList<AudioClip> Sirens { get; }
    /// <summary>Engine hum loops of four characters: muscle, sport, electric, diesel.</summary>
    public IReadOnlyList<AudioClip> Engines { get; }
    /// <summary>Tyre skid loops for drifting.</summary>
    public IReadOnlyList<AudioClip> Drifts { get; }
    /// <summary>Every clip, effects first (the music included: waits for it).</summary>
    public IReadOnlyList<AudioClip> All => all.Value;

    /// <summary>The clips of the table; the music's places stay empty until <paramref name="music"/> has them all.</summary>
    private SoundLibrary(AudioClip?[] clips, Task<AudioClip[]> music)
    {
        this.music = music;
        byName = clips.OfType<AudioClip>().ToDictionary(c => c.Name);
        Sirens = Of(SoundKind.Siren, clips);
        Engines = Of(SoundKind.Engine, clips);
        Drifts = Of(SoundKind.Drift, clips);
        all = new Lazy<AudioClip[]>(() =>
        {
            var tracks = new Queue<AudioClip>(Music);
            return clips.Select(c => c ?? tracks.Dequeue()).ToArray();
        });
    }

    private static AudioClip[] Of(SoundKind kind, AudioClip?[] clips) =>
        SoundTable.All.Select((r, i) => (r, i)).Where(x => x.r.Kind == kind).Select(x => clips[x.i]!).ToArray();

    /// <summary>The clip of that name; throws for a name the library does not have.</summary>
    public AudioClip Get(string name) =>
        byName.TryGetValue(name, out var clip) ? clip
        : Music.FirstOrDefault(c => c.Name == name) ?? throw new KeyNotFoundException($"No sound named \"{name}\".");

    /// <summary>
    /// Waits at most <paramref name="timeout"/> for the music to be rendered and cached, so that a program quitting right
    /// after its first start still leaves every sound for the next. True when it is done (or has failed).
    /// </summary>
    public bool WaitForMusic(TimeSpan timeout) => ((IAsyncResult)music).AsyncWaitHandle.WaitOne(timeout);

    /// <summary>
    /// Builds every clip. With <paramref name="cacheFolder"/>, clips rendered by this same build are read back from it
    /// and fresh renders are stored there; without it everything is synthesized. The music loops take longest to render
    /// and are first wanted when the game's scene loads, so on a first start they go on rendering after this returns:
    /// the window and the splash do not wait for them.
    /// </summary>
    public static SoundLibrary Load(string? cacheFolder = null)
    {
        var cache = cacheFolder is null ? null : new SoundCache(cacheFolder);
        var table = SoundTable.All;
        var musicTasks = new List<Task<AudioClip>>();
        for (int i = 0; i < table.Count; i++)
        {
            var entry = table[i];
            if (entry.Kind == SoundKind.Music) musicTasks.Add(Task.Run(() => Build(entry, cache)));
        }
        var clips = new AudioClip?[table.Count];
        Parallel.For(0, table.Count, i =>
        {
            if (table[i].Kind != SoundKind.Music) clips[i] = Build(table[i], cache);
        });
        cache?.RemoveStaleVersions();
        return new SoundLibrary(clips, Task.WhenAll(musicTasks));
    }

    private static AudioClip Build(SoundEntry entry, SoundCache? cache)
    {
        var samples = cache?.TryRead(entry.Name, entry.Channels);
        if (samples is null)
        {
            samples = entry.Render();
            cache?.Write(entry.Name, entry.Channels, samples);
        }
        return new AudioClip(entry.Name, samples, AudioMixer.SampleRate, entry.Channels);
    }
}
