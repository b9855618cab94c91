/*
 * Tests scoring, the stored best and its upload to the leaderboard, partly by calling
 * Leaderboard.UploadAddress directly and partly by running a host against a loopback HTTP server.
 * Host seeds preferences and settings before it builds the game; a test then adds points and steps
 * frames until the server has recorded the expected paths. Two clocks matter: stepped frames move
 * game time, which spaces uploads and retries, while the server's answers need real time. Servers
 * and log recorders that live through a test are declared before its host, so the host is disposed
 * first.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public sealed class ScoreManagerTests
{
    /// <summary>
    /// With the default best of 0 any positive score is a record. The name and number become the
    /// entry "Max#1234567", which appears as Max%231234567 in the sent paths. Without a server the
    /// leaderboard settings stay unset.
    /// </summary>
    private static GameTestHost Host(int storedBest = 0, LoopbackHttpServer? server = null, string name = "Max", int number = 1234567)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.HIGHSCORE, storedBest);
        prefs.SetString("Name", name);
        prefs.SetInt("UniqueID", number);
        var settings = new Settings();
        if (server is not null)
        {
            settings.Set(Leaderboard.BaseAddressKey, server.BaseAddress);
            settings.Set(Leaderboard.WriteCodeKey, "abcDEF_0123456789abcdef0123456789ABCDEF_xyzw");
        }
        var host = new GameTestHost(prefs: prefs, settings: settings);
        host.Step();
        return host;
    }

    [Fact]
    public void RunBelowTheBest_NeverSetsTheFlag_AndUploadsNothing()
    {
        using var server = new LoopbackHttpServer();
        using var host = Host(storedBest: 50, server: server);
        var score = ScoreManager.Instance!;
        // Five times 10 gives 50, exactly the stored best: equalling it is not a record.
        for (int i = 0; i < 5; i++) score.AddScore(10);
        host.Step(10);
        Assert.Equal(50, score.Score);
        Assert.False(score.HasNewHighScore);
        // An upload that must not happen can only be shown by waiting for it, here up to 200 ms of
        // real time.
        Assert.False(server.WaitForRequests(1, TimeSpan.FromMilliseconds(200)));
    }

    /// <summary>
    /// For tests that only build an address with UploadAddress and send nothing, so no server has
    /// to listen there.
    /// </summary>
    private static Settings LeaderboardSettings(string baseAddress)
    {
        var settings = new Settings();
        settings.Set(Leaderboard.BaseAddressKey, baseAddress);
        settings.Set(Leaderboard.WriteCodeKey, "code_1");
        return settings;
    }

    /// <summary>Steps frames (letting real time pass for the server) until the condition holds or 5 s have passed.</summary>
    private static bool StepUntil(GameTestHost host, Func<bool> condition)
    {
        // The deadline is looked at only after the condition has failed, so a condition that
        // already holds returns true without stepping a frame.
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            host.Step();
            // The pause lets the server work, while game time runs ahead of real time: at 60
            // frames to a second of play, a frame is about 17 ms of play for some 2 ms of waiting.
            // Waits of many game seconds therefore fit into the 5 s limit.
            Thread.Sleep(2);
        }
        return true;
    }

    [Fact]
    public void RecordRun_SetsTheFlag_StoresTheBest_AndUploadsEachRiseInTurn_ToTheExactAddress()
    {
        using var server = new LoopbackHttpServer();
        using var host = Host(storedBest: 240, server: server);
        var score = ScoreManager.Instance!;
        var bests = new List<int>();
        void OnBest(int b) => bests.Add(b);
        // The event is static, so the handler would outlive this test and its host if the finally
        // block did not remove it.
        ScoreManager.HighscoreUpdated += OnBest;
        try
        {
            score.AddScore(240);
            Assert.False(score.HasNewHighScore);
            score.AddScore(10);
            Assert.True(score.HasNewHighScore);
            score.AddScore(5);
            Assert.True(score.HasNewHighScore);
            // Reaching 240 only equals the stored best and raises no event; 250 and 255 each raise
            // one.
            Assert.Equal(new[] { 250, 255 }, bests);
            Assert.Equal(255, host.Prefs.GetInt(ScoreManager.HIGHSCORE));
            Assert.True(StepUntil(host, () => server.Paths.Count >= 2));
            // The order counts as well as the text. The # between name and number has to arrive as
            // %23, because a bare # would start a fragment, which is not sent to a server.
            Assert.Equal(new[]
            {
                "/lb/abcDEF_0123456789abcdef0123456789ABCDEF_xyzw/add/Max%231234567/250",
                "/lb/abcDEF_0123456789abcdef0123456789ABCDEF_xyzw/add/Max%231234567/255",
            }, server.Paths);
        }
        finally { ScoreManager.HighscoreUpdated -= OnBest; }
    }

    /// <summary>
    /// The first case raises the best on every frame against a server that needs 40 ms to answer;
    /// the second raises it every 45 frames, 0.75 s of play, with answers at once. Both must stay
    /// within the same bounds, so neither slow answers nor quick ones may change the spacing.
    /// </summary>
    [Theory]
    [InlineData(40, 1)]
    [InlineData(0, 45)]
    public void RecordRun_UploadsOneAtATime_AtMostEveryTwoSecondsOfPlay_AndTheLatestBestWhenTheRunEnds(int answerMilliseconds, int framesPerRise)
    {
        using var server = new LoopbackHttpServer { AnswerDelay = TimeSpan.FromMilliseconds(answerMilliseconds) };
        using var host = Host(server: server);
        // Only the test raises the score: no points for the distance driven.
        host.Game.MovingDistancePerScore = float.MaxValue;
        host.PressPlay();
        var score = ScoreManager.Instance!;
        // Ten seconds of play raising the best every few frames; a quick server answers between two rises.
        for (int frame = 0; frame < 600; frame++)
        {
            // A step of 45 scores on frames 0, 45 and so on up to 585, which makes 14 points; a
            // step of 1 makes 600.
            if (frame % framesPerRise == 0) score.AddScore(1);
            host.Step();
            if (frame % 2 == 0) Thread.Sleep(1);
        }
        int sentDuringPlay = server.Paths.Count;
        // One upload may go at once and then one per interval: with an interval of 2 s that is at
        // most 1 + 5 = 6. The lower bound of 2 shows that uploads go out during play and not only
        // at its end.
        Assert.InRange(sentDuringPlay, 2, 1 + (int)(10 / ScoreManager.UploadInterval));

        host.Game.GameOver();
        int finalBest = score.HighScore;
        // The slash belongs to the comparison, so a best of 14 is not mistaken for 114.
        // LastOrDefault gives null while nothing has been sent, hence the comparison with true.
        Assert.True(StepUntil(host, () => server.Paths.LastOrDefault()?.EndsWith("/" + finalBest) == true));
        // Three more seconds of play and 100 ms of real time give a surplus upload the chance to
        // show before the counts are checked.
        host.Step(180);
        Thread.Sleep(100);

        Assert.Equal(1, server.MostOpenAtOnce);
        // The lower bound demands an upload after GameOver; the upper one leaves room for a single
        // extra.
        Assert.InRange(server.Paths.Count, sentDuringPlay + 1, sentDuringPlay + 2);
        var sentBests = server.Paths.Select(p => int.Parse(p[(p.LastIndexOf('/') + 1)..])).ToList();
        // Sorting and removing duplicates must leave the list as it is, which holds only if the
        // sent bests rise strictly: 5, 5 or 9, 7 would fail.
        Assert.Equal(sentBests.OrderBy(b => b).Distinct(), sentBests);
        Assert.Equal(finalBest, sentBests[^1]);
    }

    /// <summary>
    /// Compares what arrives at the server, so a change to the escaping between the built address
    /// and the request shows up. The name "a%2Fb" already looks escaped; its percent sign must be
    /// escaped once more, to a%252Fb, or the entry would read a/b.
    /// </summary>
    [Theory]
    [InlineData("Zoë", "Zo%c3%ab%23")]
    [InlineData("Łódź", "%c5%81%c3%b3d%c5%ba%23")]
    [InlineData("car 🚗", "car+%f0%9f%9a%97%23")]
    [InlineData("a%2Fb", "a%252Fb%23")]
    public void Upload_ReachesTheServerByteForByteAsBuilt(string name, string sentEntryPrefix)
    {
        using var server = new LoopbackHttpServer();
        using var host = Host(server: server, name: name);
        ScoreManager.Instance!.AddScore(5);
        Assert.True(StepUntil(host, () => server.Paths.Count >= 1));
        Assert.Equal("/lb/abcDEF_0123456789abcdef0123456789ABCDEF_xyzw/add/" + sentEntryPrefix + "1234567/5", Assert.Single(server.Paths));
    }

    /// <summary>
    /// The last value is the number of x letters that may be sent. The car takes two UTF-16 units,
    /// so 23 letters and the car make 25; a cut at 24 would split the pair, and therefore the whole
    /// car goes and 23 letters remain.
    /// </summary>
    [Theory]
    [InlineData(10_000, "", 24)]
    [InlineData(23, "🚗", 23)]
    [InlineData(24, "", 24)]
    public void LongNames_AreCutToWhatTheNameEntryAllows_NeverInsideALetter(int letters, string tail, int lettersSent)
    {
        var settings = LeaderboardSettings("http://127.0.0.1:9");
        var uri = Leaderboard.UploadAddress(settings, new string('x', letters) + tail, 7, 250, out _)!;
        Assert.Equal("/lb/code_1/add/" + new string('x', lettersSent) + "%237/250", uri.PathAndQuery);
    }

    [Fact]
    public void AnAddressBeyondTheLimit_IsNotSent_AndSaysWhy()
    {
        // The path alone already has MaxAddressLength letters, so the full address passes the
        // limit whatever the name and score add.
        var settings = LeaderboardSettings("http://127.0.0.1:9/" + new string('p', Leaderboard.MaxAddressLength));
        Assert.Null(Leaderboard.UploadAddress(settings, "Max", 7, 250, out var reason));
        Assert.Contains("longer than", reason);
    }

    [Theory]
    [InlineData(" http://127.0.0.1:9 ")]
    [InlineData("\thttp://127.0.0.1:9/\n")]
    public void ABaseAddressWithSurroundingSpace_IsTrimmed(string baseAddress)
    {
        var settings = LeaderboardSettings(baseAddress);
        var uri = Leaderboard.UploadAddress(settings, "Max", 7, 250, out var reason);
        // The trailing slash of the second case must not turn into a double slash before lb.
        Assert.Equal("http://127.0.0.1:9/lb/code_1/add/Max%237/250", uri?.OriginalString);
        Assert.Null(reason);
    }

    [Theory]
    [InlineData(false, 15, 15)]
    [InlineData(true, 15, 30)]
    [InlineData(true, 3, 6)]
    public void ScorePowerupDoublesThePoints(bool active, int amount, int added)
    {
        using var host = Host();
        var score = ScoreManager.Instance!;
        // The multiplier is left at its default, so the active cases also hold that default at 2:
        // 15 gives 30 and 3 gives 6.
        score.scorePowerupActive = active;
        score.AddScore(amount);
        Assert.Equal(added, score.Score);
    }

    [Fact]
    public void MultiplierRoundsHalvesToEven()
    {
        using var host = Host();
        var score = ScoreManager.Instance!;
        score.scorePowerupActive = true;
        score.scorePowerupMultiplier = 1.5f;
        // 3 × 1.5 = 4.5 goes down to 4 and 5 × 1.5 = 7.5 goes up to 8, the even neighbour each
        // time. Rounding halves up would total 13 instead of 12.
        score.AddScore(3);
        score.AddScore(5);
        Assert.Equal(4 + 8, score.Score);
    }

    [Fact]
    public void TutorialPhaseEndsAbove100_NotAt100_AndComesBackWhenPlayingIsAnnounced()
    {
        using var host = Host();
        var score = ScoreManager.Instance!;
        score.AddScore(100);
        Assert.True(score.pickupSystemIsTutorial);
        score.AddScore(1);
        Assert.False(score.pickupSystemIsTutorial);
        host.PressPlay();
        Assert.True(score.pickupSystemIsTutorial);
    }

    [Fact]
    public void HigherBestFromTheGameService_RaisesTheBest_WithoutTouchingTheScoreOrTheFlag()
    {
        using var host = Host(storedBest: 10);
        var score = ScoreManager.Instance!;
        score.AddScore(3);
        score.UpdateHighScore(500);
        Assert.Equal((3, 500, false), (score.Score, score.HighScore, score.HasNewHighScore));
        Assert.Equal(500, host.Prefs.GetInt(ScoreManager.HIGHSCORE));
        // A lower value through the same call is ignored, so the best only rises.
        score.UpdateHighScore(400);
        Assert.Equal(500, score.HighScore);
    }

    /// <summary>
    /// Fixes the escaping of names: a space becomes a plus, hex digits are lower case and -_.~*()
    /// pass unchanged, followed by %23 and the number 7. OriginalString is compared because it
    /// holds the address as it was built, before Uri normalises anything.
    /// </summary>
    [Theory]
    [InlineData("Max", "Max%23")]
    [InlineData("Big Max", "Big+Max%23")]
    [InlineData("a/b#c", "a%2fb%23c%23")]
    [InlineData("tab\there", "tab%09here%23")]
    [InlineData("Zoë", "Zo%c3%ab%23")]
    [InlineData("@&;:<>=?\"'\\!%+$,{}|^[]`", "%40%26%3b%3a%3c%3e%3d%3f%22%27%5c%21%25%2b%24%2c%7b%7d%7c%5e%5b%5d%60%23")]
    [InlineData("ok-_.~*()", "ok-_.~*()%23")]
    public void EntryNamesAreEscapedForThePath(string name, string escapedPrefix)
    {
        var settings = LeaderboardSettings("http://127.0.0.1:9");
        var uri = Leaderboard.UploadAddress(settings, name, 7, 250, out _)!;
        Assert.EndsWith("/add/" + escapedPrefix + "7/250", uri.OriginalString);
        Assert.StartsWith("http://127.0.0.1:9/lb/code_1/add/", uri.OriginalString);
    }

    /// <summary>
    /// Each row spoils either the address or the code. Among them are a code that would climb out
    /// of the path or open a query, and a base address with a query or fragment, even an empty one
    /// after a bare ? or #, which would swallow the path appended to it.
    /// </summary>
    [Theory]
    [InlineData(null, "code")]
    [InlineData("ftp://example.invalid", "code")]
    [InlineData("not an address", "code")]
    [InlineData("http://127.0.0.1:9", null)]
    [InlineData("http://127.0.0.1:9", "../../admin")]
    [InlineData("http://127.0.0.1:9", "code?x=1")]
    [InlineData("http://127.0.0.1:9/?x=1", "code")]
    [InlineData("http://127.0.0.1:9?", "code")]
    [InlineData("http://127.0.0.1:9/#top", "code")]
    [InlineData("http://127.0.0.1:9#", "code")]
    [InlineData("   ", "code")]
    [InlineData("http://127.0.0. 1:9", "code")]
    public void UnusableSettings_SkipTheUpload_AndSayWhy(string? baseAddress, string? code)
    {
        var settings = new Settings();
        // Null leaves the key unset, which is a different case from the blank address in the rows
        // above.
        if (baseAddress is not null) settings.Set(Leaderboard.BaseAddressKey, baseAddress);
        if (code is not null) settings.Set(Leaderboard.WriteCodeKey, code);
        Assert.Null(Leaderboard.UploadAddress(settings, "Max", 1, 2, out var reason));
        Assert.False(string.IsNullOrWhiteSpace(reason));
    }

    [Theory]
    [InlineData(ServerBehaviour.Error500)]
    [InlineData(ServerBehaviour.Garbage)]
    [InlineData(ServerBehaviour.Hang)]
    [InlineData(ServerBehaviour.CloseAtOnce)]
    [InlineData(ServerBehaviour.ResetAtOnce)]
    public void FailingServer_GetsTheRequestOnce_ChangesNothingInTheGame_AndNeverLogsTheSecret(ServerBehaviour behaviour)
    {
        using var server = new LoopbackHttpServer(behaviour);
        using var log = new LogRecorder();
        using var host = Host(server: server);
        // Set before AddScore causes the upload. With 300 ms even the hanging server leads to a
        // failure well inside the 5 s deadline below.
        Leaderboard.RequestTimeout = TimeSpan.FromMilliseconds(300);
        ScoreManager.Instance!.AddScore(5);
        Assert.True(server.WaitForRequests(1, TimeSpan.FromSeconds(5)));
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (DateTime.UtcNow < deadline && !log.Any(l => l.StartsWith("Score upload"))) { host.Step(); Thread.Sleep(5); }
        Assert.Equal(5, ScoreManager.Instance.HighScore);
        Assert.Equal(5, host.Prefs.GetInt(ScoreManager.HIGHSCORE));
        Assert.Equal(0, host.World.ExceptionCount);
        Assert.True(log.Any(l => l.StartsWith("Score upload")));
        // The start of the write code is enough to find it, whole or cut short, in a logged
        // address.
        Assert.False(log.Any(l => l.Contains("abcDEF_0123")));
        // The game's own retry is spaced in game time and no frame is stepped here, so a second
        // request in this pause would be a resend from elsewhere.
        Thread.Sleep(200);
        Assert.Single(server.Paths);
    }

    [Fact]
    public void UploadTheBoardFailed_GoesAgainAfterAWhile_UntilTheBoardTakesIt()
    {
        using var server = new LoopbackHttpServer(ServerBehaviour.Error500);
        using var host = Host(server: server);
        ScoreManager.Instance!.AddScore(5);
        Assert.True(StepUntil(host, () => server.Paths.Count == 1));
        // Taken in game time, because the retry delay is measured on the clock that stepping
        // moves, not in real seconds.
        double firstAt = Time.TimeAsDouble;
        server.Behaviour = ServerBehaviour.Ok;

        Assert.True(StepUntil(host, () => server.Paths.Count == 2));
        Assert.True(Time.TimeAsDouble - firstAt >= ScoreManager.FirstRetrySeconds);
        // No points were added in between, so the retry must carry the same best to the same
        // address.
        Assert.Equal(server.Paths[0], server.Paths[1]);

        // Taken: nothing more goes out.
        StepUntil(host, () => false);
        // The condition above never holds, so StepUntil has stepped for its full five seconds; its
        // false result carries no meaning here.
        Assert.Equal(2, server.Paths.Count);
    }

    [Fact]
    public void Quit_WithABestHeldBackByTheSpacing_SendsItBeforeTheGameGoes()
    {
        using var server = new LoopbackHttpServer { AnswerDelay = TimeSpan.FromMilliseconds(200) };
        using var host = Host(server: server);
        var score = ScoreManager.Instance!;
        // With nothing waiting to be sent, the call reports success and makes no request.
        Assert.True(score.SendBeforeQuit(ScoreManager.QuitWait));
        Assert.Empty(server.Paths);

        score.AddScore(5);
        Assert.True(StepUntil(host, () => server.Paths.Count == 1));
        // Well within the spacing: this best waits for its turn, and the first may still be on its way.
        score.AddScore(5);
        host.Step();
        Assert.Single(server.Paths);

        // No frame is stepped from here on, so SendBeforeQuit has to bring the held-back best out
        // by itself. That best is 10, the sum of both additions.
        Assert.True(score.SendBeforeQuit(ScoreManager.QuitWait));
        Assert.Equal(2, server.Paths.Count);
        Assert.EndsWith("/10", server.Paths[1]);
    }

    [Fact]
    public void Quit_WhileAFailedBestWaitsToGoAgain_SendsItAtOnce()
    {
        using var server = new LoopbackHttpServer(ServerBehaviour.Error500);
        using var log = new LogRecorder();
        using var host = Host(server: server);
        ScoreManager.Instance!.AddScore(5);
        // Waiting for the log line and not just for the request ensures the failure has been
        // handled, and the best is waiting for its retry, before the server turns to Ok.
        Assert.True(StepUntil(host, () => log.Any(l => l.StartsWith("Score upload answered 500"))));
        server.Behaviour = ServerBehaviour.Ok;

        Assert.True(ScoreManager.Instance.SendBeforeQuit(ScoreManager.QuitWait));
        Assert.Equal(2, server.Paths.Count);
        Assert.Equal(server.Paths[0], server.Paths[1]);
    }

    [Fact]
    public void Quit_WithTheBoardHanging_WaitsNoLongerThanAllowed_AndSaysSo()
    {
        using var server = new LoopbackHttpServer(ServerBehaviour.Hang);
        using var log = new LogRecorder();
        using var host = Host(server: server);
        Leaderboard.RequestTimeout = TimeSpan.FromSeconds(30);
        ScoreManager.Instance!.AddScore(5);
        Assert.True(StepUntil(host, () => server.Paths.Count == 1));

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // False means the best was not taken when the 300 ms ran out. The lower bound of 0.25 s
        // below shows that the call did wait and did not give up at once.
        Assert.False(ScoreManager.Instance.SendBeforeQuit(TimeSpan.FromMilliseconds(300)));
        // Bounded by the quit's allowance, not by the request's own 30 s.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.25, 10);
        Assert.True(log.Any(l => l.Contains("quits without it")));
    }

    [Fact]
    public void RefusedConnection_ChangesNothing()
    {
        string deadAddress;
        // Disposing the server straight away leaves an address where it no longer listens.
        using (var server = new LoopbackHttpServer()) deadAddress = server.BaseAddress;
        using var host = Host();
        Leaderboard.RequestTimeout = TimeSpan.FromMilliseconds(500);
        Settings.Current.Set(Leaderboard.BaseAddressKey, deadAddress);
        Settings.Current.Set(Leaderboard.WriteCodeKey, "code");
        ScoreManager.Instance!.AddScore(9);
        host.Step(30);
        Assert.Equal(9, ScoreManager.Instance.HighScore);
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
