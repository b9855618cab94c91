namespace Velkar.Engine;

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
