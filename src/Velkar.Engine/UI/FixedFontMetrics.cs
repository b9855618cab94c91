namespace Velkar.Engine.UI;

/// <summary>
/// Metrics without a font, the same on every machine: every character is half the font size wide
/// and lines are 1.25 font sizes apart. Used until a backend provides the real font's metrics.
/// </summary>
public sealed class FixedFontMetrics : IFontMetrics
{
    public static readonly FixedFontMetrics Instance = new();

    public float Advance(char c, float fontSize) => fontSize * 0.5f;
    public float LineHeight(float fontSize) => fontSize * 1.25f;
}
