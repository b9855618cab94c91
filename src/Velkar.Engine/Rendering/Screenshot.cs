namespace Velkar.Engine;

/// <summary>Screenshots of the screen to a file.</summary>
public static class Screenshot
{
    /// <summary>Asks for the current frame to be written to <paramref name="path"/> (relative paths start at the working folder).</summary>
    public static void Capture(string path, Action<bool>? done = null)
    {
        var backend = RenderScene.Current.Backend;
        if (backend is null)
        {
            Log.Warning($"No renderer to capture the screenshot {path}.");
            done?.Invoke(false);
            return;
        }
        backend.CaptureScreenshot(path, done);
    }
}
