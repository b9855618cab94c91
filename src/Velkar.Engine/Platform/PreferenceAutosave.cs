namespace Velkar.Engine;

/// <summary>
/// Saves changed preferences within about a second of the change, on scene loads and at shutdown, so a
/// crash loses at most the last second; at shutdown it waits until the last save is on disk.
/// </summary>
public sealed class PreferenceAutosave : IWorldSystem
{
    public const double Delay = 1.0;
    private double dirtySince = -1;

    // Last, so a frame's changes are all seen by the save.
    public SystemStage Stage => SystemStage.Persistence;

    public void OnFrameEnd()
    {
        var store = Prefs.Store;
        if (!store.IsDirty)
        {
            dirtySince = -1;
            return;
        }
        double now = Time.UnscaledTimeAsDouble;
        if (dirtySince < 0) dirtySince = now;
        else if (now - dirtySince >= Delay)
        {
            store.Save();
            dirtySince = -1;
        }
    }

    public void OnSceneUnloading() => SaveIfDirty();
    public void OnShutdown()
    {
        SaveIfDirty();
        Prefs.Store.Flush();
    }

    private static void SaveIfDirty()
    {
        if (Prefs.Store.IsDirty) Prefs.Store.Save();
    }
}
