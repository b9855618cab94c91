namespace Velkar.Engine;

/// <summary>
/// What the engine keeps for the whole process, outside any world: the current world, the preference store,
/// the settings, the user paths, the clock, the random source and the layer names. The game's cold start
/// calls <see cref="Reset"/> before anything else runs.
/// </summary>
public static class EngineState
{
    /// <summary>Ends a world still running and puts the rest back as a fresh process has it, with these services.</summary>
    public static void Reset(UserPaths paths, IPreferenceStore preferences, Settings settings)
    {
        if (World.HasCurrent) World.Current.Shutdown();
        UserPaths.Current = paths;
        Prefs.Store = preferences;
        Settings.Current = settings;
        GameClock.Reset();
        Rng.InitState(1);
        Layers.ResetNames();
    }
}
