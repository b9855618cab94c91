using System.Numerics;
using System.Text.Json;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;

namespace Velkar.Desktop.Invariants;

/// <summary>
/// The debug mode's checks (--check-invariants), run at the end of every frame against the scene as it stands:
/// every position, rotation and velocity finite; the ground's live counts of chasers and obstacles equal to the
/// chasers and obstacles in the scene; no coin left lying past its lifetime; the time scale at 1 after every change
/// of the game state; exactly one player car in play and never two; every control inside the window once a resize
/// has settled; the preferences file parsing after every save. A broken one is logged with its frame number and
/// counted; the run goes on.
/// </summary>
public sealed class InvariantChecker : IWorldSystem, IDisposable
{
    /// <summary>A broken invariant: which one, at which frame, and what was seen.</summary>
    public readonly record struct Break(string Rule, int Frame, string Detail);

    // Only the first few of each rule are logged and kept; every one is counted.
    private const int LoggedPerRule = 10;
    // Frames a resize is given for the layout and the screens' animations to settle before controls are measured.
    private const int ResizeSettleFrames = 45;
    // Frames the car may be missing while it is being built (it is made at the end of a frame).
    private const int CarGraceFrames = 3;
    // A coin is destroyed eight seconds after it starts; a little slack for the frame it goes in.
    private const double CoinSlackSeconds = 0.5;
    // A control may stand this many pixels over the edge (rounding of the layout).
    private const float EdgeTolerance = 1f;

    private readonly World world;
    private readonly string? preferencesFile;
    private readonly Dictionary<string, int> counts = new(StringComparer.Ordinal);
    private readonly List<Break> kept = new();
    private readonly Dictionary<CoinController, double> coinsSeen = new();
    private readonly List<CoinController> coinsGone = new();
    private int lastWidth = -1, lastHeight = -1, resizedAtFrame = -1;
    private int carMissingFrames;
    private DateTime preferencesWritten;
    private long preferencesLength = -1;

    public InvariantChecker(World world, string? preferencesFile)
    {
        this.world = world;
        this.preferencesFile = preferencesFile;
        GameManager.GameStateChanged += OnGameStateChanged;
    }

    // Last of all: the frame's destructions, scene load and saves are done.
    public SystemStage Stage => SystemStage.Persistence;

    /// <summary>Broken invariants over the run.</summary>
    public int Broken { get; private set; }

    /// <summary>Frames checked.</summary>
    public int FramesChecked { get; private set; }

    /// <summary>Broken invariants by rule.</summary>
    public IReadOnlyDictionary<string, int> ByRule => counts;

    /// <summary>The first breaks of each rule, in order.</summary>
    public IReadOnlyList<Break> FirstBreaks => kept;

    /// <summary>Preference saves seen and parsed.</summary>
    public int PreferenceSavesChecked { get; private set; }

    public void OnFrameEnd()
    {
        FramesChecked++;
        CheckFinite();
        CheckCounters();
        CheckCoins();
        CheckPlayerCar();
        CheckControlsInWindow();
        CheckPreferencesFile();
    }

    public void Dispose() => GameManager.GameStateChanged -= OnGameStateChanged;

    /// <summary>Counts and logs a broken invariant (public so the checks of other runs and the tests can report through it).</summary>
    public void Report(string rule, string detail)
    {
        Broken++;
        int n = counts.GetValueOrDefault(rule) + 1;
        counts[rule] = n;
        if (n > LoggedPerRule) return;
        var found = new Break(rule, Time.FrameCount, detail);
        kept.Add(found);
        Log.Warning($"Invariant broken at frame {found.Frame}: {rule}: {detail}{(n == LoggedPerRule ? " (further breaks of this rule are counted, not logged)" : "")}");
    }

    private void OnGameStateChanged(GameState now, GameState before)
    {
        // Every change of the state first puts the time scale back to 1.
        if (Time.TimeScale != 1f) Report("time scale after a state change", $"{before} → {now} left the time scale at {Time.TimeScale}");
    }

    private void CheckFinite()
    {
        foreach (var t in EngineObject.FindObjectsOfType<Transform>())
        {
            if (!Finite(t.Position) || !Finite(t.Rotation))
                Report("finite transform", $"\"{t.GameObject.Name}\" at {t.Position}, rotation {t.Rotation}");
        }
        foreach (var body in EngineObject.FindObjectsOfType<Rigidbody>())
        {
            if (!Finite(body.Velocity) || !Finite(body.AngularVelocity))
                Report("finite velocity", $"\"{body.GameObject.Name}\" velocity {body.Velocity}, angular {body.AngularVelocity}");
        }
    }

    private void CheckCounters()
    {
        // The counters belong to the game scene's ground; outside it there is nothing to count.
        if (GroundController.Instance is null) return;
        int chasers = EngineObject.FindObjectsOfType<EnemyController>().Length;
        if (chasers != GroundController.currentEnemiesCount)
            Report("live chasers", $"counter {GroundController.currentEnemiesCount}, scene {chasers}");
        int obstacles = EngineObject.FindObjectsOfType<Obstacle>().Length;
        if (obstacles != GroundController.currentObstacleCount)
            Report("live obstacles", $"counter {GroundController.currentObstacleCount}, scene {obstacles}");
    }

    private void CheckCoins()
    {
        double now = Time.TimeAsDouble;
        var coins = EngineObject.FindObjectsOfType<CoinController>();
        foreach (var coin in coins)
        {
            if (coin.GameObject.Tag != Tags.Gold) continue;
            if (!coinsSeen.TryGetValue(coin, out double since)) coinsSeen[coin] = now;
            else if (now - since > CoinController.CoinLifetime + CoinSlackSeconds && since >= 0)
            {
                Report("coins on the ground", $"a coin has lain {now - since:F1} s (its lifetime is {CoinController.CoinLifetime} s)");
                coinsSeen[coin] = -1;
            }
        }
        foreach (var coin in coinsSeen.Keys)
            if (coin.IsDestroyed || !coin.GameObject.ActiveInHierarchy) coinsGone.Add(coin);
        foreach (var coin in coinsGone) coinsSeen.Remove(coin);
        coinsGone.Clear();
    }

    private void CheckPlayerCar()
    {
        var game = GameManager.Instance;
        if (game is null || !game.IsActiveAndEnabled)
        {
            carMissingFrames = 0;
            return;
        }
        var cars = EngineObject.FindObjectsOfType<PlayerController>();
        if (cars.Length > 1) Report("one player car", $"{cars.Length} player cars in the scene ({game.GameState})");
        bool playing = game.GameState == GameState.Playing;
        carMissingFrames = playing && cars.Length == 0 ? carMissingFrames + 1 : 0;
        if (carMissingFrames == CarGraceFrames + 1) Report("one player car", "no player car while playing");
        if (playing && cars.Length == 1 && !ReferenceEquals(cars[0], game.playerController))
            Report("one player car", "the car in the scene is not the game's player car");
    }

    private void CheckControlsInWindow()
    {
        int w = world.Screen.Width, h = world.Screen.Height;
        if (w != lastWidth || h != lastHeight)
        {
            lastWidth = w;
            lastHeight = h;
            resizedAtFrame = Time.FrameCount;
            return;
        }
        if (resizedAtFrame < 0 || Time.FrameCount - resizedAtFrame != ResizeSettleFrames) return;
        foreach (var control in EngineObject.FindObjectsOfType<UiSelectable>())
        {
            if (!control.IsActiveAndEnabled) continue;
            var r = control.Rect;
            if (r.X < -EdgeTolerance || r.Y < -EdgeTolerance || r.XMax > w + EdgeTolerance || r.YMax > h + EdgeTolerance)
                Report("controls inside the window", $"\"{control.GameObject.Name}\" at ({r.X:F0}, {r.Y:F0}) {r.Width:F0}×{r.Height:F0} in a {w}×{h} window");
        }
    }

    private void CheckPreferencesFile()
    {
        if (preferencesFile is null) return;
        var file = new FileInfo(preferencesFile);
        if (!file.Exists) return;
        if (file.LastWriteTimeUtc == preferencesWritten && file.Length == preferencesLength) return;
        preferencesWritten = file.LastWriteTimeUtc;
        preferencesLength = file.Length;
        PreferenceSavesChecked++;
        if (ParseProblem(preferencesFile) is { } problem) Report("preferences file parses", problem);
    }

    /// <summary>Why the preferences file does not parse as a JSON object of integers and strings; null when it does.</summary>
    public static string? ParseProblem(string path)
    {
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return "the file is not a JSON object";
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.Value.ValueKind is not (JsonValueKind.Number or JsonValueKind.String)) return $"\"{p.Name}\" is neither a number nor a string";
            return null;
        }
        // A save that is under way replaces the file by a rename: the next frame sees the new one.
        catch (FileNotFoundException) { return null; }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return e.Message; }
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
    private static bool Finite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
}
