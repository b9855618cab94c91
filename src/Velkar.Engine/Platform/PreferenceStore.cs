namespace Velkar.Engine;

/// <summary>A flat store of integer and string values under string keys.</summary>
public interface IPreferenceStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    /// <summary>Writes pending values to permanent storage now.</summary>
    void Save();
    /// <summary>True when values changed since the last save.</summary>
    bool IsDirty { get; }
}

/// <summary>Values in memory: the base of the file store and the store of tests.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    // A key holds one value of one type: setting the other type replaces it.
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public bool IsDirty { get; protected set; }

    public bool HasKey(string key) => Values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Values.TryGetValue(key, out var old) && old is int i && i == value) return;
        Values[key] = value;
        IsDirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (Values.TryGetValue(key, out var old) && old is string s && s == value) return;
        Values[key] = value;
        IsDirty = true;
    }

    public void Save()
    {
        SaveCount++;
        if (Persist()) IsDirty = false;
    }

    /// <summary>Writes the values out; false when it failed and they are still pending.</summary>
    protected virtual bool Persist() => true;
}

/// <summary>The game's preference store: <see cref="Store"/> is set by the host (a file on the desktop, memory in tests).</summary>
public static class Prefs
{
    public static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static bool HasKey(string key) => Store.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => Store.SetInt(key, value);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => Store.SetString(key, value);
    public static void Save() => Store.Save();
}

/// <summary>
/// Writes changed preferences within about a second of the change, on scene loads and at shutdown,
/// so a crash loses at most the last second.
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
    public void OnShutdown() => SaveIfDirty();

    private static void SaveIfDirty()
    {
        if (Prefs.Store.IsDirty) Prefs.Store.Save();
    }
}
