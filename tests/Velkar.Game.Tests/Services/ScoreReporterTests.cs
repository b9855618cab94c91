/*
 * Checks how scores pass between the game and the leaderboard: a lost run sends its score, and a
 * sign-in loads the player's entry and brings the two bests together. Host starts a game with a
 * chosen stored best, and the fake game service records reports and loads. It answers a load only
 * on AnswerLoads, so the state in between can be checked.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class ScoreReporterTests
{
    private const string Board = ScoreReporter.DefaultLeaderboardName;

    /// <summary>
    /// The best goes into the store before the host is built, so that ScoreManager finds it at its
    /// start.
    /// </summary>
    private static GameTestHost Host(int storedBest)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.HIGHSCORE, storedBest);
        var host = new GameTestHost(prefs: prefs);
        host.Step();
        return host;
    }

    [Fact]
    public void LostRun_ReportsItsOwnScore_NotTheBest()
    {
        using var host = Host(storedBest: 900);
        // With no rewarded ad ready, death goes straight to GameOver instead of stopping at
        // PreGameOver, and the report follows at once.
        host.Ads.RewardedReady = false;
        host.PressPlay();
        ScoreManager.Instance!.AddScore(300);
        Assert.Empty(host.GameService.ScoreReports);
        host.Game.playerController!.Die();
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        Assert.Equal(new[] { (300L, Board) }, host.GameService.ScoreReports);
        Assert.Equal(900, ScoreManager.Instance.HighScore);
    }

    /// <summary>
    /// A higher entry, 1200, raises the local best, and a lower one, 500, gets the local 900 sent
    /// to the board. An equal entry or none changes nothing on either side.
    /// </summary>
    [Theory]
    [InlineData(1200L, 1200, false)]
    [InlineData(500L, 900, true)]
    [InlineData(900L, 900, false)]
    [InlineData(null, 900, false)]
    public void SignIn_LoadsTheLeaderboard_AndBothSidesEndOnTheHigherBest(long? onLeaderboard, int bestAfter, bool reportsLocalBest)
    {
        using var host = Host(storedBest: 900);
        var bests = new List<int>();
        // The event is static, so the handler must come off again in finally. That works with a
        // second bests.Add because delegates for the same method on the same object are equal.
        ScoreManager.HighscoreUpdated += bests.Add;
        try
        {
            host.GameService.PlayerScore = onLeaderboard;
            host.GameService.CompleteSignIn();
            Assert.Equal(new[] { Board }, host.GameService.ScoreLoads);
            Assert.Equal(900, ScoreManager.Instance!.HighScore);

            host.GameService.AnswerLoads();
            Assert.Equal(bestAfter, ScoreManager.Instance.HighScore);
            Assert.Equal(bestAfter, host.Prefs.GetInt(ScoreManager.HIGHSCORE));
            Assert.Equal(bestAfter > 900 ? new[] { bestAfter } : [], bests);
            Assert.Equal(reportsLocalBest ? new[] { (900L, Board) } : [], host.GameService.ScoreReports);
            Assert.Equal(0, ScoreManager.Instance.Score);
        }
        finally { ScoreManager.HighscoreUpdated -= bests.Add; }
    }

    [Fact]
    public void Disabled_SendsAndLoadsNothing_OnGameOverOrSignIn()
    {
        using var host = Host(storedBest: 900);
        ScoreReporter.Instance!.disable = true;
        host.Ads.RewardedReady = false;
        host.PressPlay();
        ScoreManager.Instance!.AddScore(300);
        host.Game.playerController!.Die();
        // 1200 would raise the best if it were loaded, so the final 900 shows that the sign-in had
        // no effect.
        host.GameService.PlayerScore = 1200;
        host.GameService.CompleteSignIn();
        host.GameService.AnswerLoads();

        Assert.Empty(host.GameService.ScoreReports);
        Assert.Empty(host.GameService.ScoreLoads);
        Assert.Equal(900, ScoreManager.Instance.HighScore);
    }

    [Fact]
    public void ASecondReporter_RemovesItself_AndTheFirstStillReports()
    {
        using var host = Host(storedBest: 0);
        var first = ScoreReporter.Instance;
        // The step gives the copy time to remove itself. If it still listened, the sign-in would
        // cause two loads.
        new GameObject("copy").AddComponent<ScoreReporter>();
        host.Step();
        Assert.Same(first, ScoreReporter.Instance);
        host.GameService.CompleteSignIn();
        Assert.Single(host.GameService.ScoreLoads);
    }
}
