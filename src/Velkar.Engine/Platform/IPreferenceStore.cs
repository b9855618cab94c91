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
    /// <summary>Where and why saving does not work now (for the player to see); null while it does.</summary>
    string? SaveProblem { get; }
    /// <summary>Waits (bounded) until everything saved so far is in permanent storage: at shutdown.</summary>
    void Flush();
}
