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

    /// <summary>The name of the player a host plays as, unless it asks for a first launch.</summary>
    public const string PlayerName = "Tester";

    /// <param name="newcomer">
    /// False (the default): a returning player, whose name is known and who has seen the tutorial, as every test
    /// of the game but those of the name entry wants; a store that already holds either keeps its own.
    /// True: the first launch as the store has it, with the name panel when no name is stored.
    /// </param>
    public GameTestHost(int seed = 1, MemoryPreferenceStore? prefs = null, bool loadScene = true, FakeGameService? gameService = null,
        Settings? settings = null, bool newcomer = false)
        : this(seed, Named(prefs ?? new MemoryPreferenceStore(), newcomer), new FakeAdService(), gameService ?? new FakeGameService(), loadScene, settings ?? new Settings()) { }

    private GameTestHost(int seed, MemoryPreferenceStore prefs, FakeAdService ads, FakeGameService gameService, bool loadScene, Settings settings)
        : base(seed, prefs, settings, ads, gameService)
    {
        Prefs = prefs;
        Ads = ads;
        GameService = gameService;
        GameBoot.Install(World);
        if (loadScene) GameBoot.LoadFirstScene(World);
    }

    private static MemoryPreferenceStore Named(MemoryPreferenceStore prefs, bool newcomer)
    {
        if (newcomer) return prefs;
        if (!prefs.HasKey(UIManager.NameKey)) prefs.SetString(UIManager.NameKey, PlayerName);
        if (!prefs.HasKey(UIManager.HasCompletedTutorialKey)) prefs.SetInt(UIManager.HasCompletedTutorialKey, 1);
        return prefs;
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
