using System.Text.Json;
using Velkar.Desktop.Invariants;
using Velkar.Desktop.Soak;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit;

namespace Velkar.Desktop;

/// <summary>The JSON summary of a run (--report).</summary>
public sealed record RunReport(
    int Frames,
    double GameTime,
    string State,
    int GameCount,
    int Exceptions,
    long AllocatedBytes,
    double WallSeconds,
    int Score,
    int HighScore,
    double Distance,
    int Loops,
    int EnemiesSpawned,
    int EnemiesWrecked,
    int ObstaclesSpawned,
    int Grenades,
    int HitsTaken,
    int Runs,
    int LiveEnemies,
    int LiveObstacles,
    int SceneEnemies,
    int SceneObstacles,
    int Coins,
    int CoinsCollected,
    IReadOnlyDictionary<string, int> Pickups,
    IReadOnlyDictionary<string, int> Powerups,
    int Revivals,
    int Interstitials,
    int Unlocked,
    int Selected,
    IReadOnlyList<string> Achievements,
    string Quality,
    int InvariantFramesChecked,
    int InvariantsBroken,
    IReadOnlyDictionary<string, int> InvariantBreaks,
    IReadOnlyList<InvariantChecker.Break> FirstInvariantBreaks,
    int PreferenceSavesChecked,
    IReadOnlyList<MemorySampler.Sample> Memory,
    IReadOnlyList<MemorySampler.Sample> SettledMemory,
    FrameTimes.Figures FrameTimes,
    FuzzFigures? Fuzz)
{
    /// <summary>What the share screen did in a --share run; null otherwise.</summary>
    public ShareDemo.Outcome? Share { get; init; }

    /// <summary>What the frames allocated on the game thread: in all, in steady frames and by event.</summary>
    public AllocationTally.Figures? FrameAllocations { get; init; }

    // The report keys are camelCase, as scripts reading it expect.
    public static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>Writes the report; the exit code of the run: 0, or 1 (with one line) when it could not be written.</summary>
    public static int Write(string path, RunReport report)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(report, JsonOptions));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--report {path}: the report could not be written ({e.Message}).");
            return 1;
        }
    }

    public static RunReport Collect(World world, int frames, long allocated, TimeSpan wall, GameSession session)
    {
        var (autopilot, tally, pickups, flow, invariants) = (session.Autopilot, session.Tally, session.Pickups, session.Flow, session.Invariants);
        var state = GameManager.Instance?.GameState.ToString() ?? "None";
        return new RunReport(
            frames,
            Math.Round(Time.TimeAsDouble, 4),
            state,
            GameManager.GameCount,
            world.ExceptionCount,
            allocated,
            Math.Round(wall.TotalSeconds, 3),
            ScoreManager.Instance?.Score ?? 0,
            ScoreManager.Instance?.HighScore ?? 0,
            Math.Round(autopilot?.Distance ?? 0, 1),
            autopilot?.Loops ?? 0,
            tally.EnemiesSpawned,
            tally.EnemiesWrecked,
            tally.ObstaclesSpawned,
            tally.Grenades,
            tally.HitsTaken,
            // Runs that reached game over: the game's own count of ended runs.
            GameManager.GameCount,
            GroundController.currentEnemiesCount,
            GroundController.currentObstacleCount,
            EngineObject.FindObjectsOfType<EnemyController>().Length,
            EngineObject.FindObjectsOfType<Obstacle>().Length,
            // The balance at exit, as the preference file holds it.
            CoinManager.Instance?.Coins ?? 0,
            pickups.CoinsCollected,
            pickups.Pickups,
            pickups.Powerups,
            flow.Revivals,
            AdDisplayer.InterstitialsShown,
            // Cars bought with coins in the garage during the run.
            CharacterScroller.UnlockedThisProcess,
            flow.Selected,
            // Names unlocked so far on the game service, this run's and earlier ones.
            KitServices.GameService.UnlockedAchievements,
            // The graphics level in use at exit: "high" or "low".
            QualitySettings.Names[QualitySettings.Level].ToLowerInvariant(),
            invariants?.FramesChecked ?? 0,
            invariants?.Broken ?? 0,
            invariants?.ByRule ?? new Dictionary<string, int>(),
            invariants?.FirstBreaks ?? [],
            invariants?.PreferenceSavesChecked ?? 0,
            session.Memory.Samples,
            session.Memory.SettledSamples,
            session.FrameTimes.Collect(),
            session.Fuzz is { } fuzz ? FuzzFigures.Of(fuzz) : null);
    }
}
