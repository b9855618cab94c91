/*
 * Tests the interactive controls (slider, input field and button) through simulated pointer, key
 * and text input. Input is queued on the TestHost and takes effect when a frame is stepped, so
 * checks follow a step or a helper that runs one. The input field tests share NameEntry, which
 * builds a centred field and records its events, and Edit, which plays a short script of keys and
 * text on it. Positions are in window pixels with y pointing up, and (640, 360) is the middle of
 * the window.
 */
using System.Numerics;
using Velkar.Engine.UI;
using Velkar.Testing;
using static Velkar.Engine.Tests.UI.PointerAndFocusTests;

namespace Velkar.Engine.Tests.UI;

public class ControlTests
{
    [Fact]
    public void Slider_Dragged_MapsThePointerOntoItsRange()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        // 400 units wide from x 440 to 840.
        var slider = UiBuild.Slider(canvas.GameObject, "volume").At(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 40f));
        var seen = new List<float>();
        slider.OnValueChanged.AddListener(seen.Add);

        // 540 lies 100 units into the 400 unit bar, so the value is 100 / 400 = 0.25.
        host.PointerDown(540f, 360f);
        host.Step();
        Assert.Equal(0.25f, slider.Value, 5);
        host.PointerDown(740f, 300f); // dragging below the bar still follows x
        host.Step();
        Assert.Equal(0.75f, slider.Value, 5);
        // Far past the right end, the value stops at the maximum instead of running over.
        host.PointerDown(2000f, 300f);
        host.Step();
        Assert.Equal(1f, slider.Value);
        host.PointerUp();
        host.Step();
        host.PointerDown(100f, 100f); // a new press elsewhere does not move it
        host.Step();
        // One event for each change of value; the release and the press elsewhere add none.
        Assert.Equal([0.25f, 0.75f, 1f], seen);

        slider.MinValue = 10f;
        slider.MaxValue = 20f;
        // Values set from code are clamped to the new range too: 25 becomes 20 and -3 becomes 10,
        // which is 0 once normalized.
        slider.Value = 25f;
        Assert.Equal(20f, slider.Value);
        slider.Value = -3f;
        Assert.Equal(10f, slider.Value);
        Assert.Equal(0f, slider.NormalizedValue);
    }

    [Fact]
    public void Slider_FocusedOrDisplayOnly_StepsWithArrowsOrIgnoresThePointer()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        var slider = UiBuild.Slider(canvas.GameObject, "volume").At(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 40f));
        var bar = UiBuild.Slider(canvas.GameObject, "combo", interactive: false).At(new Vector2(0.5f), new Vector2(0f, 200f), new Vector2(400f, 40f));
        bar.SetValueWithoutNotify(0.5f);

        Press(host, Key.Tab);
        Assert.Same(slider, host.World.GetOrAddSystem<UiSystem>().Focused);
        // Two steps right and one back leave a single step, which puts the value at 0.1.
        Press(host, Key.Right);
        Press(host, Key.Right);
        Press(host, Key.Left);
        Assert.Equal(0.1f, slider.Value, 5);

        // The point is on the display-only bar, centred at y 360 + 200 = 560, where an interactive
        // slider would jump to 0.9. The value stays, but the bar still counts as UI under the
        // pointer.
        host.Tap(new Vector2(800f, 560f));
        Assert.Equal(0.5f, bar.Value);
        Assert.True(host.World.Input.PointerOverUi);
    }

    /// <summary>
    /// An input field of 400 by 80 units at the window centre, on a canvas of its own, so a tap at
    /// (640, 360) focuses it. A limit of 0 means no limit on the length.
    /// </summary>
    private sealed class NameEntry
    {
        public readonly Canvas Canvas;
        /// <summary>
        /// Group on the canvas object; setting its alpha to 0 hides the whole panel while it stays
        /// active.
        /// </summary>
        public readonly UiGroup Look;
        public readonly UiInputField Field;
        /// <summary>
        /// Kept apart because an edit can end without a submit, as when the player taps elsewhere.
        /// </summary>
        public readonly List<string> Submitted = new(), Ended = new();

        public NameEntry(int limit)
        {
            Canvas = UiBuild.Canvas("name");
            Look = Canvas.GameObject.AddComponent<UiGroup>();
            Field = UiBuild.InputField(Canvas.GameObject, "field", "YOUR NAME", limit).At(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 80f));
            Field.OnSubmit.AddListener(Submitted.Add);
            Field.OnEndEdit.AddListener(Ended.Add);
        }
    }

    [Fact]
    public void InputField_Typing_FillsUpToItsLimit()
    {
        using var host = new TestHost();
        var entry = new NameEntry(limit: 8);
        var field = entry.Field;

        // Nothing is focused yet, so these characters must be lost and not kept for the field.
        host.Type("ignored");
        host.Step();
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        host.Tap(new Vector2(640f, 360f));
        host.Type("Speed\tRacer!");
        host.Step();
        // The tab is left out and does not use up a place: "SpeedRacer!" is cut to its first 8
        // characters.
        Assert.Equal("SpeedRac", field.Text);
        Assert.Equal("SpeedRac", field.TextComponent!.Text);
        Assert.False(field.Placeholder.Enabled);

        Press(host, Key.Backspace);
        Press(host, Key.Backspace);
        host.Type("x");
        host.Step();
        Assert.Equal("SpeedRx", field.Text);

        // Space types, it does not press; Enter submits and ends the edit.
        Press(host, Key.Space);
        Press(host, Key.Enter);
        Assert.Equal(["SpeedRx"], entry.Submitted);
        Assert.Equal(["SpeedRx"], entry.Ended);
        Assert.Null(host.World.GetOrAddSystem<UiSystem>().Focused);
    }

    /// <summary>
    /// Plays a script on a focused field holding <paramref name="start"/>: words are keys, "'text" types text; each
    /// step in a frame of its own, or all in one frame (<paramref name="oneFrame"/>) as a slow frame gathers them.
    /// </summary>
    private static UiInputField Edit(TestHost host, string start, string script, int limit = 0, bool oneFrame = false)
    {
        var field = new NameEntry(limit).Field;
        // The script starts with the caret at the end of this text: "Left Left 'y" turns "Max"
        // into "Myax".
        field.Text = start;
        host.Tap(new Vector2(640f, 360f));
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The script is split at spaces, so the text in a step cannot hold a space itself.
            if (step[0] == '\'') host.Type(step[1..]);
            else if (oneFrame) host.TypeKey(Enum.Parse<Key>(step));
            else Press(host, Enum.Parse<Key>(step));
            if (!oneFrame && step[0] == '\'') host.Step();
        }
        // Runs the one frame in which all the queued keys and characters arrive together.
        if (oneFrame) host.Step();
        return field;
    }

    /// <summary>
    /// Covers the edges as well as the middle: Backspace or Left at the start and Delete at the end
    /// do nothing. In "Left Delete Delete" the first Delete removes the x and the second finds
    /// nothing after the caret.
    /// </summary>
    [Theory]
    [InlineData("Max", "Left Left 'y", "Myax", 2)]
    [InlineData("Max", "Home 'Dr.", "Dr.Max", 3)]
    [InlineData("Max", "Home Backspace", "Max", 0)]
    [InlineData("Max", "Home Delete", "ax", 0)]
    [InlineData("Max", "Left Delete Delete", "Ma", 2)]
    [InlineData("Max", "Left Backspace Backspace", "x", 0)]
    [InlineData("Max", "Home Right End Right 'i", "Maxi", 4)]
    [InlineData("Max", "Home Left Left 'J", "JMax", 1)]
    public void InputField_CaretKeys_MoveInsertAndDeleteAtTheCaret(string start, string script, string text, int caret)
    {
        using var host = new TestHost();
        var field = Edit(host, start, script);
        Assert.Equal(text, field.Text);
        Assert.Equal(caret, field.CaretPosition);
    }

    /// <summary>
    /// Keys and characters must share one queue. With "'ab Left 'c" the c goes between a and b,
    /// giving "acb"; if all text were applied before the keys, the result would be "abc".
    /// </summary>
    [Theory]
    [InlineData("Max", "'x Backspace 'y", "Maxy", 4)]
    [InlineData("", "'Mx Backspace 'a", "Ma", 2)]
    [InlineData("", "'ab Left 'c", "acb", 2)]
    [InlineData("Max", "Home 'J End '!", "JMax!", 5)]
    [InlineData("Max", "Backspace Backspace 'o", "Mo", 2)]
    public void InputField_KeysAndCharactersInOneFrame_ApplyInTheOrderTheyCame(string start, string script, string text, int caret)
    {
        using var host = new TestHost();
        var field = Edit(host, start, script, oneFrame: true);
        Assert.Equal((text, caret), (field.Text, field.CaretPosition));
    }

    [Fact]
    public void InputField_FullOrGivenOddCharacters_KeepsToTheLimitAndPrintableText()
    {
        using var host = new TestHost();
        // Typed in the middle of a full field nothing goes in, and nothing is pushed out at the end.
        var full = Edit(host, "Speedy", "Home Right Right 'Racer", limit: 8);
        // "Speedy" leaves room for 8 - 6 = 2 letters, so only "Ra" goes in after "Sp", and the
        // caret moves from 2 to 4.
        Assert.Equal("SpRaeedy", full.Text);
        Assert.Equal(4, full.CaretPosition);

        var odd = new NameEntry(0).Field;
        int changes = 0;
        odd.OnValueChanged.AddListener(_ => changes++);
        // Control characters, a direction mark, a private-use character, an emoji and a line
        // separator are dropped, while the space and the ü stay.
        odd.Insert("a\u0007b\u200Ec\nd\uE000e\U0001F600f\u2028g ü");
        Assert.Equal("abcdefg ü", odd.Text);
        odd.Insert("\u0001\t\r");
        // The first Insert raised one event for the whole text, not one per character; the second
        // kept nothing and so raised none.
        Assert.Equal(1, changes);

        odd.CharacterLimit = 5;
        odd.Text = "Tab\there and far too long";
        // Characters are filtered before the limit is counted. Cutting to 5 first would spend a
        // place on the tab and leave only "Tabh".
        Assert.Equal("Tabhe", odd.Text);
        Assert.Equal(5, odd.CaretPosition);
    }

    [Fact]
    public void InputField_HeldKeys_RepeatAfterADelayUntilReleased()
    {
        using var host = new TestHost();
        // An empty script only fills and focuses the field.
        var field = Edit(host, "abcdefghij", "");
        host.KeyDown(Key.Backspace);
        host.Step(1, 0.02f);
        // The first deletion comes with the press itself; the delay holds back only the repeats.
        Assert.Equal("abcdefghi", field.Text);
        host.Step(20, 0.02f); // 0.4 s: not yet repeating
        Assert.Equal("abcdefghi", field.Text);
        host.Step(5, 0.02f);  // past 0.45 s: about one more every 0.035 s
        // One to three repeats are accepted, because 0.02 s frames do not line up with the repeat
        // interval.
        Assert.InRange(field.Text.Length, 6, 8);
        host.KeyUp(Key.Backspace);
        int left = field.Text.Length;
        host.Step(30, 0.02f);
        Assert.Equal(left, field.Text.Length);
    }

    /// <summary>
    /// Marks that combine with a letter are removed, not merged into it: e followed by U+0301 stays
    /// a plain e. The base character survives, as the heart and the digit 1 show, while the
    /// variation selector, keycap mark and joiner around them go.
    /// </summary>
    [Theory]
    [InlineData("Max\U0001F3CE\uFE0F\U0001F4A8", "Max")]
    [InlineData("\u2764\uFE0F Jo", "\u2764 Jo")]
    [InlineData("1\uFE0F\u20E3 ok\u200D", "1 ok")]
    [InlineData("\u0301Re\u0301ne\u0301e", "Renee")]
    [InlineData("Zo\u0308e\u20DD", "Zoe")]
    public void InputField_CombiningMarksAndEmojiLeftovers_AreLeftOut(string typed, string kept)
    {
        using var host = new TestHost();
        var field = new NameEntry(0).Field;
        field.Insert(typed);
        Assert.Equal(kept, field.Text);
        // Setting Text has to filter in the same way as Insert, so both ways in are checked.
        field.Text = typed;
        Assert.Equal(kept, field.Text);
    }

    [Fact]
    public void InputField_TextLongerThanTheField_ScrollsSoTheCaretStaysInside()
    {
        using var host = new TestHost();
        const string Long = "The quick brown fox jumps over the lazy dog";
        var field = Edit(host, "", "");
        host.Type(Long);
        host.Step();
        var shown = field.TextComponent!;
        var ui = host.World.GetOrAddSystem<UiSystem>();

        (float TextX, float CaretX, int Clips) Painted()
        {
            // Reads positions from what is really painted: the left edge of the text, the left
            // edge of the caret, and how many clips match the text's rectangle. The caret is
            // recognised by its colour, as the last fill that has it.
            var painter = new RecordingPainter();
            ui.Paint(painter);
            var text = painter.Texts.Last(t => t.Text == Long); // after its shadow
            var caret = painter.Fills.Last(f => f.Color.ToColor32() == field.CaretColor.ToColor32());
            return (text.TopLeft.X, caret.Rect.X, painter.Clips.Count(c => c == shown.Rect));
        }

        // At the end: the start is scrolled out at the left, the caret is at the right edge, inside the field.
        var end = Painted();
        Assert.True(end.TextX < shown.Rect.X - 100f, $"text starts at {end.TextX}, the field at {shown.Rect.X}");
        Assert.InRange(end.CaretX, shown.Rect.XMax - 12f, shown.Rect.XMax);
        // The text overflows its rectangle, so painting has to clip to it, and just once.
        Assert.Equal(1, end.Clips);

        Press(host, Key.Home);
        var home = Painted();
        // With the caret at the start there is no scroll, so text and caret both begin at the
        // field's left edge.
        Assert.Equal(0f, field.ScrollOffset);
        Assert.Equal(shown.Rect.X, home.TextX, 3);
        Assert.Equal(shown.Rect.X, home.CaretX, 3);

        // Walking right, the text stays put until the caret reaches the right edge.
        for (int i = 0; i < 10; i++) Press(host, Key.Right);
        Assert.Equal(0f, field.ScrollOffset);
        Press(host, Key.End);
        Assert.InRange(Painted().CaretX, shown.Rect.X, shown.Rect.XMax);
        // Deleting from the end brings the scroll back with it; a short text is not scrolled at all.
        for (int i = 0; i < Long.Length - 5; i++) Press(host, Key.Backspace);
        // 38 of the 43 characters are deleted, and the "The q" that is left fits without
        // scrolling.
        Assert.Equal(0f, field.ScrollOffset);
    }

    [Fact]
    public void InputField_Left_EndsTheEditAndTypedLettersDoNotSteer()
    {
        using var host = new TestHost();
        var finger = host.World.GetOrAddSystem<VirtualFinger>();
        var entry = new NameEntry(limit: 0);
        host.Tap(new Vector2(640f, 360f));

        // A real key press yields both a key and a character, so both are sent.
        host.KeyDown(Key.A);
        host.Type("a");
        host.Step();
        Assert.Equal(FingerSide.None, finger.Active);
        // Released here so that the KeyDown further on is a new press.
        host.KeyUp(Key.A);

        // A tap outside ends the edit but is not a submit, so only OnEndEdit is raised.
        host.Tap(new Vector2(50f, 50f));
        Assert.Equal(["a"], entry.Ended);
        Assert.Empty(entry.Submitted);
        host.KeyDown(Key.A);
        host.Step();
        // With the field left, the same key steers again.
        Assert.Equal(FingerSide.Left, finger.Active);
    }

    [Fact]
    public void InputField_Focused_KeepsItsKeysFromTheGameUntilItsPanelIsHidden()
    {
        using var host = new TestHost();
        var entry = new NameEntry(limit: 0);
        var ui = host.World.GetOrAddSystem<UiSystem>();
        host.Tap(new Vector2(640f, 360f));

        // J types a letter of the name; it is not also the game's screenshot key, nor is the Backspace after it.
        host.KeyDown(Key.J);
        host.Type("j");
        host.Step();
        Assert.Equal("j", entry.Field.Text);
        Assert.False(KeyBindings.DebugScreenshot.WentDown(host.World.Input));
        host.KeyUp(Key.J);
        host.QuickKeyTap(Key.Backspace);
        host.Step();
        Assert.Equal("", entry.Field.Text);
        // The field has used up the Backspace, even though it was pressed and released within one
        // frame.
        Assert.False(host.World.Input.GetKeyDown(Key.Backspace));

        // Hidden with its panel still active (a switched-off canvas, a fully faded group): the field lets go of the keys.
        foreach (var hide in new Action<bool>[] { on => entry.Canvas.Enabled = !on, on => entry.Look.Alpha = on ? 0f : 1f })
        {
            // Focus is given again in each round, because hiding the panel in the round before
            // took it away.
            ui.SetFocus(entry.Field);
            host.Step();
            Assert.Same(entry.Field, ui.Focused);
            hide(true);
            host.KeyDown(Key.J);
            host.Type("j");
            host.Step();
            Assert.Null(ui.Focused);
            Assert.Equal("", entry.Field.Text);
            // The press goes to the game in the same frame in which the field loses focus, so no
            // key is lost in between.
            Assert.True(KeyBindings.DebugScreenshot.WentDown(host.World.Input));
            // Releases the key and shows the panel again, so the next way of hiding starts from
            // the same state.
            host.KeyUp(Key.J);
            hide(false);
        }
    }

    [Fact]
    public void Button_Copied_KeepsItsListenersApart()
    {
        using var host = new TestHost();
        var template = GameObject.CreateTemplate("canvasTemplate");
        template.AddComponent<Canvas>();
        int clicks = 0;
        UiBuild.Button(template, "ok", "OK", () => clicks++).At(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));

        var copy = EngineObject.Instantiate(template);
        var button = copy.GetComponentInChildren<UiButton>()!;
        button.OnClick.AddListener(() => clicks += 10);
        host.Tap(new Vector2(640f, 360f));
        // 1 from the listener copied with the template plus 10 from the one added to the copy:
        // each runs once.
        Assert.Equal(11, clicks);
        // The listener added to the copy must not reach the template, or later copies would carry
        // it as well.
        Assert.Equal(1, template.GetComponentInChildren<UiButton>(includeInactive: true)!.OnClick.ListenerCount);
    }
}
