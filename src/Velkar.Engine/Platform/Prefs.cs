namespace Velkar.Engine;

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
    public static string? SaveProblem => Store.SaveProblem;
}
