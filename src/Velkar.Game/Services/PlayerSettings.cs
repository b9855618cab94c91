using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The player's settings beside the sound and music switches: the window mode, v-sync and the music and sound
/// volumes. They are kept in the preferences and applied when the world starts and whenever one changes: the
/// volumes to the audio mixer, the window mode to <see cref="Screen.FullScreen"/> and v-sync to
/// <see cref="QualitySettings.VSyncCount"/>, which the window follows (graphics levels leave v-sync alone).
/// A stored value that is out of range or of the wrong type is ignored (and logged): the default applies.
/// F11 switches the window mode just as the settings screen does, and stores it.
/// </summary>
public sealed class PlayerSettings : IWorldSystem<PlayerSettings>
{
    public const string WindowModeKey = "WindowMode";
    public const string Windowed = "windowed";
    public const string Fullscreen = "fullscreen";
    public const string VSyncKey = "VSync";
    public const string MusicVolumeKey = "MusicVolume";
    public const string SoundVolumeKey = "SoundVolume";
    /// <summary>Volumes are whole percent of the game's own mix.</summary>
    public const int MaxVolume = 100;

    private readonly World world;
    private readonly AudioMixer mixer;

    private PlayerSettings(World world)
    {
        this.world = world;
        mixer = world.GetOrAddSystem<AudioMixer>();
    }

    static PlayerSettings IWorldSystem<PlayerSettings>.Create(World world)
    {
        var settings = new PlayerSettings(world);
        settings.ApplyStored();
        return settings;
    }

    // With the other readers of keys, after the interface has had its turn.
    public SystemStage Stage => SystemStage.Input;

    /// <summary>Borderless fullscreen (true) or a window (false), as the window is asked to be now.</summary>
    public bool FullScreen
    {
        get => world.Screen.FullScreen;
        set
        {
            Prefs.SetString(WindowModeKey, value ? Fullscreen : Windowed);
            world.Screen.FullScreen = value;
        }
    }

    public bool VSync
    {
        get => QualitySettings.VSyncCount > 0;
        set
        {
            Prefs.SetInt(VSyncKey, value ? 1 : 0);
            QualitySettings.VSyncCount = value ? 1 : 0;
        }
    }

    /// <summary>Loudness of the music, 0–<see cref="MaxVolume"/> percent.</summary>
    public int MusicVolume
    {
        get => Percent(mixer.MusicVolume);
        set => mixer.MusicVolume = Store(MusicVolumeKey, value);
    }

    /// <summary>Loudness of every other sound (effects, sirens, the car), 0–<see cref="MaxVolume"/> percent.</summary>
    public int SoundVolume
    {
        get => Percent(mixer.EffectsVolume);
        set => mixer.EffectsVolume = Store(SoundVolumeKey, value);
    }

    public void ToggleFullScreen() => FullScreen = !FullScreen;

    public void ToggleVSync() => VSync = !VSync;

    void IWorldSystem.OnInputSampled(InputState input)
    {
        if (KeyBindings.FullScreen.WentDown(input)) ToggleFullScreen();
    }

    private void ApplyStored()
    {
        world.Screen.FullScreen = ReadWindowMode();
        QualitySettings.VSyncCount = ReadSwitch(VSyncKey, true) ? 1 : 0;
        mixer.MusicVolume = ReadVolume(MusicVolumeKey) / (float)MaxVolume;
        mixer.EffectsVolume = ReadVolume(SoundVolumeKey) / (float)MaxVolume;
    }

    private static float Store(string key, int percent)
    {
        percent = Math.Clamp(percent, 0, MaxVolume);
        Prefs.SetInt(key, percent);
        return percent / (float)MaxVolume;
    }

    private static int Percent(float gain) => (int)MathF.Round(gain * MaxVolume);

    private static bool ReadWindowMode()
    {
        if (!Prefs.HasKey(WindowModeKey)) return false;
        switch (Prefs.GetString(WindowModeKey))
        {
            case Windowed: return false;
            case Fullscreen: return true;
            default:
                Ignored(WindowModeKey, $"{Windowed} or {Fullscreen}", "windowed");
                return false;
        }
    }

    private static bool ReadSwitch(string key, bool byDefault)
    {
        if (!Prefs.HasKey(key)) return byDefault;
        switch (Prefs.GetInt(key, -1))
        {
            case 0: return false;
            case 1: return true;
            default:
                Ignored(key, "0 or 1", byDefault ? "on" : "off");
                return byDefault;
        }
    }

    private static int ReadVolume(string key)
    {
        if (!Prefs.HasKey(key)) return MaxVolume;
        int percent = Prefs.GetInt(key, -1);
        if (percent is >= 0 and <= MaxVolume) return percent;
        Ignored(key, $"a whole number from 0 to {MaxVolume}", $"{MaxVolume}");
        return MaxVolume;
    }

    private static void Ignored(string key, string wanted, string fallback) =>
        Log.Warning($"Preference {key} holds \"{Prefs.GetString(key)}\", not {wanted}; using {fallback}.");
}
