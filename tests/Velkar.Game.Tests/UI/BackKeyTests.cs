/*
 * Checks what Escape does on each kind of screen: it closes an open panel or the garage, on the
 * bare start screen it asks whether to exit, and during a run or after one it asks nothing.
 * Back.Dialog is the measure throughout: null means that no question is open. Input goes through
 * the host as key taps and pointer taps, with steps after them so that closing and focus changes
 * can settle.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class BackKeyTests
{
    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>()!;
    private static AndroidBackButtonHandler Back => EngineObject.FindObjectOfType<AndroidBackButtonHandler>()!;

    private static void Press(GameTestHost host, Key key)
    {
        host.QuickKeyTap(key);
        host.Step();
    }

    private static Vector2 CentreOf(Component c) => c.GetComponent<UiRect>()!.Rect.Center;

    /// <summary>
    /// One host goes through all the stages, so each stage relies on the one before having left the
    /// start screen clear.
    /// </summary>
    [Fact]
    public void Escape_ClosesThePanelsFirst_ThenAsksToExit_AndEscapeOrNoKeepsTheGameGoing()
    {
        using var host = new GameTestHost();
        host.Step(2);
        var ui = Ui;
        ui.ShowSettingsUI();
        host.Step();
        Press(host, Key.Escape);
        Assert.False(ui.settingsUI!.ActiveSelf);
        Assert.Null(Back.Dialog);

        ui.ShowCharacterSelectionScene();
        host.Step();
        Press(host, Key.Escape);
        host.Step();
        Assert.True(ui.mainCanvas!.ActiveSelf);
        Assert.Null(Back.Dialog);

        Press(host, Key.Escape);
        var dialog = Back.Dialog!;
        Assert.NotNull(dialog);
        Assert.Equal(("Exit Game", "Are you sure you want to exit?"), (dialog.Title, dialog.Message));
        // This order is relied on below and in the next test: Buttons[0] is Yes and Buttons[1] is
        // No.
        Assert.Equal(["Yes", "No"], dialog.Buttons.Select(b => b.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!.Text));

        Press(host, Key.Escape);
        Assert.True(dialog.IsDestroyed);
        Assert.Null(Back.Dialog);

        // The keys rest on "No", so Enter straight after Escape keeps the game.
        Press(host, Key.Escape);
        // The focus is read only after one more step with the dialog open.
        host.Step();
        Assert.Same(Back.Dialog!.Buttons[1], host.World.GetOrAddSystem<UiSystem>().Focused);
        Press(host, Key.Enter);
        Assert.Null(Back.Dialog);
        Assert.False(host.World.QuitRequested);

        Press(host, Key.Escape);
        host.Step();
        host.Tap(CentreOf(Back.Dialog!.Buttons[1]));
        Assert.Null(Back.Dialog);
        Assert.False(host.World.QuitRequested);
        Assert.Equal(GameState.Prepare, host.Game.GameState);
        host.Step();
        // After the dialog has gone, the keys must be back on the Play button and not on a
        // destroyed one.
        Assert.Same(ui.playBtn!.GetComponent<UiButton>(), host.World.GetOrAddSystem<UiSystem>().Focused);
    }

    [Fact]
    public void ExitDialog_Yes_SavesThePreferencesAndEndsTheProgram()
    {
        using var host = new GameTestHost();
        host.Step(2);
        Press(host, Key.Escape);
        host.Step();
        // Leaves a change in the preferences, so that quitting has something to write.
        CoinManager.Instance!.AddCoins(5);
        int saves = host.Prefs.SaveCount;
        host.Tap(CentreOf(Back.Dialog!.Buttons[0]));
        Assert.True(host.World.QuitRequested);
        // The count must rise after the tap, and IsDirty must be false, so the coins are written
        // before the program ends.
        Assert.True(host.Prefs.SaveCount > saves);
        Assert.False(host.Prefs.IsDirty);
    }

    [Fact]
    public void Escape_DuringARunOrOnTheGameOverScreen_AsksNothing()
    {
        using var host = new GameTestHost();
        host.Step(2);
        host.PressPlay();
        Press(host, Key.Escape);
        Assert.Equal(GameState.Playing, host.Game.GameState);
        host.Game.GameOver();
        // The game-over screen comes up after a delay; the extra 0.1 s makes sure Escape is
        // pressed with it showing.
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.1f);
        Press(host, Key.Escape);
        Assert.Null(Back.Dialog);
        Assert.False(host.World.QuitRequested);
    }
}
