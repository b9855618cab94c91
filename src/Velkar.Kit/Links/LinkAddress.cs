namespace Velkar.Kit.Links;

/// <summary>
/// Which addresses the game hands to the desktop: absolute web pages (http, https) and e-mail (mailto), nothing
/// else. Local files, scripts, other schemes and relative paths are refused, and so is any text carrying
/// whitespace, control characters or the characters a shell or a desktop opener script could act on, even
/// though the opener is started without a shell: the addresses come from settings a player may edit.
/// </summary>
public static class LinkAddress
{
    // Legal in a URL's text, yet the shell's: quoting, expansion, piping and redirection. "&", "=", "?" and "+"
    // stay, as every query needs them.
    private const string Forbidden = "`$;|\\\"'<>{}^";

    public static bool TryParse(string? text, out Uri address, out string problem)
    {
        address = null!;
        if (string.IsNullOrEmpty(text))
        {
            problem = "the address is empty";
            return false;
        }
        foreach (char c in text)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c))
            {
                problem = "the address holds a space or a control character";
                return false;
            }
            if (Forbidden.Contains(c))
            {
                problem = $"the address holds the character '{c}'";
                return false;
            }
        }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !text.Contains(':'))
        {
            problem = "the address is not an absolute address";
            return false;
        }
        bool web = uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps;
        if (!web && uri.Scheme != Uri.UriSchemeMailto)
        {
            problem = $"addresses of the kind \"{uri.Scheme}:\" are not opened";
            return false;
        }
        if (web && uri.Host.Length == 0 || !web && uri.UserInfo.Length == 0)
        {
            problem = web ? "the web address names no host" : "the e-mail address names no one";
            return false;
        }
        address = uri;
        problem = "";
        return true;
    }
}
