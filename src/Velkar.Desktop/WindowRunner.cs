using Velkar.Desktop.Window;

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
                _ => session!.Start());
        }
        finally
        {
            session?.Dispose();
        }
    }
}
