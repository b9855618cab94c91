using Velkar.Engine;

namespace Velkar.Game.Content.Sounds;

/// <summary>
/// Every sound of the game, synthesized at start-up (in parallel) or read back from a cache of earlier renders.
/// Effects are named after the game's sound slots; music, sirens, engine hums and skids come as lists of loops.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, AudioClip> byName;

    public AudioClip Button => Get(Names.Button);
    public AudioClip Coin => Get(Names.Coin);
    public AudioClip Health => Get(Names.Health);
    public AudioClip Score => Get(Names.Score);
    public AudioClip GameOver => Get(Names.GameOver);
    public AudioClip Tick => Get(Names.Tick);
    public AudioClip Rewarded => Get(Names.Rewarded);
    public AudioClip Unlock => Get(Names.Unlock);
    public AudioClip FlyAway => Get(Names.FlyAway);
    public AudioClip Explode => Get(Names.Explode);
    public AudioClip SpeedPowerup => Get(Names.SpeedPowerup);
    public AudioClip ExtraScore => Get(Names.ExtraScore);
    public AudioClip DestroyEnemies => Get(Names.DestroyEnemies);
    public AudioClip Invulnerability => Get(Names.Invulnerability);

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

    /// <summary>The names of the effect clips.</summary>
    public static class Names
    {
        public const string Button = "button";
        public const string Coin = "coin";
        public const string Health = "health";
        public const string Score = "score";
        public const string GameOver = "gameOver";
        public const string Tick = "tick";
        public const string Rewarded = "rewarded";
        public const string Unlock = "unlock";
        public const string FlyAway = "flyAway";
        public const string Explode = "explode";
        public const string SpeedPowerup = "speedPowerup";
        public const string ExtraScore = "extraScore";
        public const string DestroyEnemies = "destroyEnemies";
        public const string Invulnerability = "invulnerability";
    }

    private enum Kind { Effect, Music, Siren, Engine, Drift }

    private sealed record Recipe(string Name, Kind Kind, int Channels, Func<float[]> Render);

    private static readonly Recipe[] Recipes =
    [
        new(Names.Button, Kind.Effect, 1, SoundEffects.Button),
        new(Names.Coin, Kind.Effect, 1, SoundEffects.Coin),
        new(Names.Health, Kind.Effect, 1, SoundEffects.Health),
        new(Names.Score, Kind.Effect, 1, SoundEffects.Score),
        new(Names.GameOver, Kind.Effect, 1, SoundEffects.GameOver),
        new(Names.Tick, Kind.Effect, 1, SoundEffects.Tick),
        new(Names.Rewarded, Kind.Effect, 1, SoundEffects.Rewarded),
        new(Names.Unlock, Kind.Effect, 1, SoundEffects.Unlock),
        new(Names.FlyAway, Kind.Effect, 1, SoundEffects.FlyAway),
        new(Names.Explode, Kind.Effect, 1, SoundEffects.Explode),
        new(Names.SpeedPowerup, Kind.Effect, 1, SoundEffects.SpeedPowerup),
        new(Names.ExtraScore, Kind.Effect, 1, SoundEffects.ExtraScore),
        new(Names.DestroyEnemies, Kind.Effect, 1, SoundEffects.DestroyEnemies),
        new(Names.Invulnerability, Kind.Effect, 1, SoundEffects.Invulnerability),
        .. MusicTracks.All.Select(plan => new Recipe(plan.Name, Kind.Music, 2, () => MusicTracks.Render(plan))),
        new("siren_wail", Kind.Siren, 1, LoopingSounds.SirenWail),
        new("siren_yelp", Kind.Siren, 1, LoopingSounds.SirenYelp),
        new("siren_hilo", Kind.Siren, 1, LoopingSounds.SirenHiLo),
        new("engine_muscle", Kind.Engine, 1, LoopingSounds.EngineMuscle),
        new("engine_sport", Kind.Engine, 1, LoopingSounds.EngineSport),
        new("engine_electric", Kind.Engine, 1, LoopingSounds.EngineElectric),
        new("engine_diesel", Kind.Engine, 1, LoopingSounds.EngineDiesel),
        new("drift_squeal", Kind.Drift, 1, LoopingSounds.DriftSqueal),
        new("drift_skid", Kind.Drift, 1, LoopingSounds.DriftSkid),
        new("drift_scrub", Kind.Drift, 1, LoopingSounds.DriftScrub),
    ];

    private SoundLibrary(AudioClip[] clips)
    {
        All = clips;
        byName = clips.ToDictionary(c => c.Name);
        Music = Of(Kind.Music, clips);
        Sirens = Of(Kind.Siren, clips);
        Engines = Of(Kind.Engine, clips);
        Drifts = Of(Kind.Drift, clips);
    }

    private static AudioClip[] Of(Kind kind, AudioClip[] clips) =>
        Recipes.Select((r, i) => (r, i)).Where(x => x.r.Kind == kind).Select(x => clips[x.i]).ToArray();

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
        var clips = new AudioClip[Recipes.Length];
        Parallel.For(0, Recipes.Length, i =>
        {
            var r = Recipes[i];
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
