namespace Velkar.Desktop.Tests;

/// <summary>Window runs that should not meet the first run's frame-rate check.</summary>
internal static class FirstRunCheck
{
    /// <summary>
    /// Starts <paramref name="dataDir"/> with the check done and the high level kept. On a busy machine a fresh window
    /// run measures a low frame rate, so it would switch to low behind an alert at a moment a script cannot know.
    /// The check and its alert have tests of their own.
    /// </summary>
    public static void MarkDone(string dataDir)
    {
        Directory.CreateDirectory(Path.Combine(dataDir, "config"));
        File.WriteAllText(Path.Combine(dataDir, "config", "preferences.json"), "{\"graphicsSettings\": 1, \"ranOptimization\": 1}\n");
    }
}
