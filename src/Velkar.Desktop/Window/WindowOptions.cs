namespace Velkar.Desktop.Window;

/// <summary>What the windowed mode is asked for: size, fullscreen, mute, a frame budget and a screenshot of the last frame.</summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinimumWidth = 640;
    public const int MinimumHeight = 360;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }

    /// <summary>The size was given on the command line: the run stays in a window of that size, whatever the setting says.</summary>
    public bool SizeGiven { get; set; }
    public bool Mute { get; set; }

    /// <summary>Quit after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; set; }

    /// <summary>PNG written from the last frame before the program ends; null for none.</summary>
    public string? ScreenshotPath { get; set; }
}
