namespace Velkar.Game.Content.Sounds;

/// <summary>What a clip is for: effects fill their sound manager slot, loops join the list of their kind.</summary>
internal enum SoundKind { Effect, Music, Siren, Engine, Drift }

/// <summary>
/// One clip of the game: its name (also its cache file), its kind, channels, how it is synthesized and, for an
/// effect, the sound manager slot it fills.
/// </summary>
internal sealed record SoundEntry(string Name, SoundKind Kind, int Channels, Func<float[]> Render, Action<SoundManager, Sound>? Slot = null);

/// <summary>
/// Every sound of the game, registered once: the library renders it, the scene hands it to the sound manager
/// and the tests check it from here. A new sound is one line (and its synthesis).
/// </summary>
internal static class SoundTable
{
    /// <summary>Effects first, then the loops.</summary>
    public static readonly IReadOnlyList<SoundEntry> All =
    [
        Effect("button", SoundEffects.Button, (m, s) => m.button = s),
        Effect("coin", SoundEffects.Coin, (m, s) => m.coin = s),
        Effect("health", SoundEffects.Health, (m, s) => m.health = s),
        Effect("score", SoundEffects.Score, (m, s) => m.score = s),
        Effect("gameOver", SoundEffects.GameOver, (m, s) => m.gameOver = s),
        Effect("tick", SoundEffects.Tick, (m, s) => m.tick = s),
        Effect("rewarded", SoundEffects.Rewarded, (m, s) => m.rewarded = s),
        Effect("unlock", SoundEffects.Unlock, (m, s) => m.unlock = s),
        Effect("flyAway", SoundEffects.FlyAway, (m, s) => m.flyAway = s),
        Effect("explode", SoundEffects.Explode, (m, s) => m.explode = s),
        Effect("speedPowerup", SoundEffects.SpeedPowerup, (m, s) => m.speedPowerupSound = s),
        Effect("extraScore", SoundEffects.ExtraScore, (m, s) => m.extraScoreSound = s),
        Effect("destroyEnemies", SoundEffects.DestroyEnemies, (m, s) => m.destroyEnemiesSound = s),
        Effect("invulnerability", SoundEffects.Invulnerability, (m, s) => m.invulnerabilitySound = s),
        .. MusicTracks.All.Select(plan => new SoundEntry(plan.Name, SoundKind.Music, 2, () => MusicTracks.Render(plan))),
        Loop("siren_wail", SoundKind.Siren, LoopingSounds.SirenWail),
        Loop("siren_yelp", SoundKind.Siren, LoopingSounds.SirenYelp),
        Loop("siren_hilo", SoundKind.Siren, LoopingSounds.SirenHiLo),
        Loop("engine_muscle", SoundKind.Engine, LoopingSounds.EngineMuscle),
        Loop("engine_sport", SoundKind.Engine, LoopingSounds.EngineSport),
        Loop("engine_electric", SoundKind.Engine, LoopingSounds.EngineElectric),
        Loop("engine_diesel", SoundKind.Engine, LoopingSounds.EngineDiesel),
        Loop("drift_squeal", SoundKind.Drift, LoopingSounds.DriftSqueal),
        Loop("drift_skid", SoundKind.Drift, LoopingSounds.DriftSkid),
        Loop("drift_scrub", SoundKind.Drift, LoopingSounds.DriftScrub),
    ];

    public static IEnumerable<SoundEntry> Effects => All.Where(e => e.Kind == SoundKind.Effect);

    private static SoundEntry Effect(string name, Func<float[]> render, Action<SoundManager, Sound> slot) =>
        new(name, SoundKind.Effect, 1, render, slot);

    private static SoundEntry Loop(string name, SoundKind kind, Func<float[]> render) => new(name, kind, 1, render);
}
