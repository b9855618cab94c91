using System.Numerics;
using Velkar.Engine.UI;

namespace Velkar.Engine.Tests.UI;

/// <summary>Keeps every primitive the interface asks for, in order, for tests to look at.</summary>
internal sealed class RecordingPainter : IUiPainter
{
    public readonly List<(string Kind, ScreenRect Rect, Color Color)> Fills = new();
    public readonly List<(Texture Texture, ScreenRect Region, ScreenRect Dest)> Textures = new();
    public readonly List<(float Amount, bool Clockwise, ScreenRect Dest)> Radials = new();
    public readonly List<(string Text, Vector2 TopLeft, float Size, Color Color)> Texts = new();

    public void FillRect(ScreenRect rect, float cornerRadius, Color color) => Fills.Add(("fill", rect, color));
    public void StrokeRect(ScreenRect rect, float cornerRadius, float thickness, Color color) => Fills.Add(("stroke", rect, color));
    public void Glow(ScreenRect rect, float cornerRadius, float spread, Color color) => Fills.Add(("glow", rect, color));
    public void DrawTexture(Texture texture, ScreenRect region, ScreenRect dest, Color tint) => Textures.Add((texture, region, dest));
    public void FillRadial(Texture? texture, ScreenRect dest, float amount, bool clockwise, Color tint) => Radials.Add((amount, clockwise, dest));
    public void DrawText(string text, int start, int length, Vector2 topLeft, float pixelSize, Color color) =>
        Texts.Add((text.Substring(start, length), topLeft, pixelSize, color));
}
