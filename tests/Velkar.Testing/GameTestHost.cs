using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Testing;

/// <summary>
/// A test host that runs the game: in-memory preferences, a scriptable ad service and game service, the
/// given settings and the game scene loaded.
/// </summary>
public sealed class GameTestHost : TestHost
{
    public MemoryPreferenceStore Prefs { get; }
    public FakeAdService Ads { get; }
    public FakeGameService GameService { get; }

    public GameTestHost(int seed = 1, MemoryPreferenceStore? prefs = null, bool loadScene = true, FakeGameService? gameService = null, Settings? settings = null)
        : this(seed, prefs ?? new MemoryPreferenceStore(), new FakeAdService(), gameService ?? new FakeGameService(), loadScene, settings ?? new Settings()) { }

    private GameTestHost(int seed, MemoryPreferenceStore prefs, FakeAdService ads, FakeGameService gameService, bool loadScene, Settings settings)
        : base(seed, prefs, settings, ads, gameService)
    {
        Prefs = prefs;
        Ads = ads;
        GameService = gameService;
        GameBoot.Install(World);
        if (loadScene) GameBoot.LoadFirstScene(World);
    }

    public GameManager Game => GameManager.Instance ?? throw new InvalidOperationException("No GameManager in the scene.");

    /// <summary>Presses Play the way the start screen's button does, and lets the frame end.</summary>
    public void PressPlay()
    {
        Game.StartGame();
        Step();
    }

    /// <summary>
    /// A later run of the process (the car waits still on the start screen), started and one frame of
    /// <paramref name="dt"/> into play; the player's car.
    /// </summary>
    public PlayerController PlayLaterRun(float dt)
    {
        GameManager.GameCount = 1;
        Step(1, dt);
        PressPlay();
        Step(1, dt);
        return Game.playerController!;
    }
}
