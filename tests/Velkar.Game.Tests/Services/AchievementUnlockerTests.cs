/*
 * Runs the achievement rules against a real game scene and checks two outputs: the unlock and
 * progress requests that reach the host's game service, and the counters kept in preferences.
 * Every test builds its own host, whose first frame must run before the unlocker's static Instance
 * is used. Most then call the unlocker's handlers directly with a score, a combo or a power-up
 * kind, while the fresh-install test goes through the score manager. The last test compares names
 * only: the ones the game can ask for against the configured catalogue.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class AchievementUnlockerTests
{
    private const string First = AchievementUnlocker.FirstTimeAchievementName;
    private const string Untouchable = AchievementUnlocker.UntouchableAchievementName;

    /// <summary>
    /// Preference keys as literal text, so they must match the stored spelling letter for letter,
    /// "unlockeFirstTimeAchievement" included. A key that differs would read back as the fallback
    /// value.
    /// </summary>
    private static readonly string[] TenKeys =
    {
        "unlockeFirstTimeAchievement", "invPowerupCount", "scorePowerupCount", "destroyEnemiesPowerupCount", "speedPowerupCount",
        "totalPowerupPickupCount", "unlockedInvulnerability", "unlockedSpeedIncrease", "unlockedScoreIncrease", "unlockedDestroyEnemies",
    };

    private static GameTestHost Host(MemoryPreferenceStore? prefs = null)
    {
        var host = new GameTestHost(prefs: prefs);
        host.Step();
        return host;
    }

    private static AchievementUnlocker Unlocker => AchievementUnlocker.Instance!;

    [Fact]
    public void FreshInstall_StoresZeroUnderAllTenKeys_AndThanksOnTheFirstScoreChangeOnly()
    {
        using var host = Host();
        // The fallback of -1 tells a stored zero from a key that was never written.
        Assert.All(TenKeys, k => Assert.Equal(0, host.Prefs.GetInt(k, -1)));

        host.PressPlay();
        // Going through the score manager also covers its link to the unlocker. The score reaches
        // 5 and then 10, both below the first threshold of 100, so the thank-you is the one
        // request expected.
        ScoreManager.Instance!.AddScore(5);
        ScoreManager.Instance.AddScore(5);
        Assert.Equal(new[] { First }, host.GameService.UnlockRequests);
        Assert.Equal(1, host.Prefs.GetInt("unlockeFirstTimeAchievement"));
    }

    [Fact]
    public void StoredCounters_AreKeptAtStart()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt("totalPowerupPickupCount", 9);
        // With the first-time flag already stored, the score change below asks for nothing. The
        // pickup then raises the stored 9 to 10, which leaves Glowing Goodness as the sole
        // request.
        prefs.SetInt("unlockeFirstTimeAchievement", 1);
        using var host = Host(prefs);
        Assert.Equal(9, host.Prefs.GetInt("totalPowerupPickupCount"));

        Unlocker.OnScoreUpdated(1);
        Unlocker.OnPowerupPickedUp(PowerupType.SpeedIncrease);
        Assert.Equal(new[] { "Glowing Goodness" }, host.GameService.UnlockRequests);
    }

    /// <summary>
    /// Thresholds are inclusive: 99 gives nothing and 100 gives the first name. Drivers Licence
    /// appears twice from 250 on because two configured entries carry that name, so the repeat is
    /// expected output.
    /// </summary>
    [Theory]
    [InlineData(99, "")]
    [InlineData(100, "Drivers Licence")]
    [InlineData(250, "Drivers Licence,Drivers Licence")]
    [InlineData(499, "Drivers Licence,Drivers Licence")]
    [InlineData(500, "Drivers Licence,Drivers Licence,Downtown Speed Chase")]
    [InlineData(2500, "Drivers Licence,Drivers Licence,Downtown Speed Chase,Need For Crash,Pro Drifter")]
    public void ScoreThresholds_AreAtLeast_AndAskedAgainOnEveryQualifyingChange(int score, string expected)
    {
        using var host = Host();
        // Uses up the first-time achievement, and the clear below drops it, so the list then holds
        // threshold requests alone.
        Unlocker.OnScoreUpdated(1);
        host.GameService.UnlockRequests.Clear();

        Unlocker.OnScoreUpdated(score);
        Assert.Equal(expected, string.Join(",", host.GameService.UnlockRequests));
        Unlocker.OnScoreUpdated(score);
        // The same score asks for the same names again: 500 yields three requests, then six. The
        // empty case is handled apart because joining two empty strings would expect a lone comma.
        Assert.Equal(expected.Length == 0 ? "" : expected + "," + expected, string.Join(",", host.GameService.UnlockRequests));
    }

    /// <summary>
    /// Each row starts on a fresh host with one finished combo, so a long combo must ask for every
    /// threshold it passes: 12 meets both 6 and 12, and 36 adds the fifth name that 35 misses.
    /// </summary>
    [Theory]
    [InlineData(5, "")]
    [InlineData(6, "Warming Engine")]
    [InlineData(12, "Warming Engine,Road Rage")]
    [InlineData(35, "Warming Engine,Road Rage,Car Juggler,Wrecking Car")]
    [InlineData(36, "Warming Engine,Road Rage,Car Juggler,Wrecking Car,End-to-End Pileup")]
    public void ComboThresholds_AreAtLeast(int combo, string expected)
    {
        using var host = Host();
        Unlocker.OnComboFinished(combo);
        Assert.Equal(expected, string.Join(",", host.GameService.UnlockRequests));
    }

    [Fact]
    public void TotalPickups_TenthAndEveryLaterOne_AskForGlowingGoodness_WithProgressBefore()
    {
        using var host = Host();
        var kinds = Enum.GetValues<PowerupType>();
        // Nine pickups spread over the kinds stay one short of the total of ten, and too few for
        // any single kind to reach its own threshold of fifteen.
        for (int i = 0; i < 9; i++) Unlocker.OnPowerupPickedUp(kinds[i % kinds.Length]);
        Assert.DoesNotContain("Glowing Goodness", host.GameService.UnlockRequests);
        Assert.Contains(("Glowing Goodness", 9), host.GameService.ProgressReports);

        Unlocker.OnPowerupPickedUp(PowerupType.ScoreIncrease);
        Assert.Single(host.GameService.UnlockRequests, "Glowing Goodness");
        // The total has no "already asked" flag, unlike the per-kind counters, so the eleventh
        // pickup asks a second time.
        Unlocker.OnPowerupPickedUp(PowerupType.ScoreIncrease);
        Assert.Equal(2, host.GameService.UnlockRequests.Count(n => n == "Glowing Goodness"));
        Assert.Equal(11, host.Prefs.GetInt("totalPowerupPickupCount"));
        Assert.Contains(("Cheat-Sheet", 11), host.GameService.ProgressReports);
    }

    [Fact]
    public void Untouchable_IsReachedByThreeCounters_EachAskingOnceWithItsOwnFlag()
    {
        using var host = Host();
        // Three counters ask under this one name, so the test follows the running number of
        // requests; the stored flags show which counter asked.
        int UntouchableRequests() => host.GameService.UnlockRequests.Count(n => n == Untouchable);

        for (int i = 0; i < 14; i++) Unlocker.OnPowerupPickedUp(PowerupType.SpeedIncrease);
        Assert.Equal(0, UntouchableRequests());
        Unlocker.OnPowerupPickedUp(PowerupType.SpeedIncrease);
        Assert.Equal(1, UntouchableRequests());
        Assert.Equal(1, host.Prefs.GetInt("unlockedSpeedIncrease"));
        Assert.Equal(0, host.Prefs.GetInt("unlockedInvulnerability"));
        // The sixteenth pickup still raises the counter, but the flag set by the fifteenth keeps
        // it from asking again.
        Unlocker.OnPowerupPickedUp(PowerupType.SpeedIncrease);
        Assert.Equal(1, UntouchableRequests());
        Assert.Equal(16, host.Prefs.GetInt("speedPowerupCount"));

        // Sixteen pickups cross fifteen and go one beyond, so this kind adds exactly one request,
        // from 1 to 2.
        for (int i = 0; i < 16; i++) Unlocker.OnPowerupPickedUp(PowerupType.Invulnerability);
        Assert.Equal(2, UntouchableRequests());
        Assert.Equal(1, host.Prefs.GetInt("unlockedInvulnerability"));

        for (int i = 0; i < 15; i++) Unlocker.OnPowerupPickedUp(PowerupType.ScoreIncrease);
        Assert.Equal(3, UntouchableRequests());
        Assert.Equal(1, host.Prefs.GetInt("unlockedScoreIncrease"));

        // By now 47 power-ups have been picked up, none of them of this kind, so neither the total
        // nor the other counters may trigger its separate achievement.
        Assert.DoesNotContain(AchievementUnlocker.DestroyEnemiesAchievementName, host.GameService.UnlockRequests);
        for (int i = 0; i < 15; i++) Unlocker.OnPowerupPickedUp(PowerupType.DestroyEnemies);
        Assert.Single(host.GameService.UnlockRequests, AchievementUnlocker.DestroyEnemiesAchievementName);
        Assert.Equal(3, UntouchableRequests());
        Assert.Equal(1, host.Prefs.GetInt("unlockedDestroyEnemies"));
    }

    [Fact]
    public void AKindOutsideTheFour_CountsOnlyTowardsTheTotal()
    {
        using var host = Host();
        // A cast value with no matching kind: the total must still go up, and no per-kind counter
        // may take it by default.
        Unlocker.OnPowerupPickedUp((PowerupType)7);
        Assert.Equal(1, host.Prefs.GetInt("totalPowerupPickupCount"));
        Assert.All(new[] { "invPowerupCount", "speedPowerupCount", "scorePowerupCount", "destroyEnemiesPowerupCount" },
            k => Assert.Equal(0, host.Prefs.GetInt(k)));
    }

    [Fact]
    public void TheConfiguredAchievements_HoldEveryNameTheGameUnlocks()
    {
        using var host = Host();
        var names = Unlocker.scoreAchievements.Select(a => a.achievementName)
            .Concat(Unlocker.comboAchievements.Select(a => a.achievementName))
            .Concat(Unlocker.powerupAchievements.Select(a => a.achievementName))
            .Append(First).Append(Untouchable).Append(AchievementUnlocker.DestroyEnemiesAchievementName).Append(PlayerController.BombAchievementName);
        // Duplicates are removed on the game's side because Drivers Licence is configured twice.
        // The catalogue is compared as it is, so a name listed twice there fails too. Sorting both
        // sides makes their order irrelevant.
        Assert.Equal(names.Distinct().Order(), GameServiceAchievements.All.Select(a => a.Name).Order());
    }
}
