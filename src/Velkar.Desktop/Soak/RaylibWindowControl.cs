using Raylib_cs;
using Velkar.Desktop.Window;

namespace Velkar.Desktop.Soak;

/// <summary>
/// The fuzzer's hands on the real window. Xvfb runs no window manager, so a minimised or unfocused window is also
/// held in the background by the host (game time stops as it would), besides what the window itself is asked to do.
/// </summary>
public sealed class RaylibWindowControl(WindowHost host) : IWindowControl
{
    private bool minimised, unfocused;

    public void Resize(int width, int height) => Raylib.SetWindowSize(width, height);

    public void SetMinimised(bool value)
    {
        minimised = value;
        if (value) Raylib.MinimizeWindow();
        else Raylib.RestoreWindow();
        host.HeldInBackground = minimised || unfocused;
    }

    public void SetFocused(bool focused)
    {
        unfocused = !focused;
        if (focused) Raylib.SetWindowFocused();
        host.HeldInBackground = minimised || unfocused;
    }

    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();
}
