using System.Globalization;

namespace Velkar.Game;

/// <summary>The text that goes with a shared picture.</summary>
public static class ShareMessage
{
    /// <summary>
    /// The template with every "[score]" replaced by the score in decimal, then every "[AppName]" by the app's name
    /// as it stands, then every "[#AppName]" by "#" and the name without its spaces.
    /// </summary>
    public static string Construct(string template, int score, string appName) =>
        template
            .Replace("[score]", score.ToString(CultureInfo.InvariantCulture))
            .Replace("[AppName]", appName)
            .Replace("[#AppName]", "#" + appName.Replace(" ", ""));
}
