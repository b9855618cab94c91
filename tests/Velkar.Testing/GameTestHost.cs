using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit;

namespace Velkar.Testing;

/// <summary>
/// A test host that runs the game: in-memory preferences, a scriptable ad service, the statics that
/// outlive a scene put back to a cold start of the process, and the game scene loaded.
/// </summary>
public sealed class GameTestHost : TestHost
{
    public MemoryPreferenceStore Prefs { get; }
    public FakeAdService Ads { get; } = new();
    public FakeGameService GameService { get; }

    public GameTestHost(int seed = 1, MemoryPreferenceStore? prefs = null, bool loadScene = true, FakeGameService? gameService = null) : base(seed)
    {
        Prefs = prefs ?? new MemoryPreferenceStore();
        Velkar.Engine.Prefs.Store = Prefs;
        KitServices.Ads = Ads;
        GameService = gameService ?? new FakeGameService();
        KitServices.GameService = GameService;
        GameManager.isRestart = false;
        GameManager.GameCount = 0;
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

    public override void Dispose()
    {
        base.Dispose();
        GameClock.Reset();
    }
}
