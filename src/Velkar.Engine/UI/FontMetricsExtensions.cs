/*
 * Sums each character's advance into one width, so a line break counts as just another character
 * and empty text measures 0.
 */
namespace Velkar.Engine.UI;

public static class FontMetricsExtensions
{
    public static float Measure(this IFontMetrics metrics, ReadOnlySpan<char> text, float fontSize)
    {
        float width = 0f;
        foreach (char c in text) width += metrics.Advance(c, fontSize);
        return width;
    }

    /// <summary>
    /// Measures a slice without copying it; a range outside the text throws.
    /// </summary>
    public static float Measure(this IFontMetrics metrics, string text, int start, int length, float fontSize) =>
        metrics.Measure(text.AsSpan(start, length), fontSize);
}
