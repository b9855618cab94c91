using System.Globalization;
using System.Text;

namespace Velkar.Board;

/// <summary>The name and score of one upload, read from the path exactly as the game writes them.</summary>
public static class Entry
{
    /// <summary>
    /// Longest stored name, in UTF-16 units: the game sends a player name of at most 24 units, "#" and the
    /// player's number (at most 11 characters), so 40 leaves room and nothing longer is a real entry.
    /// </summary>
    public const int MaxNameLength = 40;

    /// <summary>
    /// Decodes a name from a path segment: "+" is a space and "%" with two hex digits a byte, the bytes are UTF-8.
    /// Null (with the reason) for an empty or over-long name, broken escapes, invalid UTF-8 or control characters.
    /// </summary>
    public static string? DecodeName(string segment, out string? problem)
    {
        problem = null;
        // A name within bounds needs at most four bytes a unit, each written as three characters.
        if (segment.Length > MaxNameLength * 12) return Reject("the name is too long", out problem);
        var bytes = new List<byte>(segment.Length);
        for (int i = 0; i < segment.Length; i++)
        {
            char c = segment[i];
            if (c == '+') bytes.Add((byte)' ');
            else if (c == '%')
            {
                if (i + 2 >= segment.Length || !byte.TryParse(segment.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b))
                    return Reject("the name has a broken %-escape", out problem);
                bytes.Add(b);
                i += 2;
            }
            else if (c > 0x7E) return Reject("the name has an unescaped character", out problem);
            else bytes.Add((byte)c);
        }

        string name;
        try { name = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { return Reject("the name is not valid UTF-8", out problem); }

        if (name.Trim().Length == 0) return Reject("the name is empty", out problem);
        if (name.Length > MaxNameLength) return Reject($"the name is longer than {MaxNameLength} characters", out problem);
        if (name.Any(char.IsControl)) return Reject("the name has a control character", out problem);
        return name;
    }

    /// <summary>A score: decimal digits only, from 0 to the largest the game can hold.</summary>
    public static int? ParseScore(string segment, out string? problem)
    {
        problem = null;
        if (segment.Length is 0 or > 10 || !segment.All(char.IsAsciiDigit)
            || !int.TryParse(segment, NumberStyles.None, CultureInfo.InvariantCulture, out int score))
        {
            problem = $"the score must be a whole number from 0 to {int.MaxValue}";
            return null;
        }
        return score;
    }

    private static string? Reject(string reason, out string? problem)
    {
        problem = reason;
        return null;
    }
}
