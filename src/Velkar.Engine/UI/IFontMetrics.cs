namespace Velkar.Engine.UI;

/// <summary>Measures text for layout. Sizes are font sizes in any unit; the results are in the same unit.</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after drawing <paramref name="c"/>.</summary>
    float Advance(char c, float fontSize);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}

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

public static class FontMetricsExtensions
{
    public static float Measure(this IFontMetrics metrics, string text, int start, int length, float fontSize)
    {
        float width = 0f;
        for (int i = start; i < start + length; i++) width += metrics.Advance(text[i], fontSize);
        return width;
    }

    public static float Measure(this IFontMetrics metrics, string text, float fontSize) => metrics.Measure(text, 0, text.Length, fontSize);
}
