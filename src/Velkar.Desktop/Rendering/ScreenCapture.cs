using Raylib_cs;
using Velkar.Engine;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// PNG screenshots of the window: requests made during a frame are written from the finished
/// back buffer (interface included) just before that frame is presented.
/// </summary>
public sealed class ScreenCapture
{
    private readonly List<(string path, Action<bool>? done)> pending = new(2);

    /// <summary>Asks for the current frame to be written to <paramref name="path"/>; <paramref name="done"/> hears whether it worked.</summary>
    public void Request(string path, Action<bool>? done = null) => pending.Add((path, done));

    /// <summary>Writes every pending screenshot from the back buffer. Call after drawing, before presenting.</summary>
    public void WritePending()
    {
        if (pending.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            foreach (var (path, done) in pending)
            {
                bool ok = Write(image, path);
                done?.Invoke(ok);
            }
        }
        finally
        {
            pending.Clear();
            Raylib.UnloadImage(image);
        }
    }

    private static bool Write(Image image, string path)
    {
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            bool ok = Raylib.ExportImage(image, full);
            if (ok) Log.Info($"Screenshot written to {full} ({image.Width}x{image.Height}).");
            else Log.Error($"Could not write the screenshot {full}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error($"Could not write the screenshot {path}: {e.Message}");
            return false;
        }
    }
}
