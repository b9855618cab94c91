using System.Numerics;
using Raylib_cs;
using Velkar.Desktop.Input;
using Velkar.Desktop.Rendering;
using Velkar.Desktop.UI;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Testing;
using Color = Velkar.Engine.Color;

namespace Velkar.Desktop.Tests;

public sealed class UiDrawerTests
{
    [Fact]
    public void EveryKeyOfTheGameHasAKeyboardKeyOrAGamepadButton()
    {
        var mapped = RaylibInputSource.KeyboardMap.Select(m => m.Key).ToHashSet();
        foreach (var key in Enum.GetValues<Key>())
            if (key != Key.None && !key.ToString().StartsWith("Pad")) Assert.Contains(key, mapped);
        Assert.Contains((Key.Digit7, KeyboardKey.Seven), RaylibInputSource.KeyboardMap);
        Assert.Equal(new Vector2(30f, 700f), RaylibInputSource.ToEngine(new Vector2(30f, 20f), 720));
    }

    /// <summary>Opens a small window, draws one frame of <paramref name="build"/>'s interface and returns what is on screen.</summary>
    private static Image DrawOnce(Action build)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(640, 360, "ui drawer test");
        try
        {
            using var host = new TestHost();
            host.World.Screen.Width = Raylib.GetScreenWidth();
            host.World.Screen.Height = Raylib.GetScreenHeight();
            var drawer = new RaylibUiDrawer(host.World, new DesktopRenderer(host.World, new ScreenCapture()));
            host.World.AddSystem(drawer);
            build();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            host.Step();
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            if (Environment.GetEnvironmentVariable("VELKAR_UI_SHOT") is { } keep) Raylib.ExportImage(shot, keep);
            Raylib.EndDrawing();
            return shot;
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [DisplayFact]
    public void PanelsFillsAndTextLandWhereTheLayoutPutsThem()
    {
        var shot = DrawOnce(() =>
        {
            var canvas = UiBuild.Canvas("test");
            canvas.ReferenceResolution = new Vector2(640f, 360f);
            // Bottom-left quarter: a solid lime panel (engine y up, so it is the lower half of the window).
            var panel = UiBuild.Panel(canvas.GameObject, "panel", UiTheme.Lime, cornerRadius: 0f).At(Vector2.Zero, Vector2.Zero, new Vector2(320f, 180f));
            panel.Glow = 0f;
            // Top-right: a square with its left half filled in magenta.
            var bar = UiBuild.Panel(canvas.GameObject, "bar", UiTheme.Magenta, cornerRadius: 0f).At(new Vector2(1f), Vector2.Zero, new Vector2(200f, 100f));
            bar.Glow = 0f;
            bar.FillMethod = FillMethod.Radial;
            bar.FillAmount = 0.6f;
            // Bottom-right: a picture whose bottom row is red and top row blue.
            var picture = new Velkar.Engine.Texture2D(1, 2) { FilterMode = FilterMode.Point };
            picture.SetPixel(0, 0, Color.Red);
            picture.SetPixel(0, 1, Color.Blue);
            picture.Apply();
            UiBuild.Image(canvas.GameObject, "picture", picture, preserveAspect: false).At(new Vector2(1f, 0f), Vector2.Zero, new Vector2(100f, 100f));
            UiBuild.Label(canvas.GameObject, "label", "VELKAR", 60f).At(new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 80f)).Color = Color.White;
        });
        try
        {
            // Window coordinates: y down.
            Assert.Equal(Rgb(UiTheme.Lime), Pixel(shot, 100, 300));
            Assert.Equal((0, 0, 0), Pixel(shot, 100, 100));
            Assert.Equal(Rgb(UiTheme.Magenta), Pixel(shot, 638, 98)); // the bottom-right corner is not cut off
            Assert.Equal(Rgb(UiTheme.Magenta), Pixel(shot, 520, 95)); // past half a turn, left of the bottom middle
            Assert.Equal((0, 0, 0), Pixel(shot, 460, 90));            // the bottom-left corner is still empty
            Assert.Equal((0, 0, 255), Pixel(shot, 590, 270));
            Assert.Equal((255, 0, 0), Pixel(shot, 590, 350));
            int lit = 0;
            for (int x = 200; x < 440; x += 2)
                for (int y = 150; y < 210; y += 2)
                    if (Pixel(shot, x, y).r > 200) lit++;
            Assert.InRange(lit, 100, 2000);
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [DisplayFact]
    public void APictureTurnedAQuarterCounterClockwise_HasItsBottomOnTheRight()
    {
        var shot = DrawOnce(() =>
        {
            var canvas = UiBuild.Canvas("test");
            canvas.ReferenceResolution = new Vector2(640f, 360f);
            // Bottom row red, top row blue; turned a quarter, the bottom comes round to the right.
            var picture = new Velkar.Engine.Texture2D(1, 2) { FilterMode = FilterMode.Point };
            picture.SetPixel(0, 0, Color.Red);
            picture.SetPixel(0, 1, Color.Blue);
            picture.Apply();
            var image = UiBuild.Image(canvas.GameObject, "picture", picture, preserveAspect: false).At(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f));
            image.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);
        });
        try
        {
            Assert.Equal((255, 0, 0), Pixel(shot, 350, 180));
            Assert.Equal((0, 0, 255), Pixel(shot, 290, 180));
            Assert.Equal((0, 0, 0), Pixel(shot, 320, 120));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    private static (int r, int g, int b) Pixel(Image image, int x, int y)
    {
        var c = Raylib.GetImageColor(image, x, y);
        return (c.R, c.G, c.B);
    }

    private static (int r, int g, int b) Rgb(Color c)
    {
        var b = c.ToColor32();
        return (b.R, b.G, b.B);
    }
}
