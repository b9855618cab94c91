/*
 * Checks the life of a toast and its place on the screen. The first test steps time through
 * fade-in, stay and fade-out, reading Alpha and IsDestroyed at chosen moments. The second lays out
 * a long toast in windows of different shapes, measures card and text, then taps a button beneath
 * it.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Dialogs;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Dialogs;

public class ToastTests
{
    [Fact]
    public void Toast_Shown_FadesInStaysThenGoesAndAnotherReplacesIt()
    {
        using var host = new TestHost();
        var first = Toast.Show("first", seconds: 2f);
        host.StepSeconds(0.05f);
        Assert.InRange(first.Alpha, 0.01f, 0.99f);
        host.StepSeconds(1f);
        Assert.Equal(1f, first.Alpha);

        // Showing a second toast while the first still has time left destroys the first, so the
        // two never overlap.
        var second = Toast.Show("Saved to /home/player/Pictures/Velkar/screenshot.png; the message is on the clipboard.", seconds: 2f);
        host.Step();
        Assert.True(first.IsDestroyed);
        // Stops halfway through the fade-out, where alpha lies strictly between 0 and 1. The
        // further full fade-out below overshoots the end by half its length, so small step errors
        // don't matter.
        host.StepSeconds(Toast.FadeInSeconds + 2f + Toast.FadeOutSeconds / 2f);
        Assert.InRange(second.Alpha, 0.01f, 0.99f);
        host.StepSeconds(Toast.FadeOutSeconds);
        Assert.True(second.IsDestroyed);
        Assert.Null(EngineObject.FindObjectOfType<Toast>());
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 900)]
    [InlineData(1920, 1080)]
    public void Toast_AnyWindow_StaysInTheBottomStripInsideTheWindowAndLetsPressesThrough(int width, int height)
    {
        using var host = new TestHost();
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        int presses = 0;
        var canvas = UiBuild.Canvas("Below");
        canvas.MinimumWidth = 900f; // as the game's screens
        UiBuild.Button(canvas.GameObject, "Under", "UNDER", () => presses++).At(new Vector2(0.5f, 0f), new Vector2(0f, 30f), new Vector2(200f, 40f));
        // 180 characters without a space offer no word break, the hardest case for fitting the
        // text on two lines.
        var toast = Toast.Show(new string('x', 180));
        host.StepSeconds(0.5f);

        var card = toast.GameObject.Transform.Find("Card")!.GameObject.GetComponent<UiRect>()!;
        var text = card.Transform.Find("Text")!.GameObject.GetComponent<UiText>()!;
        // Rectangles are in pixels, while Toast.Height and font sizes are in canvas units. This
        // factor converts between them: multiply to get pixels, divide to get units.
        float unit = toast.GetComponent<Canvas>()!.ScaleFactor;
        Assert.True(card.Rect.X >= 0 && card.Rect.X + card.Rect.Width <= width, $"toast {card.Rect} in a {width}×{height} window");
        Assert.True(card.Rect.Y >= 0 && card.Rect.Y + card.Rect.Height <= Toast.Height * unit + 0.5f, $"toast {card.Rect} above the bottom strip");
        // Two lines at most in the width it has (the window draws with a font about this wide), and inside the card.
        text.Layout(FixedFontMetrics.Instance, text.Rect.Width / unit);
        Assert.InRange(text.LineCount, 1, 2);
        Assert.True(text.LineCount * FixedFontMetrics.Instance.LineHeight(text.FontSize) <= text.Rect.Height / unit + 0.01f,
            $"{text.LineCount} lines at {text.FontSize} in a text box {text.Rect.Height / unit} units high");
        Assert.True(text.Rect.Y >= card.Rect.Y && text.Rect.Y + text.Rect.Height <= card.Rect.Y + card.Rect.Height);

        // The tap lands inside the bottom strip, over the button. A toast that caught presses
        // would leave the count at 0.
        host.Tap(new Vector2(width / 2f, 50f * unit));
        host.Step();
        Assert.Equal(1, presses);
    }
}
