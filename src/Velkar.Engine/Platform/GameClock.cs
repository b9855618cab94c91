namespace Velkar.Engine;

/// <summary>
/// The device clock and time zone. "Now" is the wall-clock time of <see cref="Zone"/> (kind Local).
/// Tests set a fixed instant and a zone to move the device around the world.
/// </summary>
public static class GameClock
{
    private static Func<DateTime>? fixedUtc;

    public static TimeZoneInfo Zone { get; private set; } = TimeZoneInfo.Local;

    public static DateTime UtcNow => fixedUtc?.Invoke() ?? DateTime.UtcNow;

    public static DateTime Now => ToLocal(UtcNow);

    /// <summary>Local wall-clock time of <see cref="Zone"/> for an instant in UTC.</summary>
    public static DateTime ToLocal(DateTime utc) =>
        DateTime.SpecifyKind(TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), Zone), DateTimeKind.Local);

    /// <summary>Offset of <see cref="Zone"/> from UTC at a local wall-clock time.</summary>
    public static TimeSpan OffsetAtLocal(DateTime local) => Zone.GetUtcOffset(DateTime.SpecifyKind(local, DateTimeKind.Unspecified));

    public static void Set(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        var fixedValue = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        fixedUtc = () => fixedValue;
        if (zone is not null) Zone = zone;
    }

    public static void SetZone(TimeZoneInfo zone) => Zone = zone;

    public static void Reset()
    {
        fixedUtc = null;
        Zone = TimeZoneInfo.Local;
    }
}
