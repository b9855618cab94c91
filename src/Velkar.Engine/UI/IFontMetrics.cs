namespace Velkar.Engine.UI;

/// <summary>Measures text for layout. Sizes are font sizes in any unit; the results are in the same unit.</summary>
public interface IFontMetrics
{
    /// <summary>How far the pen moves after drawing <paramref name="c"/>.</summary>
    float Advance(char c, float fontSize);

    /// <summary>Distance from one line's top to the next line's top.</summary>
    float LineHeight(float fontSize);
}
