using System.Text;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The web leaderboard: its settings, the entry name's escaping and the address of an upload.</summary>
public static class Leaderboard
{
    public const string BaseAddressKey = "leaderboard.baseUrl";
    public const string WriteCodeKey = "leaderboard.writeCode";
    public static readonly string[] SettingKeys = { BaseAddressKey, WriteCodeKey };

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

    /// <summary>
    /// The address of one upload, or null (with the reason) when the leaderboard is not usable: no base address,
    /// a base that is not http(s), or a write code that is not letters, digits and underscores (so a setting can
    /// never change which path is requested).
    /// </summary>
    public static Uri? UploadAddress(Settings settings, string playerName, int userNumber, int best, out string? skipReason)
    {
        skipReason = null;
        string? baseAddress = settings.Get(BaseAddressKey);
        string? code = settings.Get(WriteCodeKey);
        if (baseAddress is null)
        {
            skipReason = "no leaderboard address is configured";
            return null;
        }
        if (!Uri.TryCreate(baseAddress, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps))
        {
            skipReason = "the leaderboard address is not an http(s) address";
            return null;
        }
        if (code is null || !code.All(c => char.IsAsciiLetterOrDigit(c) || c == '_'))
        {
            skipReason = "the leaderboard write code is missing or malformed";
            return null;
        }
        string entry = EscapeName(playerName + "#" + userNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        string address = baseAddress.TrimEnd('/') + "/lb/" + code + "/add/" + entry + "/" + best.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Uri.TryCreate(address, UriKind.Absolute, out var uri) ? uri : null;
    }
}
