using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Small shared helpers: storing points in time in the preferences.</summary>
public static class Utilities
{
    /// <summary>Stores the time's binary form as decimal text under <paramref name="ppkey"/> and saves the preferences.</summary>
    public static void StoreTime(string ppkey, DateTime time)
    {
        Prefs.SetString(ppkey, StoredTime.ToText(time));
        Prefs.Save();
    }

    /// <summary>
    /// The time stored under <paramref name="ppkey"/>, or <paramref name="defaultTime"/> when nothing is stored.
    /// A value that is not a decimal integer, or not a valid time, reads as missing.
    /// </summary>
    public static DateTime GetTime(string ppkey, DateTime defaultTime)
    {
        string text = Prefs.GetString(ppkey);
        if (text.Length == 0) return defaultTime;
        if (StoredTime.TryParse(text, out var time)) return time;
        Log.Warning($"Stored time under \"{ppkey}\" is not readable; using the default.");
        return defaultTime;
    }
}
