using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public class StoredTimeTests
{
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
    private static readonly TimeZoneInfo Tokyo = TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo");
    private static readonly TimeZoneInfo NewYork = TimeZoneInfo.FindSystemTimeZoneById("America/New_York");

    [Fact]
    public void LocalTimes_InTheDevicesOwnZone_MatchDotNetsBinaryForm()
    {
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
            long expectedTicks = local.Ticks - tz.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified)).Ticks;
            long stored = StoredTime.ToBinary(local);
            Assert.True(stored < 0);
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

        GameClock.SetZone(Tokyo);
        var read = Utilities.GetTime("TAVOR_LAST_REQUEST_TIME", DateTime.MinValue);
        Assert.Equal(new DateTime(2026, 12, 23, 19, 0, 0), read);
        Assert.Equal(DateTimeKind.Local, read.Kind);
        GameClock.SetZone(NewYork);
        Assert.Equal(new DateTime(2026, 12, 23, 5, 0, 0), Utilities.GetTime("TAVOR_LAST_REQUEST_TIME", DateTime.MinValue));
    }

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
