namespace Velkar.Engine;

/// <summary>Size of the window's drawing area in pixels.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
}
