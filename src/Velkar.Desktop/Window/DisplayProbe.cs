namespace Velkar.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes instead of failing
/// when no display answers, so the display's socket is looked for first: the X server's for a
/// local DISPLAY (a remote one is taken on trust), or the Wayland compositor's.
/// </summary>
internal static class DisplayProbe
{
    private const string XSocketFolder = "/tmp/.X11-unix";

    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        return WaylandSocketExists() || XDisplayReachable(Environment.GetEnvironmentVariable("DISPLAY"));
    }

    private static bool WaylandSocketExists()
    {
        string? name = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string path = Path.IsPathRooted(name) || runtimeDir is null ? name : Path.Combine(runtimeDir, name);
        return File.Exists(path);
    }

    /// <summary>A DISPLAY of the form [host]:number[.screen]; a local one needs its server's socket.</summary>
    internal static bool XDisplayReachable(string? display)
    {
        if (string.IsNullOrEmpty(display)) return false;
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        string host = display[..colon];
        if (host is not ("" or "unix")) return true;
        string number = display[(colon + 1)..].Split('.')[0];
        return number.Length > 0 && number.All(char.IsAsciiDigit) && File.Exists(Path.Combine(XSocketFolder, "X" + number));
    }
}
