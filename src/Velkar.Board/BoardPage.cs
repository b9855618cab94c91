/*
 * Builds the leaderboard's whole HTML document as one string from entries that are already ranked.
 * Render writes a fixed head with its styles, then either a notice for an empty list or one table
 * row per entry, then the closing tags. AppendName fills the name cell and does the escaping,
 * since names come from uploads. Nothing is kept between calls.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Velkar.Board;

/// <summary>The board as a small self-contained HTML page; every name is HTML-escaped.</summary>
public static class BoardPage
{
    /// <summary>
    /// Neither sorts nor trims the list: the rank is the position plus one, so the caller must pass
    /// the best score first, and equal scores still get different ranks.
    /// </summary>
    public static string Render(IReadOnlyList<BoardEntry> entries)
    {
        var html = new StringBuilder(4096);
        // The styles are inline because the server sends this page with a policy that allows
        // inline styles and blocks other resources, so a linked stylesheet, script or image would
        // not load. The blank line at the end of the literal supplies the line break before the
        // table or notice.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en">
            <head>
            <meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Velkar — best drivers</title>
            <style>
            :root { color-scheme: dark; }
            body { margin: 0; min-height: 100vh; font: 16px/1.4 system-ui, sans-serif; color: #e8ecf4;
                   background: radial-gradient(circle at 50% 0, #23305a 0, #0d1020 60%); }
            main { max-width: 34rem; margin: 0 auto; padding: 3rem 1.25rem; }
            h1 { margin: 0 0 .25rem; font-size: 2.2rem; letter-spacing: .08em; text-transform: uppercase;
                 color: #ffd23f; text-shadow: 0 0 18px #ff3b3b88; }
            p.lead { margin: 0 0 2rem; color: #9aa5c4; }
            table { width: 100%; border-collapse: collapse; }
            td { padding: .55rem .75rem; border-bottom: 1px solid #ffffff14; }
            tr:nth-child(1) td { font-size: 1.2rem; color: #ffd23f; }
            tr:nth-child(2) td, tr:nth-child(3) td { color: #fff; }
            td.rank { width: 2.5rem; color: #6f7ba0; text-align: right; }
            td.name { overflow-wrap: anywhere; }
            td.name small { margin-left: .2em; color: #6f7ba0; }
            td.score { text-align: right; font-variant-numeric: tabular-nums; font-weight: 600; }
            p.empty { padding: 2rem; text-align: center; color: #9aa5c4; border: 1px dashed #ffffff30; border-radius: .5rem; }
            </style>
            </head>
            <body>
            <main>
            <h1>Velkar</h1>
            <p class="lead">The best drivers who outran the chase</p>

            """);
        if (entries.Count == 0) html.Append("<p class=\"empty\">No scores yet — be the first on the board.</p>\n");
        else
        {
            html.Append("<table>\n");
            for (int i = 0; i < entries.Count; i++)
            {
                html.Append("<tr><td class=\"rank\">").Append(i + 1).Append("</td><td class=\"name\">");
                AppendName(html, entries[i].Name);
                // The invariant culture keeps the grouping the same on every host: 1234567 becomes
                // 1,234,567.
                html.Append("</td><td class=\"score\">").Append(entries[i].Score.ToString("N0", CultureInfo.InvariantCulture)).Append("</td></tr>\n");
            }
            html.Append("</table>\n");
        }
        html.Append("</main>\n</body>\n</html>\n");
        return html.ToString();
    }

    /// <summary>The player's name, with the "#number" the game adds to tell players apart shown smaller.</summary>
    private static void AppendName(StringBuilder html, string name)
    {
        // Searches the raw name, before escaping, because escaping can add a "#" of its own (an
        // apostrophe becomes &#39;). Taking the last one splits "A#1#27" into "A#1" and "#27".
        int tag = name.LastIndexOf('#');
        // The name stays whole when "#" is absent, first or last, or when anything but digits
        // follows it after leading minus signs. "Bob#-12" is split, while "#12" and "Bob#x1" are
        // not.
        if (tag <= 0 || tag == name.Length - 1 || !name.AsSpan(tag + 1).TrimStart('-').ToString().All(char.IsAsciiDigit))
        {
            html.Append(WebUtility.HtmlEncode(name));
            return;
        }
        // Both halves are escaped separately so that only the small tags written here act as
        // markup.
        html.Append(WebUtility.HtmlEncode(name[..tag])).Append("<small>").Append(WebUtility.HtmlEncode(name[tag..])).Append("</small>");
    }
}
