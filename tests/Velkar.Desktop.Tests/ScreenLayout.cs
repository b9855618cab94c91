using System.Globalization;
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>Where the screens put what a player presses, in window pixels (origin top-left), from the game's own layout.</summary>
/// <param name="Scale">Window pixels per canvas unit of the screens.</param>
public sealed record ScreenLayout(Vector2 Play, Vector2 Heart, Vector2 Revive, Vector2 Restart, Vector2 Cars, Vector2 Garage, float Scale,
    Vector2 ExitYes, Vector2 Settings, Vector2 SoundOn)
{
    public static ScreenLayout Measure(int width, int height)
    {
        using var host = new GameTestHost();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.Step(2);
        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        var play = Centre(ui.playBtn, height);
        host.QuickKeyTap(Key.Escape);
        host.Step(2);
        var exit = EngineObject.FindObjectOfType<AndroidBackButtonHandler>()!.Dialog!;
        var exitYes = Centre(exit.Buttons[0].GameObject, height);
        exit.Complete(1);
        var settings = Centre(ui.menuButtons!.Transform.Find("SettingsBtn")!.GameObject, height);
        ui.ShowSettingsUI();
        host.Step(2);
        var soundOn = Centre(ui.soundOnBtn, height);
        ui.HideSettingsUI();
        host.PressPlay();
        host.Step();
        var heart = Centre(ui.hearts[0], height);
        host.Game.PreGameOver();
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.05f);
        var revive = Centre(ui.reviveBtn, height);
        ui.DeclineRevival();
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.05f);
        var restart = Centre(ui.restartBtn, height);
        var cars = Centre(ui.menuButtons!.Transform.Find("CarsBtn")!.GameObject, height);
        ui.ShowCharacterSelectionScene();
        host.Step(2);
        var garage = Centre(ui.characterSelectionUI!.GetComponent<CharacterSelectionScreen>()!.view!.GameObject, height);
        return new ScreenLayout(play, heart, revive, restart, cars, garage, ui.mainCanvas!.GetComponent<Canvas>()!.ScaleFactor, exitYes, settings, soundOn);
    }

    private static Vector2 Centre(GameObject? o, int height)
    {
        var c = o!.GetComponent<UiRect>()!.Rect.Center;
        return new Vector2(c.X, height - c.Y);
    }

    /// <summary>A window coordinate as xdotool takes it.</summary>
    public static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
