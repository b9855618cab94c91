using System.Runtime.InteropServices;

namespace Velkar.Desktop.Window;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library crashes instead of failing
/// when no display answers, so the X server (or the Wayland socket) is asked first.
/// </summary>
internal static class DisplayProbe
{
    public static bool DisplayAvailable()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (WaylandSocketExists()) return true;
        return !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && XServerAnswers();
    }

    private static bool WaylandSocketExists()
    {
        string? name = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(name)) return false;
        string? runtimeDir = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string path = Path.IsPathRooted(name) || runtimeDir is null ? name : Path.Combine(runtimeDir, name);
        return File.Exists(path);
    }

    private static unsafe bool XServerAnswers()
    {
        // Without Xlib there is nothing to ask; the window library will say what it finds.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var xlib)) return true;
        try
        {
            var open = (delegate* unmanaged<nint, nint>)NativeLibrary.GetExport(xlib, "XOpenDisplay");
            var close = (delegate* unmanaged<nint, int>)NativeLibrary.GetExport(xlib, "XCloseDisplay");
            nint display = open(0);
            if (display == 0) return false;
            close(display);
            return true;
        }
        finally
        {
            NativeLibrary.Free(xlib);
        }
    }
}
