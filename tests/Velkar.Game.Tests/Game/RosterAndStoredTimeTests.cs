/*
 * Covers the car roster with its purchase rules, and the text form in which the game stores points
 * in time. The roster tests copy character templates into a host's world and check Unlock against
 * CoinManager's balance and the flags in the preferences. The time tests switch GameClock's zone
 * and check that StoredTime and Utilities keep the instant while the local reading changes. That
 * zone is static, so tests that set it without a host reset it when they end.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public class RosterTests
{
    /// <summary>
    /// Works on an instance of the template, so a test has a live Character and leaves the shared
    /// template as it was.
    /// </summary>
    private static Character CopyOf(int rosterIndex) =>
        EngineObject.Instantiate(GameScene.CharacterTemplates[rosterIndex]).GetComponent<Character>()!;

    [Fact]
    public void EmptyStore_SelectsCarZero_AndOnlyFreeCarsAreUnlocked()
    {
        using var host = new GameTestHost();
        Assert.Equal(0, CharacterManager.Instance!.CurrentCharacterIndex);
        // The query is lazy: the copies are made when Assert.Equal enumerates it, while the host
        // is still alive.
        var unlocked = Enumerable.Range(0, Roster.Cars.Count).Select(i => CopyOf(i).IsUnlocked);
        Assert.Equal(Roster.Cars.Select(c => c.IsFree), unlocked);
    }

    [Fact]
    public void RosterHasEightUniqueCars_WithRisingPrices_AndTheFirstFree()
    {
        Assert.Equal(8, Roster.Cars.Count);
        // Names are compared in upper case because that form is the key of the unlock flag, and
        // two cars with the same key would be unlocked together.
        Assert.Equal(8, Roster.Cars.Select(c => c.Name.ToUpperInvariant()).Distinct().Count());
        Assert.True(Roster.Cars[0].IsFree);
        // Zip pairs each car with its successor, seven pairs for eight cars, and two equal prices
        // would fail too.
        Assert.True(Roster.Cars.Zip(Roster.Cars.Skip(1)).All(p => p.First.Price < p.Second.Price));
    }

    [Fact]
    public void UnlockAtExactlyTheBalance_StoresTheUpperCaseFlag_AndLeavesZero_ThenChargesNothingAgain()
    {
        using var host = new GameTestHost();
        host.Step();
        var car = CopyOf(3);
        CoinManager.Instance!.AddCoins(car.price);
        Assert.True(car.Unlock());
        Assert.Equal(0, CoinManager.Instance.Coins);
        Assert.Equal(1, host.Prefs.GetInt(Roster.Cars[3].Name.ToUpperInvariant()));
        Assert.True(host.Prefs.SaveCount > 0);
        // The balance is now zero, so this call succeeds only because an owned car is recognised
        // before the price matters.
        Assert.True(car.Unlock());
        Assert.Equal(0, CoinManager.Instance.Coins);
    }

    [Fact]
    public void UnaffordableUnlock_ChangesNothing()
    {
        using var host = new GameTestHost();
        host.Step();
        var car = CopyOf(7);
        // One coin short is the closest case that must be refused, the counterpart of the exact
        // balance that is accepted.
        CoinManager.Instance!.AddCoins(car.price - 1);
        Assert.False(car.Unlock());
        Assert.Equal(car.price - 1, CoinManager.Instance.Coins);
        Assert.False(car.IsUnlocked);
    }

    [Fact]
    public void NamesDifferingOnlyInCase_ShareOneFlag()
    {
        using var host = new GameTestHost();
        var a = new GameObject("a").AddComponent<Character>(c => c.characterName = "Comet");
        var b = new GameObject("b").AddComponent<Character>(c => c.characterName = "cOMET");
        // The flag is written straight into the store under the upper-case name, and both
        // components find it there although their names were given in different case.
        host.Prefs.SetInt("COMET", 1);
        Assert.Equal("COMET", a.characterName);
        Assert.True(a.IsUnlocked && b.IsUnlocked);
    }

    [Fact]
    public void SelectedIndex_IsSavedAtOnce_AndReadBackAfterARestart()
    {
        string dir = Directory.CreateTempSubdirectory("velkar-roster-").FullName;
        try
        {
            // A real file is needed, as the second host opens its own store and can see only what
            // was written to disk. The directory is deleted after that host has been disposed, at
            // the end of the try block.
            string file = Path.Combine(dir, "prefs.json");
            using (var host = new GameTestHost(prefs: new JsonFilePreferenceStore(file)))
                CharacterManager.Instance!.CurrentCharacterIndex = 4;
            using var restarted = new GameTestHost(prefs: new JsonFilePreferenceStore(file));
            Assert.Equal(4, CharacterManager.Instance!.CurrentCharacterIndex);
        }
        finally { Directory.Delete(dir, true); }
    }
}

public class StoredTimeTests
{
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
    private static readonly TimeZoneInfo Tokyo = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
    private static readonly TimeZoneInfo NewYork = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");

    [Fact]
    public void LocalTimes_InTheDevicesOwnZone_MatchDotNetsBinaryForm()
    {
        // Reset puts the clock back in the machine's zone, the one DateTime.ToBinary uses. The
        // samples include 02:30 on 29 March 2026, which is skipped in Berlin, and times at both
        // ends of DateTime's range, where the shift to UTC can run past the limit.
        GameClock.Reset();
        foreach (var t in new[] { DateTime.Now, new DateTime(2026, 3, 29, 2, 30, 0, DateTimeKind.Local), new DateTime(1, 1, 1, 0, 30, 0, DateTimeKind.Local), DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local) })
            Assert.Equal(t.ToBinary(), StoredTime.ToBinary(t));
        var utc = DateTime.UtcNow;
        Assert.Equal(utc.ToBinary(), StoredTime.ToBinary(utc));
    }

    [Theory]
    [InlineData("Europe/Berlin", 2026, 7, 1, 12)]
    [InlineData("Asia/Tokyo", 2026, 1, 15, 8)]
    [InlineData("America/New_York", 2026, 11, 1, 1)]
    public void LocalTimes_InAnyZone_AreUtcTicksWithBit63Set(string zone, int y, int m, int d, int h)
    {
        var tz = TimeZoneInfo.FindSystemTimeZoneById(zone);
        GameClock.SetZone(tz);
        try
        {
            var local = new DateTime(y, m, d, h, 0, 0, DateTimeKind.Local);
            // The kind is made Unspecified so that GetUtcOffset reads the time as one in tz; a
            // Local value would first be converted from the machine's zone. For Berlin, 12:00 in
            // July minus two hours gives the ticks of 10:00 UTC. The New York row falls in the
            // repeated hour and is taken as standard time, giving 06:00 UTC.
            long expectedTicks = local.Ticks - tz.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)).Ticks;
            long stored = StoredTime.ToBinary(local);
            Assert.True(stored < 0);
            // The mask drops the two highest bits, which hold the kind, and leaves the ticks.
            Assert.Equal(expectedTicks, stored & 0x3FFFFFFFFFFFFFFF);
            Assert.True(StoredTime.TryFromBinary(stored, out var back));
            Assert.Equal(local, back);
        }
        finally { GameClock.Reset(); }
    }

    [Fact]
    public void StoredInOneZone_ReadInAnother_IsTheSameInstantInTheNewLocalTime()
    {
        using var host = new GameTestHost(loadScene: false);
        var instant = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
        GameClock.Set(instant, Berlin);
        Utilities.StoreTime("TAVOR_LAST_REQUEST_TIME", GameClock.Now);
        Assert.Equal(1, host.Prefs.SaveCount);
        Assert.Equal(new DateTime(2026, 12, 23, 11, 0, 0), GameClock.Now);

        // Only the zone changes, not the stored value: 10:00 UTC was 11:00 in Berlin and now reads
        // 19:00 in Tokyo, then 05:00 in New York.
        GameClock.SetZone(Tokyo);
        var read = Utilities.GetTime("TAVOR_LAST_REQUEST_TIME", DateTime.MinValue);
        Assert.Equal(new DateTime(2026, 12, 23, 19, 0, 0), read);
        // DateTime equality ignores the kind, so it is checked separately.
        Assert.Equal(DateTimeKind.Local, read.Kind);
        GameClock.SetZone(NewYork);
        Assert.Equal(new DateTime(2026, 12, 23, 5, 0, 0), Utilities.GetTime("TAVOR_LAST_REQUEST_TIME", DateTime.MinValue));
    }

    /// <summary>
    /// A null row leaves the key unwritten. The long row of nines is a whole number but does not
    /// fit into a long, and "-1" fits but is not accepted as a time.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999999")]
    [InlineData("-1")]
    public void MissingOrUnreadableValue_GivesTheDefault(string? stored)
    {
        using var host = new GameTestHost(loadScene: false);
        if (stored is not null) host.Prefs.SetString("TAVOR_NEXT_DAILY_REWARD_TIME", stored);
        var fallback = new DateTime(1970, 1, 1);
        Assert.Equal(fallback, Utilities.GetTime("TAVOR_NEXT_DAILY_REWARD_TIME", fallback));
    }
}
