/*
 * Plays the game through its screens in test hosts at a given window size and records where the
 * centres of its controls lie, so that pointer presses can be aimed at them. Measure walks one
 * game from menu to exit dialog, settings, play, revival offer, game over and garage, reading each
 * control while its screen is up. MeasureFirstLaunch does the same in a separate newcomer's game,
 * and Centre turns every rectangle into a window point.
 */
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
    Vector2 ExitYes, Vector2 Settings, Vector2 SoundOn, Vector2 NameField, Vector2 NameConfirm, Vector2 TutorialForward)
{
    public static ScreenLayout Measure(int width, int height)
    {
        // This comes first so that the newcomer's host is disposed before the next one is created:
        // the lookups by type below then have one game to search.
        var (nameField, nameConfirm, tutorialForward) = MeasureFirstLaunch(width, height);
        using var host = new GameTestHost();
        // The size is set before the first steps, so that the layout being measured is the one for
        // this window.
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.Step(2);
        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        var play = Centre(ui.playBtn, height);
        host.QuickKeyTap(Key.Escape);
        host.Step(2);
        var exit = EngineObject.FindObjectOfType<AndroidBackButtonHandler>()!.Dialog!;
        var exitYes = Centre(exit.Buttons[0].GameObject, height);
        // Answers with index 1, not the measured button at index 0, so the game carries on for the
        // remaining screens.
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
        // Steps just past the screen delay, so that the revive button is read after its screen is
        // due.
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.05f);
        var revive = Centre(ui.reviveBtn, height);
        ui.DeclineRevival();
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.05f);
        var restart = Centre(ui.restartBtn, height);
        var cars = Centre(ui.menuButtons!.Transform.Find("CarsBtn")!.GameObject, height);
        ui.ShowCharacterSelectionScene();
        host.Step(2);
        var garage = Centre(ui.characterSelectionUI!.GetComponent<CharacterSelectionScreen>()!.view!.GameObject, height);
        return new ScreenLayout(play, heart, revive, restart, cars, garage, ui.mainCanvas!.GetComponent<Canvas>()!.ScaleFactor, exitYes, settings, soundOn,
            nameField, nameConfirm, tutorialForward);
    }

    /// <summary>The name panel's field and confirm button, and the tutorial's forward button (in the same place on every page).</summary>
    private static (Vector2, Vector2, Vector2) MeasureFirstLaunch(int width, int height)
    {
        using var host = new GameTestHost(newcomer: true);
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.Step(2);
        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        var field = Centre(ui.inputField, height);
        var confirm = Centre(ui.InputUI!.Transform.Find("Card")!.Find("ConfirmBtn")!.GameObject, height);
        // A name is filled in before StoreName, which leads on to the tutorial measured next.
        ui.inputField!.GetComponent<UiInputField>()!.Text = "Layout";
        ui.StoreName();
        host.Step(2);
        var tutorial = ui.tutorialUI!.GetComponent<TutorialScreenController>()!;
        var forward = Centre(tutorial.firstPanel!.Transform.Find(TutorialScreenController.ForwardButtonName)!.GameObject, height);
        return (field, confirm, forward);
    }

    private static Vector2 Centre(GameObject? o, int height)
    {
        // Layout rectangles have y pointing up and window points have y pointing down, so y is
        // flipped: at height 720 a centre at y 20 becomes 700. A missing object or UiRect throws
        // here.
        var c = o!.GetComponent<UiRect>()!.Rect.Center;
        return new Vector2(c.X, height - c.Y);
    }

    /// <summary>A window coordinate as xdotool takes it.</summary>
    public static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}
