/*
 * Measures what one interface frame costs with no window or graphics behind it. Setup boots a
 * world, builds a display canvas and a menu canvas, and runs frames until first-time work is past.
 * InterfaceFrame then repeats the same Frame step: write the values, tick the world, paint into a
 * painter that only counts calls. World, widgets and counter carry over between frames, so the
 * combo bar stands at a different point from one measurement to the next.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Bench.UI;

/// <summary>
/// One frame of a busy interface: an in-run display (three texts rewritten every frame with the same values,
/// ten hearts, a combo bar counting down, a pulsing score) over a menu of eight buttons, with the pointer
/// hovering a button — pointer handling, focus, animators, layout and painting. Nothing should be allocated.
/// </summary>
[MemoryDiagnoser]
public class UiBench
{
    private sealed class NullPainter : IUiPainter
    {
        /// <summary>
        /// Never reset, so it is a running total that includes the warm-up frames, not the number
        /// of calls in one frame.
        /// </summary>
        public int Calls;
        public void FillRect(Rect rect, float cornerRadius, Color color) => Calls++;
        public void StrokeRect(Rect rect, float cornerRadius, float thickness, Color color) => Calls++;
        public void Glow(Rect rect, float cornerRadius, float spread, Color color) => Calls++;
        public void DrawTexture(Texture texture, Rect region, Rect dest, Color tint, float rotationDegrees = 0f) => Calls++;
        public void FillRadial(Texture? texture, Rect dest, float amount, bool clockwise, Color tint) => Calls++;
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color) => Calls++;
        public void BeginClip(Rect rect) => Calls++;
        public void EndClip() => Calls++;
    }

    private sealed class HoverSource : IInputSource
    {
        public void Sample(InputState state) => state.SetPointer(false, new Vector2(640f, 300f));
    }

    /// <summary>
    /// Constants rather than formatted numbers: rewriting the labels creates no string here, so an
    /// allocation the diagnoser reports comes from the engine's side.
    /// </summary>
    private const string ScoreText = "12345", BestText = "99999", CoinText = "250";

    private World world = null!;
    private UiSystem ui = null!;
    private UiText score = null!, best = null!, coins = null!;
    private UiSlider combo = null!;
    private readonly NullPainter painter = new();

    [GlobalSetup]
    public void Setup()
    {
        world = World.Boot(1);
        world.InputSource = new HoverSource();
        ui = world.GetOrAddSystem<UiSystem>();

        var hud = UiBuild.Canvas("hud");
        score = UiBuild.Label(hud.GameObject, "score", "0", 64f).At(new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(400f, 90f));
        score.GameObject.AddComponent<UiAnimator>().AddState("NewScore", UiMotion.Pulse(1.2f, 0.3f).Looping());
        best = UiBuild.Label(hud.GameObject, "best", "0", 28f, TextAlignment.UpperLeft).At(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(300f, 40f));
        coins = UiBuild.Label(hud.GameObject, "coins", "0", 28f, TextAlignment.UpperRight).At(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(300f, 40f));
        // A step of 44 with a width of 36 leaves 8 units between hearts; the last one is offset by
        // 20 + 9 × 44 = 416.
        for (int i = 0; i < 10; i++)
            UiBuild.Panel(hud.GameObject, "heart" + i, UiTheme.Magenta).At(new Vector2(0f, 1f), new Vector2(20f + i * 44f, -80f), new Vector2(36f, 36f));
        combo = UiBuild.Slider(hud.GameObject, "combo", interactive: false).At(new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(360f, 18f));

        var menu = UiBuild.Canvas("menu", sortOrder: 1);
        for (int i = 0; i < 8; i++)
            UiBuild.Button(menu.GameObject, "button" + i, "BUTTON " + i, () => { }).At(new Vector2(0.5f, 0f), new Vector2(0f, 80f + i * 70f), new Vector2(320f, 60f));

        // Advances the world by 120 / 60 = 2 seconds. The labels start as "0", so their only real
        // change of text also happens here, outside the measurement.
        for (int i = 0; i < 120; i++) Frame();
    }

    [Benchmark]
    public int InterfaceFrame()
    {
        Frame();
        // Returning the count gives BenchmarkDotNet a result to consume that depends on the
        // painting.
        return painter.Calls;
    }

    private void Frame()
    {
        score.Text = ScoreText;
        best.Text = BestText;
        coins.Text = CoinText;
        // Falls by 0.01 a frame and restarts at 1 once it reaches zero, about every hundred
        // frames, so the slider has a new value to show each frame.
        combo.Value = combo.Value <= 0f ? 1f : combo.Value - 0.01f;
        world.Tick(1f / 60f);
        ui.Paint(painter);
    }
}
