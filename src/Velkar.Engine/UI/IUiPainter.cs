using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// The drawing primitives the interface is painted with; a backend implements them. Rectangles and
/// positions are screen pixels with the origin at the bottom-left, y up. Texture regions are fractions
/// of the texture, (0, 0) at its bottom-left.
/// </summary>
public interface IUiPainter
{
    void FillRect(Rect rect, float cornerRadius, Color color);

    void StrokeRect(Rect rect, float cornerRadius, float thickness, Color color);

    /// <summary>A soft halo fading out over <paramref name="spread"/> pixels around the rectangle (shadows, neon glow).</summary>
    void Glow(Rect rect, float cornerRadius, float spread, Color color);

    /// <summary>Draws a region of the texture into <paramref name="dest"/>, turned counter-clockwise by <paramref name="rotationDegrees"/> about its centre.</summary>
    void DrawTexture(Texture texture, Rect region, Rect dest, Color tint, float rotationDegrees = 0f);

    /// <summary>
    /// A pie-shaped part of <paramref name="dest"/> (of the texture, or of solid colour when null): <paramref name="amount"/>
    /// of a full turn starting at the top and running clockwise, or counter-clockwise.
    /// </summary>
    void FillRadial(Texture? texture, Rect dest, float amount, bool clockwise, Color tint);

    /// <summary>Draws <paramref name="text"/> on one line whose top-left is <paramref name="topLeft"/>.</summary>
    void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color);

    /// <summary>
    /// The rim of an outlined text: <paramref name="text"/> drawn eight times around <paramref name="topLeft"/>,
    /// <paramref name="distance"/> pixels away. A backend may keep the eight as one picture.
    /// </summary>
    void DrawTextOutline(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, float distance, Color color)
    {
        for (int k = 0; k < OutlineCopies; k++) DrawText(text, topLeft + OutlineOffset(k, distance), pixelSize, color);
    }

    /// <summary>How many copies of a text make its outline.</summary>
    public const int OutlineCopies = 8;

    /// <summary>Where the <paramref name="k"/>-th copy of an outline goes: <paramref name="distance"/> away, a k-th eighth of a turn round.</summary>
    public static Vector2 OutlineOffset(int k, float distance)
    {
        float angle = k * MathF.PI / 4f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * distance;
    }

    /// <summary>Until <see cref="EndClip"/>, draws only inside <paramref name="rect"/> (a text field's scrolled text). Clips do not nest.</summary>
    void BeginClip(Rect rect);

    void EndClip();
}
