using Velkar.Engine;

namespace Velkar.Desktop.Soak;

/// <summary>
/// A headless run's stand-in for the window: a resize sets the screen's size, a minimised or unfocused window
/// stops game time as the real window does, and fullscreen takes the size of a 1920×1080 display and gives the
/// old size back.
/// </summary>
public sealed class HeadlessWindow(World world) : IWindowControl
{
    public const int DisplayWidth = 1920, DisplayHeight = 1080;

    private bool minimised, unfocused;
    private (int Width, int Height)? beforeFullscreen;

    public void Resize(int width, int height)
    {
        world.Screen.Width = width;
        world.Screen.Height = height;
    }

    public void SetMinimised(bool value)
    {
        minimised = value;
        Time.Suspended = minimised || unfocused;
    }

    public void SetFocused(bool focused)
    {
        unfocused = !focused;
        Time.Suspended = minimised || unfocused;
    }

    public void ToggleFullscreen()
    {
        if (beforeFullscreen is { } old)
        {
            Resize(old.Width, old.Height);
            beforeFullscreen = null;
            return;
        }
        beforeFullscreen = (world.Screen.Width, world.Screen.Height);
        Resize(DisplayWidth, DisplayHeight);
    }
}
