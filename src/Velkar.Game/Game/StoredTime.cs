using System.Globalization;

namespace Velkar.Game;

/// <summary>
/// The stored text of a point in time: the decimal text of its 64-bit binary form (bits 0–61 ticks, bits 62–63
/// the kind: 0 unspecified, 1 UTC, 2 local), exactly as <see cref="DateTime.ToBinary"/> writes it. Local times
/// are stored as UTC ticks with bit 63 set, so they stay the same instant when the device changes time zone.
/// </summary>
public static class StoredTime
{
    private const ulong KindMask = 0xC000000000000000;

    public static string ToText(DateTime time) => time.ToBinary().ToString(CultureInfo.InvariantCulture);

    /// <summary>The time back from its stored text; false when the text is not a decimal integer or not a valid time.</summary>
    public static bool TryParse(string text, out DateTime time)
    {
        time = default;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long data)) return false;
        // .NET never writes both kind bits; reading them anyway would give a time near the start of the calendar.
        if (((ulong)data & KindMask) == KindMask) return false;
        try
        {
            time = DateTime.FromBinary(data);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
