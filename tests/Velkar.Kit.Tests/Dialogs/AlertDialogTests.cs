/*
 * Checks that keyboard focus returns to the screen's button once the dialogs above it have closed.
 * Each test builds a canvas with two buttons, focuses one with its ring showing, and lets a dialog
 * take the focus. It then closes the dialog by key or through Complete and steps frames before
 * reading the focus again.
 */
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Dialogs;
using Velkar.Kit.Review;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Dialogs;

public sealed class AlertDialogTests
{
    /// <summary>
    /// The caller takes over the running host and has to dispose it.
    /// </summary>
    private static (TestHost Host, UiSystem Ui, UiButton Screen, UiButton Other) ScreenWithTwoButtons()
    {
        var host = new TestHost();
        var canvas = UiBuild.Canvas("Screen");
        var screen = UiBuild.Button(canvas.GameObject, "Play", "PLAY");
        var other = UiBuild.Button(canvas.GameObject, "Other", "OTHER");
        var ui = host.World.GetOrAddSystem<UiSystem>();
        host.Step();
        ui.SetFocus(screen, showRing: true);
        return (host, ui, screen, other);
    }

    [Fact]
    public void Closing_GivesTheKeysBackWhereTheyWere_AlsoAfterAPromptAndItsThanks()
    {
        var (host, ui, screen, _) = ScreenWithTwoButtons();
        using var _ = host;
        AlertDialog.Show("", "Hello");
        host.Step();
        Assert.NotSame(screen, ui.Focused);
        host.QuickKeyTap(Key.Escape);
        host.Step(2);
        Assert.Same(screen, ui.Focused);
        Assert.True(screen.HasFocusRing);

        var prompt = ReviewPrompt.Show("Velkar");
        host.Step();
        prompt.Complete(5);
        host.Step();
        // Complete(5) has replaced the prompt with a thank-you alert, and Enter closes that one.
        // Focus has to find its way back past both.
        host.QuickKeyTap(Key.Enter);
        host.Step(2);
        Assert.Null(EngineObject.FindObjectOfType<AlertDialog>());
        Assert.Same(screen, ui.Focused);
    }

    [Fact]
    public void AlertOpenedAsAnotherCloses_KeepsTheKeysTillItClosesToo_ThenGivesThemBack()
    {
        var (host, ui, screen, _) = ScreenWithTwoButtons();
        using var _ = host;
        AlertDialog? second = null;
        // The second alert opens inside the first one's callback, so the first must not hand focus
        // to the screen while the second is up.
        var first = AlertDialog.Show("", "First", onComplete: _ => second = AlertDialog.Show("", "Second"));
        host.Step();
        first.Complete(0);
        host.Step(2);
        Assert.Same(second!.Buttons[0], ui.Focused);
        second.Complete(0);
        host.Step(2);
        Assert.Same(screen, ui.Focused);
    }
}
