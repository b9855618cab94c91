/*
 * Fixes the text in which StoredTime and Utilities keep a time: the decimal value of
 * DateTime.ToBinary, which for a local time holds its UTC ticks with bit 63 set. GameClock
 * supplies "now" and the time zone, so a test can choose both. Utilities.StoreTime writes the text
 * to the host's preferences and GetTime turns it back into local time of the zone set at that
 * moment. Since the instant is what is stored, a change of zone between the two calls may alter
 * only the clock reading.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public class StoredTimeTests
{
    private const string Key = "TAVOR_LAST_REQUEST_TIME";
    /// <summary>
    /// DateTime's binary form keeps the kind in its top two bits and the ticks in the 62 below.
    /// Local sets bit 63, so the stored number of a local time is negative.
    /// </summary>
    private const ulong LocalKind = 0x8000000000000000;
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
    private static readonly TimeZoneInfo Tokyo = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
    private static readonly TimeZoneInfo NewYork = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");

    /// <summary>The stored text of a local "now": its instant's UTC ticks with bit 63 set.</summary>
    private static string LocalText(DateTime utc) => ((long)((ulong)utc.Ticks | LocalKind)).ToString();

    [Fact]
    public void LocalTimes_InTheDevicesOwnZone_MatchDotNetsBinaryForm()
    {
        using var host = new TestHost();
        // Besides the present, this takes a time that the spring change skips in Central Europe
        // and both ends of the calendar, where going to UTC can leave DateTime's range.
        foreach (var t in new[] { DateTime.Now, new DateTime(2026, 3, 29, 2, 30, 0, DateTimeKind.Local), new DateTime(1, 1, 1, 0, 30, 0, DateTimeKind.Local), DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local) })
            Assert.Equal(t.ToBinary().ToString(), StoredTime.ToText(t));
        var utc = DateTime.UtcNow;
        Assert.Equal(utc.ToBinary().ToString(), StoredTime.ToText(utc));
    }

    [Theory]
    [InlineData("Europe/Berlin", 2026, 7, 1, 12)]
    [InlineData("Asia/Tokyo", 2026, 1, 15, 8)]
    [InlineData("America/New_York", 2026, 11, 1, 1)]
    public void LocalTimes_InAnyZone_AreUtcTicksWithBit63Set(string zone, int y, int m, int d, int h)
    {
        using var host = new TestHost();
        var tz = TimeZoneInfo.FindSystemTimeZoneById(zone);
        GameClock.SetZone(tz);

        var local = new DateTime(y, m, d, h, 0, 0, DateTimeKind.Local);
        // As Unspecified the time is read as a clock time in tz; a Local one would first be
        // converted from the machine's zone. Tokyo's 08:00 at +9 hours becomes 23:00 UTC on the
        // day before.
        long expectedTicks = local.Ticks - tz.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)).Ticks;
        long stored = long.Parse(StoredTime.ToText(local));
        Assert.True(stored < 0);
        // The mask keeps the 62 tick bits and drops the kind.
        Assert.Equal(expectedTicks, stored & 0x3FFFFFFFFFFFFFFF);
        Assert.True(StoredTime.TryParse(stored.ToString(), out var back));
        Assert.Equal(local, back);
    }

    /// <summary>
    /// Every ten minutes from three hours before to three hours after the zone's autumn change of 2026, "now" is
    /// stored as its own instant — also in the hour the clocks show twice — and reads back as that instant.
    /// </summary>
    [Theory]
    [InlineData("America/New_York")]
    [InlineData("Europe/Berlin")]
    [InlineData("America/St_Johns")]
    [InlineData("Australia/Lord_Howe")]
    public void NowAroundTheAutumnChange_IsStoredAsItsOwnInstant(string zone)
    {
        using var host = new GameTestHost(loadScene: false);
        var tz = TimeZoneInfo.FindSystemTimeZoneById(zone);
        var change = AutumnChange(tz, 2026);
        int repeated = 0;
        for (var utc = change.AddHours(-3); utc <= change.AddHours(3); utc = utc.AddMinutes(10))
        {
            GameClock.Set(utc, tz);
            var now = GameClock.Now;
            // Ten-minute steps meet a repeated hour six times in each pass, and a repeated half
            // hour three times, so 3 + 3 = 6 is the least expected.
            if (tz.IsAmbiguousTime(now)) repeated++;
            Utilities.StoreTime(Key, now);
            Assert.Equal(LocalText(utc), host.Prefs.GetString(Key));
            Assert.Equal(now.ToBinary().ToString(), host.Prefs.GetString(Key));
            var read = Utilities.GetTime(Key, DateTime.MinValue);
            // DateTime equality compares ticks only, and both passes show the same clock time.
            // Only the comparison in UTC can tell the first pass from the second.
            Assert.Equal(utc, read.ToUniversalTime());
            Assert.Equal(now, read);
        }
        // Both passes through the repeated hour were stored (the hour is 30 minutes long on Lord Howe).
        Assert.True(repeated >= 6, $"only {repeated} instants fell in the repeated hour");
    }

    [Fact]
    public void StoredInOneZone_ReadInAnother_IsTheSameInstantInTheNewLocalTime()
    {
        using var host = new GameTestHost(loadScene: false);
        var instant = new DateTime(2026, 12, 23, 10, 0, 0, DateTimeKind.Utc);
        GameClock.Set(instant, Berlin);
        Utilities.StoreTime(Key, GameClock.Now);
        Assert.Equal(1, host.Prefs.SaveCount);
        Assert.Equal(new DateTime(2026, 12, 23, 11, 0, 0), GameClock.Now);

        // Only the zone changes, not the stored text: 10:00 UTC reads as 11:00 in Berlin, 19:00 in
        // Tokyo and 05:00 in New York.
        GameClock.SetZone(Tokyo);
        var read = Utilities.GetTime(Key, DateTime.MinValue);
        Assert.Equal(new DateTime(2026, 12, 23, 19, 0, 0), read);
        // Equality ignores the kind, so it needs its own check.
        Assert.Equal(DateTimeKind.Local, read.Kind);
        GameClock.SetZone(NewYork);
        Assert.Equal(new DateTime(2026, 12, 23, 5, 0, 0), Utilities.GetTime(Key, DateTime.MinValue));
    }

    [Fact]
    public void StoredInTheRepeatedHour_ReadInAnotherZone_IsTheSameInstant()
    {
        using var host = new GameTestHost(loadScene: false);
        // 01:30 on 1 November 2026 in New York, first pass (still daylight time): 05:30 UTC.
        var firstPass = new DateTime(2026, 11, 1, 5, 30, 0, DateTimeKind.Utc);
        GameClock.Set(firstPass, NewYork);
        Utilities.StoreTime(Key, GameClock.Now);
        GameClock.SetZone(Berlin);
        // Berlin is already on winter time, so 05:30 UTC reads 06:30. Taking the stored time for
        // the second pass, 06:30 UTC, would give 07:30.
        Assert.Equal(new DateTime(2026, 11, 1, 6, 30, 0), Utilities.GetTime(Key, DateTime.MinValue));
    }

    [Theory]
    [InlineData("Asia/Tokyo")]
    [InlineData("America/New_York")]
    [InlineData("Australia/Lord_Howe")]
    public void LocalTimesAtTheEndsOfTheCalendar_ReadBack(string zone)
    {
        using var host = new GameTestHost(loadScene: false);
        GameClock.SetZone(TimeZoneInfo.FindSystemTimeZoneById(zone));
        var min = DateTime.SpecifyKind(DateTime.MinValue, DateTimeKind.Local);
        var max = DateTime.SpecifyKind(DateTime.MaxValue, DateTimeKind.Local);
        // Ahead of UTC the earliest local times fall before tick zero once converted, and behind
        // UTC the latest fall past the maximum. Both must still come back unchanged.
        foreach (var t in new[] { min, min.AddHours(1), max, max.AddHours(-1) })
        {
            Utilities.StoreTime(Key, t);
            Assert.Equal(t.ToBinary().ToString(), host.Prefs.GetString(Key));
            // The default lies far from the four values, so falling back to it cannot pass for a
            // successful read.
            Assert.Equal(t, Utilities.GetTime(Key, new DateTime(2000, 1, 1)));
        }
    }

    /// <summary>
    /// Null leaves the key unset. The last two values do parse as a long, so they must be refused
    /// as times: 4611686018427387903 fills all 62 tick bits, far beyond DateTime.MaxValue.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("12.5")]
    [InlineData("99999999999999999999999")]
    [InlineData("-1")]
    [InlineData("4611686018427387903")]
    public void MissingOrUnreadableValue_GivesTheDefault(string? stored)
    {
        using var host = new GameTestHost(loadScene: false);
        if (stored is not null) host.Prefs.SetString("TAVOR_NEXT_DAILY_REWARD_TIME", stored);
        var fallback = new DateTime(1970, 1, 1);
        Assert.Equal(fallback, Utilities.GetTime("TAVOR_NEXT_DAILY_REWARD_TIME", fallback));
    }

    /// <summary>The instant of the zone's autumn change in <paramref name="year"/>: where its offset from UTC falls.</summary>
    private static DateTime AutumnChange(TimeZoneInfo zone, int year)
    {
        var step = TimeSpan.FromMinutes(15);
        var t = new DateTime(year, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        for (var offset = zone.GetUtcOffset(t); t.Year == year; t += step)
        {
            var next = zone.GetUtcOffset(t + step);
            // A rise of the offset, the spring change, is only taken over. At the first fall, t +
            // step is the first sampled instant with the new offset, exact when the change lies on
            // a quarter hour. Scanning from January also finds southern zones, where it comes in
            // April.
            if (next < offset) return t + step;
            offset = next;
        }
        throw new InvalidOperationException($"{zone.Id} does not put its clocks back in {year}.");
    }
}
