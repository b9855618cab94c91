using System.ComponentModel;
using System.Diagnostics;
using Velkar.Engine;

namespace Velkar.Kit.Links;

/// <summary>
/// Opens addresses with the desktop's own opener: xdg-open on Linux and the BSDs, open on macOS, and on Windows
/// the shell's handler for the address's kind. The address is one argument of a program, never part of a
/// command line that a shell would read. An opener that starts but then fails (xdg-open finding no browser)
/// is reported to <paramref name="failedLater"/> on the game thread.
/// </summary>
public sealed class DesktopLinkOpener(Action<string>? failedLater = null) : ILinkOpener
{
    public enum Desktop { Unix, MacOS, Windows }

    public static Desktop Current =>
        OperatingSystem.IsWindows() ? Desktop.Windows : OperatingSystem.IsMacOS() ? Desktop.MacOS : Desktop.Unix;

    /// <summary>How the opener is started for <paramref name="address"/> on <paramref name="desktop"/>.</summary>
    public static ProcessStartInfo StartInfo(Uri address, Desktop desktop)
    {
        string text = address.AbsoluteUri;
        if (desktop == Desktop.Windows) return new ProcessStartInfo(text) { UseShellExecute = true };
        var info = new ProcessStartInfo(desktop == Desktop.MacOS ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(text);
        return info;
    }

    public bool TryOpen(Uri address, out string problem)
    {
        var info = StartInfo(address, Current);
        try
        {
            var process = Process.Start(info);
            if (process is null)
            {
                problem = "the desktop did not start an opener";
                return false;
            }
            var gameThread = World.HasCurrent ? World.Current.GetOrAddSystem<GameThreadQueue>() : null;
            if (!info.UseShellExecute) WatchExit(process, info.FileName, why => gameThread?.Post(() => failedLater?.Invoke(why)));
            else process.Dispose();
            problem = "";
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            problem = $"{info.FileName} could not be started ({e.Message})";
            return false;
        }
    }

    /// <summary>The opener's own complaints go to the log (not to the player's terminal) and to <paramref name="failed"/>.</summary>
    private static void WatchExit(Process process, string name, Action<string> failed)
    {
        _ = Task.Run(async () =>
        {
            using (process)
            {
                string errors = await process.StandardError.ReadToEndAsync().ConfigureAwait(false);
                await process.StandardOutput.ReadToEndAsync().ConfigureAwait(false);
                await process.WaitForExitAsync().ConfigureAwait(false);
                if (process.ExitCode == 0) return;
                Log.Warning($"{name} ended with code {process.ExitCode}: {errors.Trim()}");
                failed(FailureOf(name, process.ExitCode));
            }
        });
    }

    /// <summary>
    /// Why the opener did not open the address, for the player: xdg-open ends with 3 when no program takes the
    /// address, with another code when the program it started failed.
    /// </summary>
    public static string FailureOf(string opener, int exitCode) =>
        opener == "xdg-open" && exitCode == 3 ? $"{opener} found nothing to open it with" : $"{opener} could not open it (code {exitCode})";
}
