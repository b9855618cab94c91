namespace Velkar.Engine;

/// <summary>Takes a PNG of the screen as it is drawn this frame (the window backend provides it).</summary>
public interface IScreenshotService
{
    /// <summary>Queues a capture of this frame to <paramref name="path"/>; <paramref name="done"/> learns whether it was written.</summary>
    void Capture(string path, Action<bool>? done = null);
}

/// <summary>The screenshot service of the current front end; headless runs have none.</summary>
public static class Screenshots
{
    public static IScreenshotService? Service { get; set; }

    /// <summary>Queues a capture; false (and <paramref name="done"/> told so) when nothing can take one.</summary>
    public static bool Capture(string path, Action<bool>? done = null)
    {
        if (Service is null)
        {
            Log.Debug("No screen to capture in this mode.");
            done?.Invoke(false);
            return false;
        }
        Service.Capture(path, done);
        return true;
    }
}
