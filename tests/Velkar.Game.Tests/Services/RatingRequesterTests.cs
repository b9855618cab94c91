/*
 * Checks when the game asks the player for a store rating, with a fake review service that counts
 * the requests. Started builds the host and PlayAndLose plays a lost run, so a test is largely a
 * row of runs with checks of the count and the stored keys in between. Two kinds of time are in
 * play: the host's steps drive the wait after a game over, and GameClock supplies the dates for
 * the time-based mode and the install time.
 */
using Velkar.Engine;
using Velkar.Kit;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class RatingRequesterTests
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);
    private const string LastGames = RatingRequester.LAST_REQUEST_GAMES_PLAYED_PPK;
    private const string LastTime = RatingRequester.LAST_REQUEST_TIME_PPK;

    /// <summary>
    /// The clock is set before the first step, because the requester takes its install time from it
    /// then. The caller owns the host and binds it to a using variable to dispose of it.
    /// </summary>
    private static (GameTestHost Host, FakeStoreReview Review) Started(MemoryPreferenceStore? prefs = null)
    {
        var host = new GameTestHost(prefs: prefs);
        var review = new FakeStoreReview();
        KitServices.StoreReview = review;
        GameClock.Set(Noon);
        host.Step();
        return (host, review);
    }

    private static RatingRequester Requester => RatingRequester.Instance!;

    /// <summary>A run started and lost, and the time the request waits for after it.</summary>
    private static void PlayAndLose(GameTestHost host)
    {
        // Setting the states directly leaves out the death and the chance of a revival. Entering
        // Playing raises the games count by one.
        host.Game.GameState = GameState.Playing;
        host.Game.GameState = GameState.GameOver;
        host.StepSeconds(RatingRequester.GameOverDelay + 0.1f);
    }

    [Fact]
    public void GameBased_Defaults_AsksAtTheSecondLostRunThreeSecondsLate_ThenAfterTenMoreStarts()
    {
        var (host, review) = Started();
        using var _ = host;
        PlayAndLose(host);
        Assert.Equal(0, review.Shown);

        host.Game.GameState = GameState.Playing;
        host.Game.GameState = GameState.GameOver;
        // 2.9 s and then 3.1 s lie on either side of the three-second wait.
        host.StepSeconds(2.9f);
        Assert.Equal(0, review.Shown);
        host.StepSeconds(0.2f);
        Assert.Equal(1, review.Shown);
        Assert.Equal(2, host.Prefs.GetInt(LastGames));

        // Runs 3 to 11 bring the count to 11, nine past the request made at 2. One more run makes
        // it ten, so the second request comes and 12 is stored.
        for (int run = 3; run <= 11; run++) PlayAndLose(host);
        Assert.Equal(1, review.Shown);
        PlayAndLose(host);
        Assert.Equal((2, 12), (review.Shown, host.Prefs.GetInt(LastGames)));
        Assert.False(host.Prefs.HasKey(LastTime));
    }

    [Fact]
    public void GamesPlayed_EveryEntryIntoPlayingCounts_APauseAndARevivalToo()
    {
        var (host, _) = Started();
        using var __ = host;
        host.PressPlay();
        host.Game.GameState = GameState.Paused;
        host.Game.GameState = GameState.Playing;
        // Death leads to PreGameOver here, from where a revival is possible. Going back to Playing
        // is then the third entry, after the start and the return from the pause.
        host.Game.playerController!.Die();
        Assert.Equal(GameState.PreGameOver, host.Game.GameState);
        host.Game.RevivalGame();
        host.Step();
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.Equal(3, Requester.GetGamesPlayed());
        Assert.Equal(3, host.Prefs.GetInt(RatingRequester.GAMES_PLAYED_PPK));
    }

    [Fact]
    public void Refusal_AtGameOverOrWhenShowing_RecordsNothing()
    {
        var (host, review) = Started();
        using var _ = host;
        // Five games are more than the two needed, so only the refusal can hold the request back.
        Requester.SetGamesPlayed(5);
        review.Allows = false;
        host.Game.GameState = GameState.GameOver;
        host.StepSeconds(4f);

        // Allowed when the run ends, refused by the time it would show.
        review.Allows = true;
        host.Game.GameState = GameState.Playing;
        host.Game.GameState = GameState.GameOver;
        review.Allows = false;
        host.StepSeconds(4f);
        Assert.Equal(0, review.Shown);
        Assert.False(host.Prefs.HasKey(LastGames));

        review.Allows = true;
        PlayAndLose(host);
        // The count went to 6 in the refused run and to 7 in this one. Had the refusal been
        // recorded at 6, ten more starts would be needed and nothing would show yet.
        Assert.Equal((1, 7), (review.Shown, host.Prefs.GetInt(LastGames)));
    }

    [Fact]
    public void TimeBased_Defaults_NothingInTheFirstFourteenDays_ThenAtMostOneEveryFourteen()
    {
        var (host, review) = Started();
        using var _ = host;
        Requester.requestMode = RatingRequester.RequestMode.TimeBased;
        (double Days, int ShownAfter)[] lostRuns = [(0, 0), (13.99, 0), (14, 1), (20, 1), (27.9, 1), (28, 2), (29, 2)];
        // Day 14 is exactly fourteen days after the install and already asks. Day 27.9 is only
        // 13.9 days after that request, and day 28 completes the next fourteen.
        foreach (var (days, shownAfter) in lostRuns)
        {
            GameClock.Set(Noon.AddDays(days));
            PlayAndLose(host);
            Assert.True(shownAfter == review.Shown, $"day {days}: {review.Shown} requests, expected {shownAfter}");
        }
        // An exact match is possible because GameClock stands still while the host steps. It also
        // shows that day 29 did not overwrite the stored time.
        Assert.Equal(GameClock.ToLocal(Noon.AddDays(28)), Utilities.GetTime(LastTime, RatingRequester.Epoch));
        Assert.False(host.Prefs.HasKey(LastGames));
    }

    [Fact]
    public void InstallTime_StoredAtTheFirstStartOnly_AndTheRequestOutlivesARestart()
    {
        // One store serves both hosts, so what the first wrote is there when the second starts.
        var prefs = new MemoryPreferenceStore();
        using (var first = new GameTestHost(prefs: prefs))
        {
            GameClock.Set(Noon);
            first.Step();
            Assert.Equal(GameClock.ToLocal(Noon), Requester.GetInstallTime());
        }
        var (host, review) = Started(prefs);
        using var _ = host;
        GameClock.Set(Noon.AddDays(3));
        host.Step();
        Assert.Equal(GameClock.ToLocal(Noon), Requester.GetInstallTime());

        var requester = Requester;
        var game = host.Game;
        // With one game already counted, this run is the second, enough for a request. The restart
        // replaces the game while the steps below run, so the request comes only if the requester
        // and its wait outlive the old game.
        Requester.SetGamesPlayed(1);
        host.Game.GameState = GameState.Playing;
        host.Game.GameState = GameState.GameOver;
        host.Game.RestartGame(UIManager.RestartDelaySeconds);
        host.StepSeconds(RatingRequester.GameOverDelay + 0.1f);
        Assert.NotSame(game, host.Game);
        Assert.Same(requester, RatingRequester.Instance);
        Assert.Equal(1, review.Shown);
    }
}
