using Velkar.Desktop.Rendering;
using Velkar.Desktop.Window;
using Velkar.Engine;

namespace Velkar.Desktop;

/// <summary>Runs the game in a window.</summary>
public static class WindowRunner
{
    public static int Run(LaunchOptions options)
    {
        GameSession? session = null;
        try
        {
            return WindowHost.Run(
                options.ToWindowOptions(),
                () => (session = new GameSession(options)).World,
                host =>
                {
                    Screenshots.Service = new WindowScreenshots(host.Capture);
                    session!.Start();
                });
        }
        finally
        {
            Screenshots.Service = null;
            session?.Dispose();
        }
    }

    /// <summary>The game's screenshot requests, served by the window's capture of the frame before it is shown.</summary>
    private sealed class WindowScreenshots(ScreenCapture capture) : IScreenshotService
    {
        public void Capture(string path, Action<bool>? done = null) => capture.Request(path, done);
    }
}
