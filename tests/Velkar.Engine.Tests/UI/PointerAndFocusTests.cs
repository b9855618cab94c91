/*
 * Covers how the UI shares the pointer, focus and the back key between controls, canvases and the
 * game. Tests drive a TestHost with simulated input and step frames, then read click counters,
 * UiSystem's focused control and the input flags that game behaviours see. Many of them start from
 * TwoButtons, which is made after the host, and Press sends one complete key press. Changes to
 * pointer or keys take effect only when a frame is stepped, so the order of input calls and steps
 * is part of each test.
 */
using System.Numerics;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Engine.Tests.UI;

public class PointerAndFocusTests
{
    /// <summary>A canvas with two 200×100 buttons side by side at mid height: "left" at x 340–540, "right" at x 740–940.</summary>
    private sealed class TwoButtons
    {
        /// <summary>
        /// A field initializer, so the canvas already exists when the constructor hangs the buttons
        /// on it.
        /// </summary>
        public readonly Canvas Canvas = UiBuild.Canvas("menu");
        public readonly UiButton Left, Right;
        public int LeftClicks, RightClicks;

        public TwoButtons()
        {
            // Left is created before Right, and that order decides where Tab goes first.
            Left = UiBuild.Button(Canvas.GameObject, "left", "L", () => LeftClicks++).At(new Vector2(0.5f), new Vector2(-200f, 0f), new Vector2(200f, 100f));
            Right = UiBuild.Button(Canvas.GameObject, "right", "R", () => RightClicks++).At(new Vector2(0.5f), new Vector2(200f, 0f), new Vector2(200f, 100f));
        }
    }

    /// <summary>
    /// The two button centres, and a point below the gap between them that hits neither.
    /// </summary>
    private static readonly Vector2 OnLeft = new(440f, 360f), OnRight = new(840f, 360f), OnNothing = new(640f, 100f);

    /// <summary>What the game's behaviours read in Update.</summary>
    private sealed class GameProbe : Behaviour
    {
        public readonly List<bool> overUi = new();
        /// <summary>
        /// Adds one entry per frame, so the list can be compared with the frames a test stepped.
        /// </summary>
        protected internal override void Update() => overUi.Add(Input.PointerOverUi);
    }

    [Fact]
    public void Click_PressAndRelease_NeedTheSameButton()
    {
        using var host = new TestHost();
        var ui = new TwoButtons();

        host.Tap(OnLeft);
        Assert.Equal(1, ui.LeftClicks);

        host.PointerDown(OnLeft);
        host.Step();
        // PointerDown while already down moves the held pointer. The press began on the left and
        // ends on the right, so neither button gets a click and the counts stay at (1, 0).
        host.PointerDown(OnRight);
        host.Step();
        host.PointerUp();
        host.Step();
        Assert.Equal((1, 0), (ui.LeftClicks, ui.RightClicks));

        // Sliding off and back onto the pressed button before letting go still clicks it.
        host.PointerDown(OnRight);
        host.Step();
        host.PointerDown(OnNothing);
        host.Step();
        // While the pointer is off the button it stops looking pressed, yet the press still
        // belongs to it, as coming back shows.
        Assert.False(ui.Right.IsPressed);
        host.PointerDown(OnRight);
        host.Step();
        Assert.True(ui.Right.IsPressed);
        host.PointerUp();
        host.Step();
        Assert.Equal((1, 1), (ui.LeftClicks, ui.RightClicks));
    }

    [Fact]
    public void Press_OnTheInterface_IsHiddenFromTheGameUntilItsReleaseFramePassed()
    {
        using var host = new TestHost();
        new TwoButtons();
        var probe = new GameObject("game").AddComponent<GameProbe>();

        host.PointerDown(OnLeft);
        host.Step(2);
        host.PointerUp();
        host.Step(2);
        host.PointerDown(OnNothing);
        host.Step();
        // A press that began off the interface stays the game's even when it moves over a button.
        host.PointerDown(OnRight);
        host.Step();

        // Two held frames and the release frame count as over the interface; the frame after does
        // not. The last two frames belong to the press that began on nothing, including the one
        // where it slides onto the right button.
        Assert.Equal([true, true, true, false, false, false], probe.overUi);
    }

    [Fact]
    public void Pointer_OverStackedElements_GoesToTheTopmost()
    {
        using var host = new TestHost();
        // Created first but sorted above: the popup's panel covers the buttons.
        var popup = UiBuild.Canvas("popup", sortOrder: 10);
        var ui = new TwoButtons();
        // Spans x 290 to 590 and y 210 to 510, which hides the whole left button. It has no click
        // handler, but a plain panel is enough to stop the pointer.
        var cover = UiBuild.Panel(popup.GameObject, "cover").At(new Vector2(0.5f), new Vector2(-200f, 0f), new Vector2(300f, 300f));

        host.Tap(OnLeft);
        Assert.Equal(0, ui.LeftClicks);
        Assert.True(host.World.Input.PointerOverUi);

        // Within one canvas the later sibling is on top.
        cover.GameObject.SetActive(false);
        // Sits on the centre of the left button, at x 415 to 465, so the tap at 440 hits both
        // rectangles and sibling order must decide.
        var later = UiBuild.Button(ui.Canvas.GameObject, "later", "X").At(new Vector2(0.5f), new Vector2(-200f, 0f), new Vector2(50f, 50f));
        int laterClicks = 0;
        later.OnClick.AddListener(() => laterClicks++);
        host.Tap(OnLeft);
        Assert.Equal((0, 1), (ui.LeftClicks, laterClicks));

        // Captions do not catch the pointer, and a group that lets it through hides its panel from it.
        later.GameObject.SetActive(false);
        cover.GameObject.SetActive(true);
        // The panel stays active and on top; only its part in pointer hits is switched off, so the
        // tap reaches the left button beneath.
        cover.GameObject.AddComponent<UiGroup>().BlocksRaycasts = false;
        host.Tap(OnLeft);
        Assert.Equal(1, ui.LeftClicks);
    }

    [Fact]
    public void Pointer_OverControlsThatCannotAct_IsStillCaught()
    {
        using var host = new TestHost();
        var ui = new TwoButtons();
        // The two ways to disable a control: its own flag on the left, and a group around it on
        // the right.
        ui.Left.Interactable = false;
        var group = ui.Right.GameObject.AddComponent<UiGroup>();
        group.Interactable = false;

        host.Tap(OnLeft);
        // A disabled button still counts as interface, so a tap on it does not fall through to the
        // game as a press.
        Assert.True(host.World.Input.PointerOverUi);
        host.Tap(OnRight);
        Assert.Equal((0, 0), (ui.LeftClicks, ui.RightClicks));
        Assert.Equal(ui.Left.DisabledColor, ((UiImage)ui.Left.TargetGraphic!).stateTint);
    }

    [Fact]
    public void VirtualFinger_OverAButton_NeverPressesIt()
    {
        using var host = new TestHost();
        host.World.GetOrAddSystem<VirtualFinger>();
        var canvas = UiBuild.Canvas("menu");
        int clicks = 0;
        // Covers the whole left half, where the finger goes.
        UiBuild.Button(canvas.GameObject, "wide", "W", () => clicks++).At(new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(640f, 720f));
        // The finger goes to (320, 360), inside the button's 640 by 720 area. The frames stepped
        // before and after the key release would be enough for an ordinary press and click.
        host.KeyDown(Key.Left);
        host.Step(3);
        host.KeyUp(Key.Left);
        host.Step(2);
        Assert.Equal(0, clicks);
        Assert.False(host.World.Input.PointerOverUi);
    }

    [Fact]
    public void Focus_TabArrowsAndEnter_MoveItAndClick()
    {
        using var host = new TestHost();
        var ui = new TwoButtons();
        // Centred at (840, 160), straight below the right button, so Down and Up move between
        // those two.
        var below = UiBuild.Button(ui.Canvas.GameObject, "below", "B").At(new Vector2(0.5f), new Vector2(200f, -200f), new Vector2(200f, 100f));
        var focus = host.World.GetOrAddSystem<UiSystem>();

        // Left and right are the steering keys: with nothing focused they do not grab the focus.
        host.KeyDown(Key.Right);
        host.Step();
        host.KeyUp(Key.Right);
        host.Step();
        Assert.Null(focus.Focused);

        // With no focus yet, Tab starts at the control created first.
        Press(host, Key.Tab);
        Assert.Same(ui.Left, focus.Focused);
        Press(host, Key.Tab);
        Assert.Same(ui.Right, focus.Focused);
        Press(host, Key.Down);
        Assert.Same(below, focus.Focused);
        Press(host, Key.Up);
        Press(host, Key.Left);
        Assert.Same(ui.Left, focus.Focused);

        Press(host, Key.Enter);
        Press(host, Key.Space);
        // Enter and Space each count as one click on the focused button.
        Assert.Equal(2, ui.LeftClicks);

        // Shift stays down while Press sends Tab, which turns the walk round: from the first
        // control it wraps back to the last one.
        host.KeyDown(Key.LeftShift);
        Press(host, Key.Tab);
        Assert.Same(below, focus.Focused);

        // A control that stops being interactable loses the focus, and Tab skips it.
        below.Interactable = false;
        // The focus is dropped during a frame, not at the moment the flag is set, so a step is
        // needed before the check.
        host.Step();
        Assert.Null(focus.Focused);
        host.KeyUp(Key.LeftShift);
        Press(host, Key.Tab);
        Press(host, Key.Tab);
        Press(host, Key.Tab);
        // The three Tabs go left, right, left. If the disabled button were still in the cycle, the
        // third would land on it.
        Assert.Same(ui.Left, focus.Focused);
    }

    [Fact]
    public void Focus_OnAControlThatLeavesSidewaysKeysAlone_MovesOnlyUpDownAndTab()
    {
        using var host = new TestHost();
        var ui = new TwoButtons();
        var below = UiBuild.Button(ui.Canvas.GameObject, "below", "B").At(new Vector2(0.5f), new Vector2(-200f, -200f), new Vector2(200f, 100f));
        // Stops the sideways keys from moving the focus away while this control has it; Down, Up
        // and Tab still work.
        ui.Left.NavigatesSideways = false;
        var focus = host.World.GetOrAddSystem<UiSystem>();
        focus.SetFocus(ui.Left);

        Press(host, Key.Right);
        Assert.Same(ui.Left, focus.Focused);
        Press(host, Key.Down);
        Assert.Same(below, focus.Focused);
        Press(host, Key.Up);
        Press(host, Key.Tab);
        Assert.Same(ui.Right, focus.Focused);
        // The flag belongs to the control that has the focus: from the right button, ← still moves it.
        Press(host, Key.Left);
        Assert.Same(ui.Left, focus.Focused);
    }

    [Fact]
    public void Menu_GamepadDpadAndA_WorkIt()
    {
        using var host = new TestHost();
        var ui = new TwoButtons();
        // Gives the menu its first focus, on the left button; then PadRight moves it and PadA
        // clicks the right one.
        Press(host, Key.PadDown);
        Press(host, Key.PadRight);
        Press(host, Key.PadA);
        Assert.Equal((0, 1), (ui.LeftClicks, ui.RightClicks));
    }

    [Fact]
    public void Focus_ClickOnAndAway_SetsItWithoutARingAndClearsIt()
    {
        using var host = new TestHost();
        var ui = new TwoButtons();
        var focus = host.World.GetOrAddSystem<UiSystem>();
        host.Tap(OnLeft);
        Assert.Same(ui.Left, focus.Focused);
        var painter = new RecordingPainter();
        focus.Paint(painter);
        // The tap did set the focus, but the ring is a stroke that appears only once the keyboard
        // has moved it.
        Assert.DoesNotContain(painter.Fills, f => f.Kind == "stroke");

        host.Tap(OnNothing);
        Assert.Null(focus.Focused);

        Press(host, Key.Tab);
        // A new recorder, because the lists only grow and would mix both paints.
        painter = new RecordingPainter();
        focus.Paint(painter);
        Assert.Contains(painter.Fills, f => f.Kind == "stroke" && f.Color == UiTheme.Focus);
    }

    /// <summary>What the game reads in Update: the press beside the interface and the back key.</summary>
    private sealed class BackProbe : Behaviour
    {
        public int backPresses;
        protected internal override void Update()
        {
            if (Input.BackPressed) backPresses++;
        }
    }

    [Fact]
    public void ModalCanvas_WhileUp_TakesPointerKeysAndEscapeFromEverythingBelow()
    {
        using var host = new TestHost();
        var ui = new TwoButtons();
        var probe = new GameObject("game").AddComponent<BackProbe>();
        var focus = host.World.GetOrAddSystem<UiSystem>();
        Press(host, Key.Tab);
        Assert.Same(ui.Left, focus.Focused);

        // Created later but sorted below: the modal one decides, not the order of creation.
        var dialog = UiBuild.Canvas("dialog", sortOrder: 5);
        // From here the menu canvas below gets no pointer, key or Escape, while the toast canvas
        // sorted above stays usable.
        dialog.Modal = true;
        int cancels = 0, okClicks = 0;
        dialog.OnCancel.AddListener(() => cancels++);
        var ok = UiBuild.Button(dialog.GameObject, "ok", "OK", () => okClicks++).At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(200f, 80f));
        var above = UiBuild.Canvas("toast", sortOrder: 9);
        int toastClicks = 0;
        UiBuild.Button(above.GameObject, "toast", "T", () => toastClicks++).At(new Vector2(0f, 1f), new Vector2(60f, -60f), new Vector2(100f, 60f));

        host.Tap(OnLeft);
        // The left button had the focus before the dialog came up, so Enter would click it if the
        // modal canvas did not take the focus away.
        Press(host, Key.Enter);
        Assert.Equal(0, ui.LeftClicks);
        Assert.Null(focus.Focused);
        host.PointerDown(OnNothing);
        host.Step();
        // Nothing is drawn at that point, but a modal canvas catches the pointer over the whole
        // screen, so the game does not see the press.
        Assert.True(host.World.Input.PointerOverUi);
        host.PointerUp();
        host.Step();

        // The keys walk the modal canvas and the canvases above it only.
        var reached = new HashSet<UiSelectable>();
        // Four Tabs over two reachable buttons go round twice, so a control from the menu below
        // would turn up in the set.
        for (int i = 0; i < 4; i++)
        {
            Press(host, Key.Tab);
            reached.Add(focus.Focused!);
        }
        Assert.Equal(2, reached.Count);
        Assert.Contains(ok, reached);
        Assert.DoesNotContain(ui.Left, reached);
        // The centre of the toast button, which spans x 60 to 160 and y 600 to 660.
        host.Tap(new Vector2(110f, 630f));
        Assert.Equal(1, toastClicks);

        Press(host, Key.Escape);
        // Escape goes to the modal canvas as a cancel and is hidden from the game's BackPressed in
        // that frame.
        Assert.Equal((1, 0), (cancels, probe.backPresses));

        // Cancelling only raises the event, so the test takes the dialog down itself. After that
        // the tap and Escape reach the menu and the game again.
        dialog.GameObject.SetActive(false);
        host.Tap(OnLeft);
        Press(host, Key.Escape);
        Assert.Equal((1, 1, 1), (ui.LeftClicks, cancels, probe.backPresses));
        Assert.Equal(0, okClicks);
    }

    /// <summary>
    /// One frame with the key down and one with it up. Without the second, pressing the same key
    /// again would look like holding it. Other keys already held, such as Shift, stay held.
    /// </summary>
    internal static void Press(TestHost host, Key key)
    {
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.Step();
    }
}
