namespace Velkar.Engine;

/// <summary>
/// The device clock and time zone. "Now" is the wall-clock time of <see cref="Zone"/> (kind Local), built the
/// way <see cref="DateTime.Now"/> builds it, so it keeps .NET's mark of the first pass through the hour that
/// repeats when clocks go back and <see cref="DateTime.ToBinary"/> stores the right instant. .NET keeps that
/// mark only for the process's own local zone, so the device's zone is the process's: tests move the device
/// around the world by switching the process zone (an IANA id), and put it back with <see cref="Reset"/>.
/// </summary>
public static class GameClock
{
    private const string ZoneVariable = "TZ";
    private static readonly string? startZone = Environment.GetEnvironmentVariable(ZoneVariable);
    private static Func<DateTime>? fixedUtc;

    public static TimeZoneInfo Zone => TimeZoneInfo.Local;

    public static DateTime UtcNow => fixedUtc?.Invoke() ?? DateTime.UtcNow;

    public static DateTime Now => ToLocal(UtcNow);

    /// <summary>Local wall-clock time of <see cref="Zone"/> for an instant in UTC, marked as .NET marks <see cref="DateTime.Now"/>.</summary>
    public static DateTime ToLocal(DateTime utc) =>
        TimeZoneInfo.ConvertTimeFromUtc(DateTime.SpecifyKind(utc, DateTimeKind.Utc), TimeZoneInfo.Local);

    public static void Set(DateTime utcNow, TimeZoneInfo? zone = null)
    {
        var fixedValue = DateTime.SpecifyKind(utcNow, DateTimeKind.Utc);
        fixedUtc = () => fixedValue;
        if (zone is not null) SetZone(zone);
    }

    /// <summary>Makes <paramref name="zone"/> (a zone of the system's time-zone database) the device's zone.</summary>
    public static void SetZone(TimeZoneInfo zone)
    {
        SwitchProcessZone(zone.Id);
        if (TimeZoneInfo.Local.Id != zone.Id)
            throw new ArgumentException($"The time zone \"{zone.Id}\" is not one of the system's zones.", nameof(zone));
    }

    public static void Reset()
    {
        fixedUtc = null;
        if (Environment.GetEnvironmentVariable(ZoneVariable) != startZone) SwitchProcessZone(startZone);
    }

    private static void SwitchProcessZone(string? id)
    {
        Environment.SetEnvironmentVariable(ZoneVariable, id);
        TimeZoneInfo.ClearCachedData();
    }
}
