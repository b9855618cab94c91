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

        host.PointerDown(540f, 360f);
        host.Step();
        Assert.Equal(0.25f, slider.Value, 5);
        host.PointerDown(740f, 300f); // dragging below the bar still follows x
        host.Step();
        Assert.Equal(0.75f, slider.Value, 5);
        host.PointerDown(2000f, 300f);
        host.Step();
        Assert.Equal(1f, slider.Value);
        host.PointerUp();
        host.Step();
        host.PointerDown(100f, 100f); // a new press elsewhere does not move it
        host.Step();
        Assert.Equal([0.25f, 0.75f, 1f], seen);

        slider.MinValue = 10f;
        slider.MaxValue = 20f;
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
        Press(host, Key.Right);
        Press(host, Key.Right);
        Press(host, Key.Left);
        Assert.Equal(0.1f, slider.Value, 5);

        host.Tap(new Vector2(800f, 560f));
        Assert.Equal(0.5f, bar.Value);
        Assert.True(host.World.Input.PointerOverUi);
    }

    private sealed class NameEntry
    {
        public readonly UiInputField Field;
        public readonly List<string> Submitted = new(), Ended = new();

        public NameEntry(int limit)
        {
            var canvas = UiBuild.Canvas("name");
            Field = UiBuild.InputField(canvas.GameObject, "field", "YOUR NAME", limit).At(new Vector2(0.5f), Vector2.Zero, new Vector2(400f, 80f));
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

        host.Type("ignored");
        host.Step();
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.Enabled);

        host.Tap(new Vector2(640f, 360f));
        host.Type("Speed\tRacer!");
        host.Step();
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

    [Fact]
    public void InputField_Left_EndsTheEditAndTypedLettersDoNotSteer()
    {
        using var host = new TestHost();
        var finger = host.World.GetOrAddSystem<VirtualFinger>();
        var entry = new NameEntry(limit: 0);
        host.Tap(new Vector2(640f, 360f));

        host.KeyDown(Key.A);
        host.Type("a");
        host.Step();
        Assert.Equal(FingerSide.None, finger.Active);
        host.KeyUp(Key.A);

        host.Tap(new Vector2(50f, 50f));
        Assert.Equal(["a"], entry.Ended);
        Assert.Empty(entry.Submitted);
        host.KeyDown(Key.A);
        host.Step();
        Assert.Equal(FingerSide.Left, finger.Active);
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
        Assert.Equal(11, clicks);
        Assert.Equal(1, template.GetComponentInChildren<UiButton>(includeInactive: true)!.OnClick.ListenerCount);
    }
}
