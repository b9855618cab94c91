using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The 64-bit binary form of a point in time that the game stores as decimal text: bits 0–61 hold ticks,
/// bits 62–63 the kind (0 unspecified, 1 UTC, 2 local). Local times are stored as UTC ticks with bit 63
/// set, so they stay the same instant when the device changes time zone. For the device's own zone this
/// equals <see cref="DateTime.ToBinary"/>; the zone comes from <see cref="GameClock"/> so tests can move it.
/// </summary>
public static class StoredTime
{
    private const long TicksMask = 0x3FFFFFFFFFFFFFFF;
    private const long TicksCeiling = 0x4000000000000000;
    private const ulong KindUtc = 0x4000000000000000;
    private const ulong KindLocal = 0x8000000000000000;
    private const ulong KindMask = 0xC000000000000000;

    public static long ToBinary(DateTime time)
    {
        switch (time.Kind)
        {
            case DateTimeKind.Utc:
                return (long)((ulong)time.Ticks | KindUtc);
            case DateTimeKind.Local:
                long ticks = time.Ticks - GameClock.OffsetAtLocal(time).Ticks;
                if (ticks < 0) ticks += TicksCeiling;
                return (long)((ulong)ticks | KindLocal);
            default:
                return time.Ticks;
        }
    }

    /// <summary>The time back from its binary form; false when the number is not a valid time.</summary>
    public static bool TryFromBinary(long data, out DateTime time)
    {
        time = default;
        long ticks = data & TicksMask;
        ulong kind = (ulong)data & KindMask;
        if (kind == KindLocal)
        {
            // Negative UTC ticks were wrapped into the upper range when stored.
            if (ticks > TicksCeiling - TimeSpan.TicksPerDay) ticks -= TicksCeiling;
            if (ticks < DateTime.MinValue.Ticks || ticks > DateTime.MaxValue.Ticks) return false;
            var utc = new DateTime(ticks, DateTimeKind.Utc);
            long local = ticks + GameClock.Zone.GetUtcOffset(utc).Ticks;
            if (local < DateTime.MinValue.Ticks || local > DateTime.MaxValue.Ticks) return false;
            time = new DateTime(local, DateTimeKind.Local);
            return true;
        }
        if (ticks > DateTime.MaxValue.Ticks || kind == KindMask) return false;
        time = new DateTime(ticks, kind == KindUtc ? DateTimeKind.Utc : DateTimeKind.Unspecified);
        return true;
    }
}
