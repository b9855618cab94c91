/*
 * Checks that the player's window mode, vertical sync and volumes reach the engine and survive a
 * restart. The tests start a game host, some on a prepared preference store, step it so that the
 * settings take effect, and compare the engine's state, mostly through Applied. Changes go through
 * the PlayerSettings system of that host, and the stored side is read back from its preferences.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has a folder of
    /// its own, which Dispose removes afterwards with all it holds.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-settings-").FullName;
    private string PrefsFile => Path.Combine(dir, "preferences.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private static PlayerSettings Settings(GameTestHost host) => host.World.GetOrAddSystem<PlayerSettings>();

    /// <summary>
    /// Reads what the engine uses and not what PlayerSettings holds, so a value that is stored but
    /// not passed on makes a test fail. Volumes are fractions up to 1 here but percentages in the
    /// settings.
    /// </summary>
    private static (bool FullScreen, int VSync, float Music, float Effects) Applied(GameTestHost host)
    {
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        return (host.World.Screen.FullScreen, QualitySettings.VSyncCount, mixer.MusicVolume, mixer.EffectsVolume);
    }

    [Fact]
    public void NothingStored_MeansAWindow_VSyncOn_AndFullVolumes()
    {
        using var host = new GameTestHost();
        host.Step();
        Assert.Equal((false, 1, 1f, 1f), Applied(host));
    }

    /// <summary>
    /// 35 becomes 0.35, and 140 is cut to 100 and so gives 1. The block disposes the first host
    /// before the second opens the file through a store of its own.
    /// </summary>
    [Fact]
    public void Settings_AreStored_AndApplied_WhenTheGameStartsAgainOnTheSameFolder()
    {
        using (var first = new GameTestHost(prefs: new JsonFilePreferenceStore(PrefsFile)))
        {
            first.Step();
            var settings = Settings(first);
            settings.FullScreen = true;
            settings.VSync = false;
            settings.MusicVolume = 35;
            settings.SoundVolume = 140;
            Assert.Equal((true, 0, 0.35f, 1f), Applied(first));
        }

        using var second = new GameTestHost(prefs: new JsonFilePreferenceStore(PrefsFile));
        second.Step();
        Assert.Equal((true, 0, 0.35f, 1f), Applied(second));
        Assert.Equal((35, 100), (Settings(second).MusicVolume, Settings(second).SoundVolume));
        Assert.Equal(PlayerSettings.Fullscreen, second.Prefs.GetString(PlayerSettings.WindowModeKey));
    }

    [Theory]
    [InlineData(PlayerSettings.MusicVolumeKey, 101)]
    [InlineData(PlayerSettings.MusicVolumeKey, -1)]
    [InlineData(PlayerSettings.MusicVolumeKey, "loud")]
    [InlineData(PlayerSettings.SoundVolumeKey, int.MinValue)]
    [InlineData(PlayerSettings.SoundVolumeKey, "")]
    [InlineData(PlayerSettings.VSyncKey, 2)]
    [InlineData(PlayerSettings.VSyncKey, "yes")]
    [InlineData(PlayerSettings.WindowModeKey, "maximised")]
    [InlineData(PlayerSettings.WindowModeKey, 1)]
    public void ABadStoredValue_FallsBackToItsDefault_AndIsLogged(string key, object stored)
    {
        var prefs = new MemoryPreferenceStore();
        // The type of the case's value decides how it is stored, so a key can also get the wrong
        // kind, such as the number 1 for the window mode. Only one key is spoiled, so the others
        // must keep their defaults too.
        if (stored is int i) prefs.SetInt(key, i);
        else prefs.SetString(key, (string)stored);
        var warnings = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        // Attached before the host is built, to catch warnings from its start. The event is
        // static, so the listener would outlive the test without the removal in finally.
        Log.Written += Listen;
        try
        {
            using var host = new GameTestHost(prefs: prefs);
            host.Step();
            Assert.Equal((false, 1, 1f, 1f), Applied(host));
        }
        finally { Log.Written -= Listen; }
        Assert.Single(warnings, w => w.Contains(key));
    }

    [Fact]
    public void F11_SwitchesTheWindowMode_AndStoresIt()
    {
        using var host = new GameTestHost();
        host.Step();
        // Two taps go there and back, and the stored word must follow the window both times.
        host.QuickKeyTap(Key.F11);
        host.Step();
        Assert.True(host.World.Screen.FullScreen);
        Assert.Equal(PlayerSettings.Fullscreen, host.Prefs.GetString(PlayerSettings.WindowModeKey));
        host.QuickKeyTap(Key.F11);
        host.Step();
        Assert.False(host.World.Screen.FullScreen);
        Assert.Equal(PlayerSettings.Windowed, host.Prefs.GetString(PlayerSettings.WindowModeKey));
    }

    [Fact]
    public void AGraphicsLevel_LeavesThePlayersVSyncAlone()
    {
        using var host = new GameTestHost();
        host.Step(2);
        // 0 differs from the default of 1, so a graphics level that brought its own VSync count
        // would show. Low is checked after a run starts and High after it ends.
        Settings(host).VSync = false;
        var quality = GraphicQualityManager.Instance!;
        quality.SetLowQualityGraphics();
        host.PressPlay();
        Assert.Equal((QualitySettings.Low, 0), (QualitySettings.Level, QualitySettings.VSyncCount));
        quality.SetHighQualityGraphics();
        host.Game.GameOver();
        host.Step();
        Assert.Equal((QualitySettings.High, 0), (QualitySettings.Level, QualitySettings.VSyncCount));
    }
}
