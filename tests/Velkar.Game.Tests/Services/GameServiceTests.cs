/*
 * Exercises the local game service and the profile store beneath it, using real files in a
 * temporary folder that each test gets for itself and deletes afterwards. Sign-in and score
 * loading are answered a frame later, so the tests check the state, step the host and check again.
 * Unlocks and reports go into the store in memory and reach the disk for certain only after a
 * flush, which comes before another store opens the same file. The last test boots the whole game
 * on such a service and follows the leaderboard best into the high score.
 */
using Velkar.Engine;
using Velkar.Kit;
using Velkar.Kit.GameService;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class GameServiceTests : IDisposable
{
    /// <summary>
    /// A unique folder per test case. The store's own path lies in a "data" subfolder that does not
    /// exist yet, so tests that plant a file must create it first.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-gameservice-").FullName;
    private string FilePath => Path.Combine(dir, "data", ProfileStore.FileName);

    /// <summary>
    /// Glowing Goodness is the one entry with a goal, 10, which makes it the one used for progress
    /// reports.
    /// </summary>
    private static readonly AchievementDefinition[] Catalogue =
        [new("Bombs Away!", "Be wrecked by a blast."), new("Road Rage", "A combo of 12."), new("Glowing Goodness", "10 power-ups.", 10)];

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Each call opens a new store on the same path, so a later service sees what an earlier one
    /// flushed. A null clock is passed on to the store as it is.
    /// </summary>
    private LocalGameService Service(SignInMode mode = SignInMode.Automatic, string profile = LocalGameService.DefaultProfile, Func<DateTime>? now = null) =>
        new(new ProfileStore(FilePath, now), Catalogue, mode, profile);

    private static List<string> Warnings(Action during)
    {
        var warnings = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        // The log event is static, so the listener is removed in a finally block; otherwise a
        // failing action would leave it collecting from later tests.
        Log.Written += Listen;
        try { during(); }
        finally { Log.Written -= Listen; }
        return warnings;
    }

    [Fact]
    public void SignIn_IsAnsweredOnTheNextFrame_ThenUnlocksAndBestsAreKeptOnDisk()
    {
        using var host = new TestHost();
        var when = new DateTime(2026, 12, 23, 18, 0, 0, DateTimeKind.Utc);
        var service = Service(now: () => when);
        int signedIn = 0;
        service.SignedIn += () => signedIn++;

        service.SignInAtStart();
        // Two requests within one frame must be merged into one answer: signedIn ends at 1.
        service.SignIn();
        Assert.False(service.IsSignedIn);
        host.Step();
        Assert.True(service.IsSignedIn);
        Assert.Equal(1, signedIn);

        bool? told = null;
        service.UnlockAchievement("Bombs Away!", ok => told = ok);
        // Unlike sign-in, an unlock is answered at once, without a step in between.
        Assert.True(told);
        service.ReportScore(900, "Board");
        // A lower score must not replace the best, and neither may lower progress: 300 leaves 900
        // and 4 leaves 7.
        service.ReportScore(300, "Board");
        service.ReportProgress("Glowing Goodness", 7);
        service.ReportProgress("Glowing Goodness", 4);
        Assert.True(service.Store.Flush());
        string written = File.ReadAllText(FilePath);

        // This store's clock runs a day ahead, so a second unlock that overwrote the first would
        // show as a changed date. It must return false and leave the file's text as it was.
        var later = new ProfileStore(FilePath, () => when.AddDays(1));
        Assert.Equal(when, later.UnlockedAt("Bombs Away!"));
        Assert.False(later.Unlock("Bombs Away!"));
        Assert.Equal(written, File.ReadAllText(FilePath));
        Assert.Equal(900, later.Best("Board", LocalGameService.DefaultProfile));
        Assert.Equal(7, later.Progress("Glowing Goodness"));
        Assert.False(later.IsUnlocked("Road Rage"));
        // No temporary file may be left beside the store once it has been written.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void LoadPlayerScore_AnswersOnTheNextFrame_WithThePlayersBestOrNone()
    {
        using var host = new TestHost();
        var service = Service();
        service.SignIn();
        host.Step();
        service.ReportScore(1200, "Board");
        var answers = new List<(string, long?)>();
        service.LoadPlayerScore("Board", (b, s) => answers.Add((b, s)));
        service.LoadPlayerScore("Other", (b, s) => answers.Add((b, s)));
        // Nothing is answered inside the call itself. Both answers arrive in the next frame, in
        // the order asked, and a board without a score gives null and not zero.
        Assert.Empty(answers);
        host.Step();
        Assert.Equal(new (string, long?)[] { ("Board", 1200), ("Other", null) }, answers);
    }

    [Fact]
    public void NotSignedIn_UnlocksScoresAndProgressAreLost_AndLoadsAnswerNone()
    {
        using var host = new TestHost();
        var service = Service(SignInMode.Manual);
        // In manual mode this start-up call does not sign the player in, so everything below
        // happens while signed out.
        service.SignInAtStart();
        bool? told = null;
        service.UnlockAchievement("Road Rage", ok => told = ok);
        service.ReportScore(500, "Board");
        service.ReportProgress("Glowing Goodness", 3);
        // Starts at -1 so that a null afterwards proves the callback ran. In the same way told
        // must go from null to false.
        long? loaded = -1;
        service.LoadPlayerScore("Board", (_, s) => loaded = s);
        host.Step(2);

        Assert.False(service.IsSignedIn);
        Assert.False(told);
        Assert.Null(loaded);
        Assert.Empty(service.UnlockedAchievements);
        Assert.False(File.Exists(FilePath));
    }

    [Fact]
    public void SignIn_RefusedBySetting_FailsOnTheNextFrameAndSaysWhy()
    {
        using var host = new TestHost();
        var settings = new Settings();
        settings.Set(LocalGameService.SignInKey, "fail");
        var service = LocalGameService.FromSettings(settings, Path.Combine(dir, "data"), Catalogue);
        var failures = new List<string>();
        service.SignInFailed += failures.Add;
        service.SignedIn += () => Assert.Fail("signed in");

        service.SignInAtStart();
        Assert.Empty(failures);
        // The refusal is delivered during this step, so collecting warnings around it catches the
        // one that belongs to it.
        var warnings = Warnings(() => host.Step());
        Assert.Contains(LocalGameService.SignInKey, Assert.Single(failures));
        Assert.Single(warnings);
        Assert.False(service.IsSignedIn);

        // Asking again is answered again: the player's button press is not swallowed.
        service.SignIn();
        host.Step();
        Assert.Equal(2, failures.Count);
    }

    [Fact]
    public void SignIn_WithAStoreThatCannotBeRead_Fails_AndTheFileIsNeverWrittenOver()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // Well-formed content, so the lock is the sole reason the read fails, and any change to
        // the file would show in the comparison at the end.
        const string Kept = "{\"achievements\": {\"Road Rage\": \"2026-12-01T00:00:00.0000000Z\"}}";
        File.WriteAllText(FilePath, Kept);
        LocalGameService service;
        var failures = new List<string>();
        // Held open by someone else: reading it fails however the test runs (even as root).
        using (new FileStream(FilePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            service = Service();
        // The lock is already released here, yet the store stays unreadable: the failed read at
        // construction is remembered.
        Assert.False(service.Store.IsReadable);
        service.SignInFailed += failures.Add;
        service.SignIn();
        host.Step();

        Assert.Contains(FilePath, Assert.Single(failures));
        Assert.False(service.IsSignedIn);
        // An unlock on such a store must not reach the disk, because the achievements it never
        // managed to read would be lost.
        service.Store.Unlock("Bombs Away!");
        Assert.Equal(Kept, File.ReadAllText(FilePath));
        Assert.False(File.Exists(FilePath + ".corrupt"));
    }

    /// <summary>
    /// The rows cover text cut off midway, a root that is no object, dates that are a number or no
    /// date, a list in place of an object, negative progress, a score that is text, a board that is
    /// no object, and content that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"achievements\": {\"Bombs Away!\": \"2026-12-")]
    [InlineData("[\"Bombs Away!\"]")]
    [InlineData("{\"achievements\": {\"Bombs Away!\": 1}}")]
    [InlineData("{\"achievements\": {\"Bombs Away!\": \"yesterday\"}}")]
    [InlineData("{\"achievements\": [], \"leaderboards\": {}}")]
    [InlineData("{\"progress\": {\"Glowing Goodness\": -3}}")]
    [InlineData("{\"leaderboards\": {\"Board\": {\"Player\": \"lots\"}}}")]
    [InlineData("{\"leaderboards\": {\"Board\": 5}}")]
    [InlineData("\u0000garbage")]
    public void DamagedStore_IsKeptAside_StartsFresh_AndSignsIn(string content)
    {
        using var host = new TestHost();
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        File.WriteAllText(FilePath, content);
        LocalGameService service = null!;
        var warnings = Warnings(() => service = Service());
        Assert.Single(warnings);
        // The damaged text survives unchanged under the .corrupt name, while the live store starts
        // empty and can be written again.
        Assert.Equal(content, File.ReadAllText(FilePath + ".corrupt"));
        Assert.Empty(service.UnlockedAchievements);
        Assert.Empty(service.Store.Entries("Board"));

        service.SignIn();
        host.Step();
        Assert.True(service.IsSignedIn);
        service.UnlockAchievement("Road Rage");
        Assert.True(service.Store.Flush());
        Assert.Equal(new[] { "Road Rage" }, new ProfileStore(FilePath).Unlocked);
    }

    [Fact]
    public void UnconfiguredAchievement_IsNotUnlocked_AndSaidOnce()
    {
        using var host = new TestHost();
        var service = Service();
        service.SignIn();
        host.Step();
        bool? told = null;
        var warnings = Warnings(() =>
        {
            service.UnlockAchievement("Made Up", ok => told = ok);
            service.UnlockAchievement("Made Up");
        });
        Assert.False(told);
        // Two requests for the same unknown name give one warning; the first one's callback is
        // still told false.
        Assert.Single(warnings);
        Assert.Empty(service.UnlockedAchievements);
    }

    [Fact]
    public void Standings_RankTheLocalProfilesBests_EqualScoresShareARank()
    {
        using var host = new TestHost();
        foreach (var (profile, score) in new[] { ("Ana", 900L), ("Bo", 1200L), ("Cy", 900L), ("Di", 40L) })
        {
            var service = Service(profile: profile);
            service.SignIn();
            host.Step();
            service.ReportScore(score, "Board");
            // Each profile opens its own store on the shared file, so the score must be on disk
            // before the next one loads it.
            service.Store.Flush();
        }
        // Two players tied at 900 share rank 2 and the next one is ranked 4, not 3. The service
        // asking uses the default profile, which has no score and so does not appear.
        Assert.Equal(
            new[] { (1, "Bo", 1200L), (2, "Ana", 900L), (2, "Cy", 900L), (4, "Di", 40L) },
            Service().Standings("Board"));
    }

    /// <summary>
    /// The mode ignores case and the profile name is trimmed. An unknown mode falls back to
    /// automatic; an empty name, one with a control character and one of 25 characters fall back to
    /// the default profile.
    /// </summary>
    [Theory]
    [InlineData(null, null, SignInMode.Automatic, LocalGameService.DefaultProfile)]
    [InlineData("manual", " Ana ", SignInMode.Manual, "Ana")]
    [InlineData("FAIL", "", SignInMode.Refused, LocalGameService.DefaultProfile)]
    [InlineData("sometimes", "a\u0007b", SignInMode.Automatic, LocalGameService.DefaultProfile)]
    [InlineData("auto", "Twenty-five letters long!", SignInMode.Automatic, LocalGameService.DefaultProfile)]
    public void Settings_ChooseTheSignInAndProfile_BadValuesFallBackToDefaults(string? mode, string? profile, SignInMode expectedMode, string expectedProfile)
    {
        var settings = new Settings();
        if (mode is not null) settings.Set(LocalGameService.SignInKey, mode);
        if (profile is not null) settings.Set(LocalGameService.ProfileKey, profile);
        var service = LocalGameService.FromSettings(settings, Path.Combine(dir, "data"), Catalogue);
        Assert.Equal((expectedMode, expectedProfile), (service.Mode, service.Profile));
    }

    [Fact]
    public void TheGame_SignsInAtStart_AndTakesTheHigherLeaderboardBest_TwoFramesLater()
    {
        using var host = new TestHost();
        var earlier = Service(profile: LocalGameService.DefaultProfile);
        earlier.SignIn();
        host.Step();
        earlier.ReportScore(1200, ScoreReporter.DefaultLeaderboardName);
        earlier.Store.Flush();
        // The stored high score of 900 is lower than the 1200 on the leaderboard, so the outcome
        // shows which of the two wins.
        Prefs.SetInt(ScoreManager.HIGHSCORE, 900);

        // The service must be in place before the game boots, since the game signs in through it
        // when it starts.
        KitServices.GameService = new LocalGameService(ProfileStore.InFolder(Path.Combine(dir, "data")), GameServiceAchievements.All);
        GameBoot.Install(host.World);
        GameBoot.LoadFirstScene(host.World);
        host.Step();
        Assert.True(KitServices.GameService.IsSignedIn);
        // Frame one completes the sign-in, and the score is requested but not yet answered. Frame
        // two brings 1200, which replaces 900 on screen and in preferences.
        Assert.Equal(900, ScoreManager.Instance!.HighScore);
        host.Step();
        Assert.Equal(1200, ScoreManager.Instance.HighScore);
        Assert.Equal(1200, Prefs.GetInt(ScoreManager.HIGHSCORE));
    }
}
