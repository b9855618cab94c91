/*
 * Stands in for a real painter by storing the arguments of each drawing call in lists that tests
 * compare. Order is kept within a list but not between lists, and nothing is ever cleared, so use
 * a new instance for each paint.
 */
using System.Numerics;
using Velkar.Engine.UI;

namespace Velkar.Engine.Tests.UI;

/// <summary>Keeps every primitive the interface asks for, in order, for tests to look at.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    /// <summary>
    /// Fills, strokes and glows share one list, told apart by Kind; corner radius, thickness and
    /// spread are not kept.
    /// </summary>
    public readonly List<(string Kind, Rect Rect, Color Color)> Fills = new();
    public readonly List<(Texture Texture, Rect Region, Rect Dest)> Textures = new();
    /// <summary>
    /// Runs parallel to Textures: the same index is the same call.
    /// </summary>
    public readonly List<float> TextureRotations = new();
    public readonly List<(float Amount, bool Clockwise, Rect Dest)> Radials = new();
    public readonly List<(string Text, Vector2 TopLeft, float Size, Color Color)> Texts = new();
    /// <summary>
    /// A null entry marks the end of a clip.
    /// </summary>
    public readonly List<Rect?> Clips = new();

    public void FillRect(Rect rect, float cornerRadius, Color color) => Fills.Add(("fill", rect, color));
    public void StrokeRect(Rect rect, float cornerRadius, float thickness, Color color) => Fills.Add(("stroke", rect, color));
    public void Glow(Rect rect, float cornerRadius, float spread, Color color) => Fills.Add(("glow", rect, color));
    public void DrawTexture(Texture texture, Rect region, Rect dest, Color tint, float rotationDegrees = 0f)
    {
        Textures.Add((texture, region, dest));
        TextureRotations.Add(rotationDegrees);
    }
    public void FillRadial(Texture? texture, Rect dest, float amount, bool clockwise, Color tint) => Radials.Add((amount, clockwise, dest));
    /// <summary>
    /// The span cannot be stored in a list, so its characters are copied into a string.
    /// </summary>
    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color) =>
        Texts.Add((text.ToString(), topLeft, pixelSize, color));
    public void BeginClip(Rect rect) => Clips.Add(rect);
    public void EndClip() => Clips.Add(null);
}
