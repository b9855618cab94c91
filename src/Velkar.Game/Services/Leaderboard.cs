using System.Globalization;
using System.Text;
using System.Text.Json;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The web leaderboard: its settings, the entry name's escaping, the address of an upload and the board's top entries.</summary>
public static class Leaderboard
{
    public const string BaseAddressKey = "leaderboard.baseUrl";
    public const string WriteCodeKey = "leaderboard.writeCode";
    public const string ReadCodeKey = "leaderboard.readCode";
    public static readonly string[] SettingKeys = { BaseAddressKey, WriteCodeKey, ReadCodeKey };

    /// <summary>How many entries the board's view shows.</summary>
    public const int TopCount = 10;

    /// <summary>How long an upload may take before it is given up.</summary>
    public static TimeSpan RequestTimeout { get; set; } = WebRequest.DefaultTimeout;

    private const string Reserved = "@&;:<>=?\"'/\\!#%+$,{}|^[]`";

    /// <summary>
    /// Escapes text for a URL path: UTF-8; a space becomes "+"; control bytes, bytes above 0x7E and the reserved
    /// characters become "%" and two lower-case hex digits; everything else passes unchanged.
    /// </summary>
    public static string EscapeName(string text)
    {
        var sb = new StringBuilder(text.Length + 8);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            if (b == (byte)' ') sb.Append('+');
            else if (b < 0x20 || b > 0x7E || Reserved.Contains((char)b)) sb.Append('%').Append(b.ToString("x2"));
            else sb.Append((char)b);
        }
        return sb.ToString();
    }

    /// <summary>Longest player name sent (UTF-16 units); the name entry allows no more.</summary>
    public const int MaxNameLength = 24;

    /// <summary>Longest upload address; a longer one (a very long base address) is not sent.</summary>
    public const int MaxAddressLength = 2048;

    /// <summary>
    /// The address of one upload, or null with the reason when the leaderboard is not usable: no base address,
    /// a base that is not a plain http(s) address (a query or fragment would swallow the path), or a write code
    /// that is not letters, digits and underscores (so a setting can never change which path is requested).
    /// A name longer than <see cref="MaxNameLength"/> is cut to it.
    /// </summary>
    public static Uri? UploadAddress(Settings settings, string playerName, int userNumber, int best, out string? skipReason)
    {
        skipReason = Unusable(settings.Get(BaseAddressKey)?.Trim(), settings.Get(WriteCodeKey), "write", out string baseAddress);
        if (skipReason is not null) return null;
        string entry = EscapeName(BoundName(playerName) + "#" + userNumber.ToString(CultureInfo.InvariantCulture));
        string address = baseAddress.TrimEnd('/') + "/lb/" + settings.Get(WriteCodeKey) + "/add/" + entry + "/" + best.ToString(CultureInfo.InvariantCulture);
        if (address.Length > MaxAddressLength) skipReason = $"the upload address would be longer than {MaxAddressLength} characters";
        else if (!WebRequest.TryCreateAddress(address, out var uri)) skipReason = "the upload address is not a valid address";
        else return uri;
        return null;
    }

    /// <summary>
    /// The address of the board's top <see cref="TopCount"/> (its public read path), or null with the reason when
    /// no board with a read code is configured; the same rules as for uploads keep the settings from changing the path.
    /// </summary>
    public static Uri? TopAddress(Settings settings, out string? skipReason)
    {
        skipReason = Unusable(settings.Get(BaseAddressKey)?.Trim(), settings.Get(ReadCodeKey), "read", out string baseAddress);
        if (skipReason is not null) return null;
        string address = baseAddress.TrimEnd('/') + "/lb/" + settings.Get(ReadCodeKey) + "/json?top=" + TopCount.ToString(CultureInfo.InvariantCulture);
        if (address.Length <= MaxAddressLength && WebRequest.TryCreateAddress(address, out var uri)) return uri;
        skipReason = "the leaderboard's read address is not a valid address";
        return null;
    }

    /// <summary>
    /// The board's answer, a JSON array of objects with a text "name" and a whole "score"; null when it is anything
    /// else. At most <see cref="TopCount"/> entries are kept, each name cut to <see cref="MaxShownNameLength"/>.
    /// </summary>
    public static IReadOnlyList<(string Name, int Score)>? ParseTop(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Array) return null;
            var top = new List<(string, int)>();
            foreach (var entry in document.RootElement.EnumerateArray().Take(TopCount))
            {
                if (entry.ValueKind != JsonValueKind.Object
                    || !entry.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String
                    || !entry.TryGetProperty("score", out var score) || score.ValueKind != JsonValueKind.Number || !score.TryGetInt32(out int points))
                    return null;
                string text = name.GetString()!;
                top.Add((text.Length <= MaxShownNameLength ? text : text[..MaxShownNameLength] + "…", points));
            }
            return top;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Longest name shown in the board's view; the board itself keeps names of up to 40 characters.</summary>
    public const int MaxShownNameLength = 40;

    /// <summary>The board's view as lines of rank, name and score.</summary>
    public static string FormatTop(IReadOnlyList<(string Name, int Score)> top) =>
        top.Count == 0 ? "No scores yet." :
        string.Join("\n", top.Select((e, i) => $"{i + 1}. {e.Name}  {e.Score.ToString("N0", CultureInfo.InvariantCulture)}"));

    private static string? Unusable(string? baseAddress, string? code, string codeName, out string usable)
    {
        usable = baseAddress ?? "";
        if (string.IsNullOrEmpty(baseAddress))
            return "no leaderboard address is configured";
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
            return "the leaderboard address is not an http(s) address";
        if (baseAddress.Contains('?') || baseAddress.Contains('#'))
            return "the leaderboard address has a query or fragment (\"?\" or \"#\")";
        if (code is null || !code.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
            return $"the leaderboard {codeName} code is missing or malformed";
        return null;
    }

    /// <summary>The name cut to <see cref="MaxNameLength"/>, never between the halves of a surrogate pair.</summary>
    public static string BoundName(string name)
    {
        if (name.Length <= MaxNameLength) return name;
        int cut = char.IsHighSurrogate(name[MaxNameLength - 1]) ? MaxNameLength - 1 : MaxNameLength;
        return name[..cut];
    }
}
