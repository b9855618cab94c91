/*
 * Covers the two jobs of WindowModeSync: merging command-line options into the run's screen mode,
 * and carrying later setting changes over to the window. No real window is needed, because
 * Switches passes callbacks that record each switch as text. The tests then compare that list with
 * the switches they expect, in order.
 */
using Velkar.Desktop.Window;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

public sealed class WindowModeSyncTests
{
    private sealed class Switches
    {
        public readonly List<string> Calls = new();
        public WindowModeSync Sync() => new(on => Calls.Add(on ? "fullscreen" : "windowed"), on => Calls.Add(on ? "vsync on" : "vsync off"));
    }

    [Theory]
    // stored mode, --fullscreen, --width/--height given → the run's mode
    [InlineData(false, false, false, false)]
    [InlineData(true, false, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, true)]
    public void TheCommandLine_WinsOverTheStoredWindowMode_ForTheRun(bool stored, bool fullscreenOption, bool sizeGiven, bool expected)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PlayerSettings.WindowModeKey, stored ? PlayerSettings.Fullscreen : PlayerSettings.Windowed);
        using var host = new GameTestHost(prefs: prefs);
        // A given size turns a stored fullscreen into a window (fourth row), but --fullscreen wins
        // even when a size is given too (fifth row).
        WindowModeSync.ApplyCommandLine(new WindowOptions { Fullscreen = fullscreenOption, SizeGiven = sizeGiven }, host.World.Screen);
        Assert.Equal(expected, host.World.Screen.FullScreen);
        // The player's stored choice is not changed by one run's options.
        Assert.Equal(stored ? PlayerSettings.Fullscreen : PlayerSettings.Windowed, prefs.GetString(PlayerSettings.WindowModeKey));
    }

    [Fact]
    public void TheWindow_FollowsTheSettings_SwitchingOnlyWhatChanged()
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(PlayerSettings.WindowModeKey, PlayerSettings.Fullscreen);
        using var host = new GameTestHost(prefs: prefs);
        var switches = new Switches();
        var sync = switches.Sync();
        // Apply comes before Step, so a setting changed during a step reaches the window on the
        // next Frame.
        void Frame()
        {
            sync.Apply(host.World.Screen, QualitySettings.VSyncCount);
            host.Step();
        }

        Frame();
        Assert.Equal(new[] { "fullscreen", "vsync on" }, switches.Calls);
        Frame();
        // The second frame found nothing changed, so the count stays at 2.
        Assert.Equal(2, switches.Calls.Count);

        var settings = host.World.GetOrAddSystem<PlayerSettings>();
        settings.VSync = false;
        Frame();
        // The extra Step lets the game handle F11 first; the next Frame then applies the new mode,
        // and the last one must add nothing.
        host.QuickKeyTap(Key.F11);
        host.Step();
        Frame();
        Frame();
        Assert.Equal(new[] { "fullscreen", "vsync on", "vsync off", "windowed" }, switches.Calls);
    }
}
