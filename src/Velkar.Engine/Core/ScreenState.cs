namespace Velkar.Engine;

/// <summary>Size of the window's drawing area in pixels, and whether the game wants the window to fill the screen.</summary>
public sealed class ScreenState
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;

    /// <summary>Borderless fullscreen when true, an ordinary window when false: the game asks, the window follows.</summary>
    public bool FullScreen { get; set; }
}
