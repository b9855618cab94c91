namespace Velkar.Engine.UI;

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
