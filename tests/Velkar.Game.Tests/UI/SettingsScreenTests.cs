/*
 * Opens the settings from the start screen's menu and checks the card's layout, its keyboard and
 * pointer controls, and what they change. A change is followed past the screen itself, to the
 * mixer, the quality settings, the window and the stored preferences. Open does the opening for
 * most tests and returns the SettingsScreen; Press and Focused then drive the keys and show where
 * they went. Every test has its own host, but QualitySettings is read through its type.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class SettingsScreenTests
{
    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("No UIManager in the scene.");

    private static bool Shown(GameObject? o) => o is not null && o.ActiveInHierarchy;

    private static Vector2 CentreOf(Component c) => c.GetComponent<UiRect>()!.Rect.Center;

    /// <summary>
    /// Goes through the real menu button, found by its name, so the button must be visible and
    /// working for these tests to begin.
    /// </summary>
    private static SettingsScreen Open(GameTestHost host)
    {
        host.Step(2);
        var ui = Ui;
        host.Tap(CentreOf(ui.menuButtons!.Transform.Find("SettingsBtn")!));
        host.Step();
        Assert.True(Shown(ui.settingsUI));
        return ui.settingsUI!.GetComponent<SettingsScreen>()!;
    }

    /// <summary>
    /// The step lets the game act on the key before the test looks at the result.
    /// </summary>
    private static void Press(GameTestHost host, Key key)
    {
        host.QuickKeyTap(key);
        host.Step();
    }

    private static UiSelectable? Focused(GameTestHost host) => host.World.GetOrAddSystem<UiSystem>().Focused;

    /// <summary>
    /// The tall, narrow window is the case in which the columns can't stand side by side.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(640, 900, false)]
    public void TheCard_FitsTheWindow_WithEveryTextReadable(int width, int height, bool sideBySide)
    {
        using var host = new GameTestHost();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        var screen = Open(host);
        host.Step();

        Assert.Equal(sideBySide, screen.SideBySide);
        var card = screen.card!.Rect;
        Assert.True(card.Min.X >= 0f && card.Min.Y >= 0f && card.Max.X <= width && card.Max.Y <= height, $"the card {card} leaves the window");
        // Hidden parts are left out, such as the switch button that does not match the current
        // setting.
        var shown = screen.card.GameObject.GetComponentsInChildren<UiRect>().Where(r => r.GameObject.ActiveInHierarchy).ToList();
        foreach (var rect in shown)
        {
            var r = rect.Rect;
            // Half a pixel of slack absorbs rounding in the layout.
            Assert.True(r.Min.X >= card.Min.X - 0.5f && r.Max.X <= card.Max.X + 0.5f && r.Min.Y >= card.Min.Y - 0.5f && r.Max.Y <= card.Max.Y + 0.5f,
                $"{rect.GameObject.Name} at {r} leaves the card {card}");
        }
        // Keeps the hierarchy's order, which matters because the key texts below are compared in
        // sequence with the bindings.
        var texts = shown.Select(r => r.GetComponent<UiText>()).OfType<UiText>().ToList();
        foreach (var text in texts)
        {
            // Font sizes are in interface units and have to be scaled to the window: 20 units at
            // 0.75 pixels each make 15 px and pass, at 0.65 they make 13 px and fail.
            float px = text.FontSize * text.GetComponent<UiRect>()!.PixelsPerUnit.Y;
            Assert.True(px >= 14f, $"{text.GameObject.Name} \"{text.Text}\" is {px:F1} px tall");
        }
        // The keys are listed from the bindings the game reads.
        Assert.Equal(KeyBindings.All.Select(b => b.KeysText), texts.Where(t => t.GameObject.Name == "Keys").Select(t => t.Text));
    }

    [Fact]
    public void Keys_ReachEveryRow_ChangeVolumesAndModes_AndEscapeCloses()
    {
        using var host = new GameTestHost();
        var screen = Open(host);
        var mixer = host.World.GetOrAddSystem<AudioMixer>();
        Assert.Same(Ui.soundOnBtn!.GetComponent<UiButton>(), Focused(host));

        Press(host, Key.Down);
        Assert.Same(screen.soundVolumeSlider, Focused(host));
        Press(host, Key.Left);
        Press(host, Key.Left);
        // Each Left takes off a tenth, so two presses bring full volume to 0.8, stored as the
        // whole number 80.
        Assert.Equal(0.8f, mixer.EffectsVolume, 1e-4f);
        Assert.Equal(80, host.Prefs.GetInt(PlayerSettings.SoundVolumeKey));
        Assert.Equal("80%", screen.soundVolumeText!.Text);

        // The first Down lands on a control between the two sliders, the second on the music
        // slider.
        Press(host, Key.Down);
        Press(host, Key.Down);
        Assert.Same(screen.musicVolumeSlider, Focused(host));
        Press(host, Key.Left);
        // Both volumes are compared, to show that the music slider leaves the effects alone.
        Assert.Equal((0.9f, 0.8f), (mixer.MusicVolume, mixer.EffectsVolume));

        Press(host, Key.Down);
        Press(host, Key.Enter);
        host.Step();
        Assert.True(host.World.Screen.FullScreen);
        Assert.Equal((true, false), (Shown(screen.fullScreenOnBtn), Shown(screen.fullScreenOffBtn)));
        // On and off are two buttons of which one is shown, so focus has to pass to the one that
        // takes the pressed button's place; otherwise the keys would be stuck on a hidden control.
        Assert.Same(screen.fullScreenOnBtn!.GetComponent<UiButton>(), Focused(host));
        // F11 and the switch are one setting.
        Press(host, Key.F11);
        host.Step();
        Assert.Equal((false, true), (Shown(screen.fullScreenOnBtn), Shown(screen.fullScreenOffBtn)));

        Press(host, Key.Down);
        Press(host, Key.Space);
        host.Step();
        Assert.Equal(0, QualitySettings.VSyncCount);
        // The default of -1 tells a stored 0 from a setting that was never written.
        Assert.Equal(0, host.Prefs.GetInt(PlayerSettings.VSyncKey, -1));

        Press(host, Key.Escape);
        Assert.False(Shown(Ui.settingsUI));
        // Escape closes the settings and does nothing to the game behind them.
        Assert.Equal(GameState.Prepare, host.Game.GameState);
    }

    [Fact]
    public void ThePointer_DragsAVolume_AndPressesASwitch()
    {
        using var host = new GameTestHost();
        var screen = Open(host);
        var slider = screen.musicVolumeSlider!;
        var track = slider.GetComponent<UiRect>()!.Rect;
        host.PointerDown(new Vector2(track.Max.X - 1f, track.Center.Y));
        host.Step();
        // A second PointerDown without a release is the drag: the pointer stays held and moves to
        // a quarter of the track.
        host.PointerDown(new Vector2(track.Min.X + track.Width * 0.25f, track.Center.Y));
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal(25, host.World.GetOrAddSystem<PlayerSettings>().MusicVolume);
        Assert.Equal(0.25f, host.World.GetOrAddSystem<AudioMixer>().MusicVolume, 1e-4f);

        host.Tap(CentreOf(screen.vSyncOnBtn!.GetComponent<UiRect>()!));
        host.Step();
        Assert.Equal((false, true), (Shown(screen.vSyncOnBtn), Shown(screen.vSyncOffBtn)));
        Assert.Equal(0, QualitySettings.VSyncCount);
    }

    [Fact]
    public void TheGraphicsButton_OffersTheOtherLevelFromTheFrameTheSettingsOpen_AndSwitchesToIt()
    {
        using var host = new GameTestHost();
        host.Step(2);
        var ui = Ui;
        // Opens the settings without the steps that Open adds, because the label has to be right
        // at once and a further frame could hide a late update.
        host.Tap(CentreOf(ui.menuButtons!.Transform.Find("SettingsBtn")!));
        var screen = ui.settingsUI!.GetComponent<SettingsScreen>()!;
        var label = screen.qualityButton!.Transform.GetChild(0).GameObject.GetComponent<UiText>()!;
        // The label names the level to switch to, not the current one, so it offers low while high
        // is in use.
        Assert.Equal(QualitySettingsButton.LowOffer, label.Text);

        host.Tap(CentreOf(screen.qualityButton));
        Assert.Equal(GraphicQualityManager.LOW_GRAPHICS, host.Prefs.GetInt(GraphicQualityManager.GRAPHICS_SETTINGS_KEY));
        Assert.Equal(QualitySettingsButton.HighOffer, label.Text);
    }

    [Fact]
    public void Reopened_ShowsTheStoredVolumes()
    {
        var prefs = new MemoryPreferenceStore();
        // Stored before the host starts. The sound volume is left out, so its slider must show the
        // default of 100.
        prefs.SetInt(PlayerSettings.MusicVolumeKey, 40);
        using var host = new GameTestHost(prefs: prefs);
        var screen = Open(host);
        Assert.Equal((40f, 100f), (screen.musicVolumeSlider!.Value, screen.soundVolumeSlider!.Value));
        Assert.Equal("40%", screen.musicVolumeText!.Text);
    }
}
