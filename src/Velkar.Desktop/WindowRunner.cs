/*
 * Ties a game session's life to the window's run: WindowHost.Run calls back to build the session
 * once the window is open, then to start it, and finally to collect the report while the world
 * still stands. The session outlives the window and is disposed last, even after an exception.
 */
using Velkar.Desktop.Soak;
using Velkar.Desktop.Window;

namespace Velkar.Desktop;

/// <summary>Runs the game in a window.</summary>
public static class WindowRunner
{
    public static int Run(LaunchOptions options)
    {
        NativeHeap.KeepLargeBlocksApart();
        GameSession? session = null;
        RunMeter meter = default;
        RunReport? report = null;
        try
        {
            int exit = WindowHost.Run(
                options.ToWindowOptions(),
                () => (session = new GameSession(options)).World,
                host =>
                {
                    // Only a window opens links for real: headless runs and tests start no programs.
                    Velkar.Kit.KitServices.Links = new Velkar.Kit.Links.DesktopLinkOpener(Velkar.Kit.Links.LinkLauncher.Tell);
                    session!.Memory.Gpu = host.Renderer.Holdings;
                    session!.Start(new RaylibWindowControl(host));
                    meter = RunMeter.Start();
                },
                host => report = meter.Collect(host.World, host.FramesPresented, session!));
            // Written only after a clean run; the write's own result then becomes the exit code.
            if (exit == 0 && report is not null && options.ReportFile is { } reportFile) exit = RunReport.Write(reportFile, report);
            return exit;
        }
        finally
        {
            // Still null when no window could be opened.
            session?.Dispose();
        }
    }
}
