/*
 * Lets an Autopilot play the real game in stepped frames and checks that it keeps going without a
 * person: one seeded ten-minute soak, then shorter runs through restart, revival and car purchase.
 * A GameTestHost advances the frames, the pilot installed in its world acts during those steps,
 * and the tests then read the pilot's counters and the game's static managers. The two ad tests
 * begin from PlayingWithTheStandIn, which returns a game already in its first run. Handlers put on
 * static events are removed in a finally, because those events outlive the host.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Game.Tests.Arena;
using Velkar.Kit;
using Velkar.Kit.Ads;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public class AutopilotSoakTests
{
    [Fact]
    public void Autopilot_TenMinutes_DriftsScoresWrecksChasersAndCountsStayTrue()
    {
        using var host = new GameTestHost(seed: 3);
        var pilot = new Autopilot();
        pilot.Install(host.World);
        int wrecked = 0;
        void Count(EnemyController _) => wrecked++;
        EnemyController.Wrecked += Count;
        // 36,000 frames of 1/60 s make 600 simulated seconds, and the thresholds below are floors
        // for that whole time.
        try { host.Step(36_000, 1f / 60f); }
        finally { EnemyController.Wrecked -= Count; }

        Assert.Equal(0, host.World.ExceptionCount);
        Assert.True(pilot.Loops > 50, $"loops {pilot.Loops}");
        Assert.True(pilot.Distance > 20_000, $"distance {pilot.Distance}");
        Assert.True(ScoreManager.Instance!.HighScore > 1000, $"best {ScoreManager.Instance.HighScore}");
        Assert.True(wrecked > 20, $"wrecked {wrecked}");
        // However many runs ended and reloaded the scene, the live counts are the objects in it.
        Assert.Equal(EngineObject.FindObjectsOfType<EnemyController>().Length, GroundController.currentEnemiesCount);
        Assert.Equal(EngineObject.FindObjectsOfType<Obstacle>().Length, GroundController.currentObstacleCount);
        // The soak stops in whatever state the last frame falls on, so the car and the grid around
        // it are examined only in Playing or Prepare, where a car is expected to exist.
        if (host.Game.GameState is GameState.Playing or GameState.Prepare)
        {
            var car = host.Game.playerController!;
            GroundTests.AssertGridAround(GroundController.Instance!, car.Transform.Position);
            // The play area kept up too: the car is inside it.
            var ground = GroundController.Instance!;
            Assert.InRange(car.Transform.Position.X, ground.minPosition.X, ground.maxPosition.X);
            Assert.InRange(car.Transform.Position.Z, ground.minPosition.Z, ground.maxPosition.Z);
        }
    }

    [Fact]
    public void AfterARunEnds_TheAutopilotRestartsIt()
    {
        using var host = new GameTestHost();
        var pilot = new Autopilot();
        pilot.Install(host.World);
        // A fresh player's daily reward is due: it is taken and counted in before Play.
        host.StepSeconds(2f);
        Assert.Equal(GameState.Prepare, host.Game.GameState);
        Assert.Equal(1, pilot.RewardsTaken);
        // Nine seconds in total let the pilot finish the reward and press Play. The 20 to 50 coins
        // are that reward, paid into a balance that began at zero.
        host.StepSeconds(7f);
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.InRange(CoinManager.Instance!.Coins, 20, 50);
        host.Game.GameOver();
        // It looks at the game-over screen first, then presses restart.
        host.StepSeconds(2.5f);
        Assert.Equal(0, pilot.Restarts);
        Assert.True(EngineObject.FindObjectOfType<UIManager>()!.gameOverUI!.ActiveInHierarchy);
        // No restart after 2.5 s and one after 4.5 s place the restart between those two times.
        host.StepSeconds(2f);
        Assert.Equal(1, pilot.Restarts);
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.Equal(1, GameManager.GameCount);
    }

    /// <summary>The game with the desktop's ad stand-in (quick ads) and the autopilot, past its first Play.</summary>
    private static (GameTestHost Host, Autopilot Pilot) PlayingWithTheStandIn(int coins = 0)
    {
        var host = new GameTestHost();
        // This must follow the host's construction, because the host installs its own ad service
        // in KitServices.Ads and would replace this one.
        KitServices.Ads = new LocalAdService(new AdTimings { LoadDelay = 0.5f, RewardedSeconds = 2f, InterstitialSeconds = 1f });
        var pilot = new Autopilot();
        pilot.Install(host.World);
        host.StepSeconds(10f);
        Assert.Equal(GameState.Playing, host.Game.GameState);
        // The coins come on top of the daily reward, so 150 leaves a balance of 170 to 200.
        if (coins > 0) CoinManager.Instance!.AddCoins(coins);
        return (host, pilot);
    }

    [Fact]
    public void Autopilot_OnTheRevivalOffer_WatchesTheVideoToItsEnd_AndDrivesOn()
    {
        var (host, pilot) = PlayingWithTheStandIn();
        using var _ = host;
        int revivals = 0;
        void Count() => revivals++;
        GameManager.RevivalGameEvent += Count;
        try
        {
            host.Game.playerController!.Die();
            host.StepSeconds(UIManager.ScreenDelaySeconds + 0.2f);
            Assert.True(((LocalAdService)KitServices.Ads).Showing is { Kind: AdKind.RewardedVideo });
            Assert.Equal(GameState.PreGameOver, host.Game.GameState);
            // The video on screen runs for 2 s, so 2.5 s more carries it past its end, and the
            // revival is counted by then.
            host.StepSeconds(2.5f);
            Assert.Equal(1, pilot.RevivalsWatched);
            Assert.Equal(1, revivals);
            Assert.Equal(GameState.Playing, host.Game.GameState);
        }
        finally { GameManager.RevivalGameEvent -= Count; }
    }

    [Fact]
    public void Autopilot_AfterALostRun_SitsThroughTheInterstitial_BuysACarItCanAfford_AndDrivesIt()
    {
        var (host, pilot) = PlayingWithTheStandIn(coins: 150);
        using var _ = host;
        // The third lost run brings an interstitial.
        AdDisplayer.gameCount = 2;
        // With no revival left, Die goes straight to GameOver instead of stopping at the offer in
        // PreGameOver.
        host.Game.currentRevivalAmount = 0;
        host.Game.playerController!.Die();
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        host.StepSeconds(AdDisplayer.Instance!.showInterstitialDelay + 0.1f);
        Assert.Equal(1, AdDisplayer.InterstitialsShown);

        host.StepSeconds(15f);
        Assert.Equal(1, pilot.GarageVisits);
        Assert.Equal(1, pilot.CarsUnlocked);
        Assert.Equal(1, CharacterScroller.UnlockedThisProcess);
        int bought = CharacterManager.Instance!.CurrentCharacterIndex;
        Assert.True(CharacterManager.Instance.characters[bought].GetComponent<Character>()!.IsUnlocked);
        // Car 0 is the free one selected at the start, so any other index shows that the pilot
        // switched to the car it bought.
        Assert.NotEqual(0, bought);
        Assert.Equal(1, pilot.Restarts);
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
