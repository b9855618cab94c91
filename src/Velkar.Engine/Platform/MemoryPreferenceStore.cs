using System.Globalization;

namespace Velkar.Engine;

/// <summary>Values in memory: the base of the file store and the store of tests.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    // A key holds one value of one type: setting the other type replaces it.
    protected readonly Dictionary<string, object> Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }
    public bool IsDirty { get; protected set; }

    public bool HasKey(string key) => Values.ContainsKey(key);

    // A number typed into the file as text ("4321") is still that number, and a number asked for as text is its
    // decimal form, so a value edited by hand is read, not silently replaced by the default.
    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) switch
    {
        true when v is int i => i,
        true when v is string s && int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) => parsed,
        _ => defaultValue,
    };

    public string GetString(string key, string defaultValue = "") => Values.TryGetValue(key, out var v) switch
    {
        true when v is string s => s,
        true when v is int i => i.ToString(CultureInfo.InvariantCulture),
        _ => defaultValue,
    };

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

    public virtual string? SaveProblem => null;

    public virtual void Flush() { }

    /// <summary>Writes the values out; false when they are still pending.</summary>
    protected virtual bool Persist() => true;
}
