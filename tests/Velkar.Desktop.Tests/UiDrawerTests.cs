using System.Numerics;
using Raylib_cs;
using Velkar.Desktop.Input;
using Velkar.Desktop.Rendering;
using Velkar.Desktop.UI;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Dialogs;
using Velkar.Testing;
using Color = Velkar.Engine.Color;

namespace Velkar.Desktop.Tests;

[Collection(GpuCollection.Name)]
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

    [Theory]
    [InlineData("M X Backspace A", "Mxa", false, "Mxa", "2:Backspace")]
    [InlineData("Space Left Home One", " 1", false, " 1", "1:Left 1:Home")]
    // A dead key brings no character of its own: the order is not known, the keys come after the characters.
    [InlineData("Apostrophe E Backspace", "\u00E9", false, "\u00E9", "")]
    [InlineData("A Backspace", "a", true, "a", "")]
    public void KeysAndCharacters_OfOneFrame_KeepTheirOrderWhenEveryTypingKeyBroughtOneCharacter(
        string presses, string chars, bool commanding, string typed, string placed)
    {
        var state = new InputState();
        RaylibInputSource.AddTyping(state, presses.Split(' ').Select(Enum.Parse<KeyboardKey>).ToList(), chars.Select(c => (int)c).ToList(), commanding);
        Assert.Equal(typed, state.TypedText);
        Assert.Equal(placed, string.Join(" ", state.TypedKeys.Select(k => $"{k.After}:{k.Key}")));
    }

    /// <summary>Draws one frame of <paramref name="build"/>'s interface in the test window and returns what is on screen.</summary>
    private static Image DrawOnce(Action build)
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
    public void Glow_AroundAPanel_FadesOutInItsLayersAndEndsAtItsSpread()
    {
        // A white glow of 16 pixels around a black square panel in the middle of a black window.
        var shot = DrawOnce(() =>
        {
            var canvas = UiBuild.Canvas("test");
            canvas.ReferenceResolution = new Vector2(640f, 360f);
            var panel = UiBuild.Panel(canvas.GameObject, "panel", Color.Black, cornerRadius: 0f).At(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f));
            panel.Glow = 16f;
            panel.GlowColor = Color.White;
        });
        try
        {
            // Eight layers, 2 pixels apart: a pixel right of the panel's edge lies in every layer that reaches it, and
            // the layers' opacities (fading with the square of their rank) add up by blending one over the other.
            const int right = 370, row = 180;
            int Expected(float beyond)
            {
                float seen = 1f;
                for (int i = 1; i <= 8; i++)
                {
                    if (beyond > 16f * i / 8) continue;
                    float fade = 1f - (i - 1f) / 8;
                    seen *= 1f - MathF.Round(255f * fade * fade * 2f / 8) / 255f;
                }
                return (int)MathF.Round(255f * (1f - seen));
            }
            foreach (int x in new[] { 0, 1, 3, 6, 9, 12, 15 })
                Assert.InRange(Pixel(shot, right + x, row).r, Expected(x + 0.5f) - 2, Expected(x + 0.5f) + 2);
            Assert.Equal((0, 0, 0), Pixel(shot, right + 17, row));
            Assert.Equal((0, 0, 0), Pixel(shot, 320, row)); // the panel itself, drawn over its glow
            Assert.Equal(Pixel(shot, right + 5, row), Pixel(shot, 320, 130 - 6)); // the same halo above as to the right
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

    [DisplayFact]
    public void ModalCard_OverABrightScreen_ShowsNothingOfIt()
    {
        var shot = DrawOnce(() =>
        {
            // The screen under the alert: white all over, as bright as any text on it.
            var screen = UiBuild.Canvas("screen");
            UiBuild.Panel(screen.GameObject, "bright", Color.White, cornerRadius: 0f).Glow = 0f;
            AlertDialog.Show("", "");
        });
        try
        {
            // Inside the card, left of its button and under its empty message line: the card's own colour.
            Assert.Equal(Rgb(UiTheme.Panel), Pixel(shot, 180, 175));
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [DisplayTheory]
    [InlineData(18f)]
    [InlineData(40f)]
    [InlineData(90f)]
    public void NameLettersBeyondLatin1_AreDrawnAsThemselves_NotAsTheMissingGlyph(float size)
    {
        // The same box twice: the letters on the left, the question marks a missing glyph is drawn as on the right.
        var shot = DrawOnce(() =>
        {
            var canvas = UiBuild.Canvas("test");
            canvas.ReferenceResolution = new Vector2(640f, 360f);
            UiBuild.Label(canvas.GameObject, "letters", "ŁΣЖ", size).At(new Vector2(0.25f, 0.5f), Vector2.Zero, new Vector2(300f, 200f)).Color = Color.White;
            UiBuild.Label(canvas.GameObject, "unknown", "???", size).At(new Vector2(0.75f, 0.5f), Vector2.Zero, new Vector2(300f, 200f)).Color = Color.White;
        });
        try
        {
            // Each text's lit pixels, from the top-left corner of what it lit.
            HashSet<(int, int)> Ink(int fromX)
            {
                var lit = new List<(int X, int Y)>();
                for (int x = fromX; x < fromX + 320; x++)
                    for (int y = 0; y < 360; y++)
                        if (Pixel(shot, x, y).r > 128) lit.Add((x, y));
                if (lit.Count == 0) return [];
                int left = lit.Min(p => p.X), top = lit.Min(p => p.Y);
                return lit.Select(p => (p.X - left, p.Y - top)).ToHashSet();
            }
            var letters = Ink(0);
            var unknown = Ink(320);
            Assert.True(letters.Count > 10 && unknown.Count > 10, $"both texts were drawn ({letters.Count} and {unknown.Count} lit pixels)");
            int differ = letters.Count + unknown.Count - 2 * letters.Intersect(unknown).Count();
            Assert.True(differ > letters.Count / 4, $"the letters look like question marks ({differ} pixels differ of {letters.Count})");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [DisplayTheory]
    [InlineData(12.3f, 31.6f)]
    // Glyphs of the copies on half-way places, which round to the even pixel.
    [InlineData(13.5f, 30.5f)]
    public void OutlinedText_KeptAsOnePicture_LooksAsItsEightCopiesDrawnOneByOne(float x, float y)
    {
        using var fonts = new UiFonts();
        using var rims = new TextRims(fonts);
        var faint = new Raylib_cs.Color(255, 46, 136, 41);
        // The picture is made on the second frame and drawn on the third; the fourth draws the copies one by one.
        var shots = new Image[2];
        for (int frame = 0; frame < 4; frame++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(40, 40, 60, 255));
            rims.NextFrame();
            rims.Draw("VEL", new Vector2(x, y), 100f, 9f, faint, clipped: frame == 3);
            Rlgl.DrawRenderBatchActive();
            if (frame >= 2) shots[frame - 2] = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
        }
        try
        {
            int worst = 0, lit = 0;
            for (int py = 0; py < 200; py++)
                for (int px = 0; px < 640; px++)
                {
                    var (a, b) = (Pixel(shots[0], px, py), Pixel(shots[1], px, py));
                    if (b.r > 60) lit++;
                    worst = Math.Max(worst, Math.Max(Math.Abs(a.r - b.r), Math.Max(Math.Abs(a.g - b.g), Math.Abs(a.b - b.b))));
                }
            Assert.True(lit > 500, $"the rim was drawn ({lit} lit pixels)");
            Assert.True(worst <= 3, $"the picture differs from the copies by up to {worst} levels");
        }
        finally
        {
            foreach (var shot in shots) Raylib.UnloadImage(shot);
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
