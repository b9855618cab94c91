using Velkar.Engine;

namespace Velkar.Desktop.Window;

/// <summary>
/// Keeps the window as the world asks for it: borderless fullscreen or an ordinary window, v-sync on or off.
/// Each is switched only when the wish changes, so a platform that will not switch is not asked every frame.
/// </summary>
public sealed class WindowModeSync
{
    private readonly Action<bool> setFullScreen;
    private readonly Action<bool> setVSync;
    private bool? fullScreen;
    private bool? vSync;

    /// <param name="windowedAtStart">The window opens as an ordinary window: that needs no switch.</param>
    public WindowModeSync(Action<bool> setFullScreen, Action<bool> setVSync, bool windowedAtStart = true)
    {
        this.setFullScreen = setFullScreen;
        this.setVSync = setVSync;
        if (windowedAtStart) fullScreen = false;
    }

    /// <summary>
    /// The command line wins over the stored window mode for this run: --fullscreen fills the screen, a size
    /// given keeps a window of that size. The stored mode is left as it is.
    /// </summary>
    public static void ApplyCommandLine(WindowOptions options, ScreenState screen)
    {
        if (options.Fullscreen) screen.FullScreen = true;
        else if (options.SizeGiven) screen.FullScreen = false;
    }

    /// <summary>Before each frame: switches what the world now asks for differently.</summary>
    public void Apply(ScreenState screen, int vSyncCount)
    {
        if (screen.FullScreen != fullScreen)
        {
            setFullScreen(screen.FullScreen);
            fullScreen = screen.FullScreen;
        }
        bool wantsVSync = vSyncCount > 0;
        if (wantsVSync != vSync)
        {
            setVSync(wantsVSync);
            vSync = wantsVSync;
        }
    }
}
