/*
 * Proves that InvariantChecker notices faults by planting them in a running game. Plants maps a
 * fault's name to the code that causes it, and Cases pairs the same name with the rule that must
 * report it. The theory first runs a clean game, then plants one fault and expects exactly one
 * break; the last test leaves a fault in place to check counting against logging.
 */
using System.Numerics;
using Velkar.Desktop.Invariants;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests.Soak;

public sealed class InvariantCheckerTests
{
    private const int SettleFrames = 45;

    /// <summary>A fault planted in a running game, and the frames to run after it for the checker to see it.</summary>
    private static readonly Dictionary<string, Func<GameTestHost, string, int>> Plants = new()
    {
        ["chaser counter off by one"] = (_, _) => { GroundController.currentEnemiesCount++; return 1; },
        ["obstacle counter off by one"] = (_, _) => { GroundController.currentObstacleCount--; return 1; },
        ["position not a number"] = (_, _) => { new GameObject("planted").Transform.Position = new Vector3(float.NaN, 0f, 0f); return 1; },
        ["velocity infinite"] = (_, _) =>
        {
            var body = new GameObject("planted").AddComponent<Rigidbody>();
            // Kinematic and without gravity, the body leaves the velocity as the planted fault.
            // Were its position to turn infinite too, a second rule would break and the count of
            // one would fail.
            body.IsKinematic = true;
            body.UseGravity = false;
            body.Velocity = new Vector3(0f, float.PositiveInfinity, 0f);
            return 1;
        },
        ["state changed in slow motion"] = (host, _) => { Time.TimeScale = 0.5f; host.Game.GameState = GameState.GameOver; return 0; },
        ["a second player car"] = (_, _) => { new GameObject("planted").AddComponent<PlayerController>(); return 1; },
        ["a button beyond the edge after a resize"] = (host, _) =>
        {
            // The run ends and its card comes up: RESTART is moved off the card.
            host.Game.GameOver();
            host.StepSeconds(3f);
            var restart = EngineObject.FindObjectOfType<UIManager>()!.restartBtn!;
            restart.GetComponent<UiRect>()!.AnchoredPosition += new Vector2(5000f, 0f);
            host.World.Screen.Width = 1000;
            // The break has to fall on the last frame run, so this rule must stay quiet for 45
            // frames after the resize and report on the 46th.
            return SettleFrames + 1;
        },
        ["preferences saved cut short"] = (_, prefs) => { File.WriteAllText(prefs, "{\"HIGHSCORE\": 12"); return 1; },
    };

    /// <summary>
    /// The names must match the keys of Plants, or the lookup in the test throws. A plant without a
    /// row here is not run.
    /// </summary>
    public static TheoryData<string, string> Cases => new()
    {
        { "chaser counter off by one", "live chasers" },
        { "obstacle counter off by one", "live obstacles" },
        { "position not a number", "finite transform" },
        { "velocity infinite", "finite velocity" },
        { "state changed in slow motion", "time scale after a state change" },
        { "a second player car", "one player car" },
        { "a button beyond the edge after a resize", "controls inside the window" },
        { "preferences saved cut short", "preferences file parses" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Checker_PlantedFault_IsCaughtOnceWithItsFrame(string plant, string rule)
    {
        using var host = new GameTestHost(seed: 3);
        string prefs = Path.Combine(host.DataFolder, "planted-preferences.json");
        // The file starts as valid JSON, so that the clean run below has nothing to report before
        // a plant cuts it short.
        File.WriteAllText(prefs, "{\"HIGHSCORE\": 5}");
        using var checker = new InvariantChecker(host.World, prefs);
        host.World.AddSystem(checker);
        host.PressPlay();
        host.Step(180);
        Assert.Equal(0, checker.Broken);

        int frames = Plants[plant](host, prefs);
        // Each plant returns just enough frames for its first report, as one more would count a
        // lasting fault twice. The slow-motion plant returns 0: its break must be recorded by the
        // state change itself.
        host.Step(frames);

        var found = Assert.Single(checker.FirstBreaks);
        Assert.Equal(rule, found.Rule);
        Assert.Equal(Time.FrameCount, found.Frame);
        Assert.Equal(1, checker.Broken);
        Assert.Equal(1, checker.ByRule[rule]);
    }

    [Fact]
    public void Checker_FaultThatStays_IsCountedEveryFrameButLoggedTenTimes()
    {
        using var host = new GameTestHost(seed: 3);
        using var checker = new InvariantChecker(host.World, preferencesFile: null);
        host.World.AddSystem(checker);
        host.PressPlay();
        host.Step(60);
        GroundController.currentEnemiesCount += 2;
        host.Step(25);
        // Exactly 25 also shows that the 60 frames before the fault were clean for this rule.
        Assert.Equal(25, checker.ByRule["live chasers"]);
        Assert.Equal(10, checker.FirstBreaks.Count);
    }
}
