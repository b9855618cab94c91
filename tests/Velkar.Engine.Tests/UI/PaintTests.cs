/*
 * Checks what the UI hands to a painter for filled images, rolled pictures and text, plus the tint
 * of a button's face. The painting tests build a canvas inside a TestHost, set properties, then
 * call Paint, which runs a frame and returns a fresh RecordingPainter to compare with exact
 * rectangles and positions. Coordinates start at the lower left with y pointing up, and the
 * default screen is 1280 by 720. The host has to exist before anything is built, because UiBuild
 * is given no world.
 */
using System.Numerics;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Engine.Tests.UI;

public class PaintTests
{
    /// <summary>
    /// Steps a frame before painting, so that property changes made since the last call have been
    /// through an update. The new painter on each call keeps Assert.Single valid when a test paints
    /// twice.
    /// </summary>
    private static RecordingPainter Paint(TestHost host)
    {
        host.Step();
        var painter = new RecordingPainter();
        host.World.GetOrAddSystem<UiSystem>().Paint(painter);
        return painter;
    }

    /// <summary>
    /// The cut applies equally to the destination and to the picture region, so the picture is
    /// cropped and not squeezed. Horizontal from the end at 0.25 keeps 100 of 400 units, starting
    /// at x 300, and the region starts at 0.75. FillMethod.None ignores the amount, and an amount
    /// of 7 counts as 1.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 0.25f, 0f, 0f, 100f, 100f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, true, 0.25f, 300f, 0f, 100f, 100f, 0.75f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Vertical, false, 0.5f, 0f, 0f, 400f, 50f, 0f, 0f, 1f, 0.5f)]
    [InlineData(FillMethod.Vertical, true, 0.5f, 0f, 50f, 400f, 50f, 0f, 0.5f, 1f, 0.5f)]
    [InlineData(FillMethod.None, false, 0.1f, 0f, 0f, 400f, 100f, 0f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Horizontal, false, 7f, 0f, 0f, 400f, 100f, 0f, 0f, 1f, 1f)]
    public void FilledImagesCutTheirPictureAndRectangle(FillMethod method, bool fromEnd, float amount,
        float x, float y, float w, float h, float u, float v, float uw, float vh)
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("hud");
        var image = UiBuild.Image(canvas.GameObject, "bar", Texture2D.Solid(4, 4, Color.White), preserveAspect: false)
            .At(Vector2.Zero, Vector2.Zero, new Vector2(400f, 100f));
        image.FillMethod = method;
        image.FillFromEnd = fromEnd;
        image.FillAmount = amount;

        var drawn = Assert.Single(Paint(host).Textures);
        Assert.Equal(new Rect(x, y, w, h), drawn.Dest);
        Assert.Equal(new Rect(u, v, uw, vh), drawn.Region);
    }

    [Fact]
    public void Image_FillsAndFits_PaintsRadialFillsEmptyBarsAndFittedPictures()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("hud");
        var ring = UiBuild.Panel(canvas.GameObject, "ring").At(Vector2.Zero, Vector2.Zero, new Vector2(100f, 100f));
        ring.Glow = 0f;
        ring.FillMethod = FillMethod.Radial;
        ring.FillAmount = 0.3f;
        ring.FillFromEnd = true;
        // Anchored to the upper right corner, so it would cover x 1180 to 1280, apart from the
        // ring and the photo.
        var empty = UiBuild.Panel(canvas.GameObject, "empty").At(new Vector2(1f), Vector2.Zero, new Vector2(100f, 100f));
        empty.FillMethod = FillMethod.Horizontal;
        empty.FillAmount = 0f;
        // A 2:1 picture in a square keeps its shape, centred.
        UiBuild.Image(canvas.GameObject, "photo", Texture2D.Solid(200, 100, Color.White)).At(new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 300f));

        var painter = Paint(host);
        var radial = Assert.Single(painter.Radials);
        Assert.Equal((0.3f, false), (radial.Amount, radial.Clockwise));
        // Only the empty bar reaches that far right, so this shows that a fill amount of zero
        // paints no rectangle for it.
        Assert.DoesNotContain(painter.Fills, f => f.Rect.X >= 1180f);
        // The square spans x 490 to 790 and y 210 to 510. Fitting 2:1 into a width of 300 gives a
        // height of 150, so the picture starts at y 360 - 75 = 285.
        Assert.Equal(new Rect(490f, 285f, 300f, 150f), Assert.Single(painter.Textures).Dest);
    }

    [Fact]
    public void Picture_ObjectRolled_TurnsWhileItsRectangleAndChildrenDoNot()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("hud");
        var box = UiBuild.Image(canvas.GameObject, "box", Texture2D.Solid(4, 4, Color.White), preserveAspect: false)
            .At(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 200f));
        UiBuild.Image(box.GameObject, "tag", Texture2D.Solid(4, 4, Color.White), preserveAspect: false);
        box.Transform.LocalEulerAngles = new Vector3(0f, 0f, 350f);

        var painter = Paint(host);
        // The parent is painted before its child, so index 0 is the box and index 1 the tag. The
        // rectangle stays the unrotated one, 640 - 100 and 360 - 100; the roll travels separately
        // as the rotation argument.
        Assert.Equal(new Rect(540f, 260f, 200f, 200f), painter.Textures[0].Dest);
        Assert.Equal(350f, painter.TextureRotations[0], 3);
        Assert.Equal(0f, painter.TextureRotations[1]);
    }

    [Fact]
    public void Text_LongerThanALine_WrapsAtWordsAndAlignsInItsRectangle()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("hud");
        // Fixed metrics: 10 units a character at size 20, lines 25 apart; the box fits 12 characters.
        var label = UiBuild.Label(canvas.GameObject, "msg", "REWARD IN 01:02:03\nGO", 20f, TextAlignment.UpperRight)
            .At(Vector2.Zero, Vector2.Zero, new Vector2(120f, 100f));
        label.Effect = TextEffect.None;

        var texts = Paint(host).Texts;
        // "REWARD IN" plus the next word would be 18 characters, over the limit of 12, so the line
        // breaks at the space and drops it. The newline forces the last break.
        Assert.Equal(["REWARD IN", "01:02:03", "GO"], texts.Select(t => t.Text));
        // Right alignment puts x at 120 minus the line's width: 9 characters leave 30, 8 leave 40
        // and 2 leave 100. The tops go down from 100 in steps of 25.
        Assert.Equal(new Vector2(30f, 100f), texts[0].TopLeft);
        Assert.Equal(new Vector2(40f, 75f), texts[1].TopLeft);
        Assert.Equal(new Vector2(100f, 50f), texts[2].TopLeft);

        label.Alignment = TextAlignment.MiddleCenter;
        label.Wrap = false;
        label.Text = "ABCDEFGHIJKLMNOP";
        texts = Paint(host).Texts;
        // Without wrapping, 16 characters are 160 wide in a box of 120, so centring overflows both
        // sides equally: (120 - 160) / 2 = -20. The line's top is the middle plus half a line, 50
        // + 12.5.
        Assert.Equal(new Vector2(-20f, 62.5f), Assert.Single(texts).TopLeft);
    }

    [Fact]
    public void Text_ShownAsANumberOrFormatted_PaintsItsCharactersLaysOutAgainAsTheyChangeAndCopiesWithItsObject()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("hud");
        // Fixed metrics: 10 units a character; aligned right in a box 120 wide.
        var label = UiBuild.Label(canvas.GameObject, "score", "BEST", 20f, TextAlignment.UpperRight)
            .At(Vector2.Zero, Vector2.Zero, new Vector2(120f, 100f));
        label.Effect = TextEffect.None;

        label.SetNumber(7);
        var texts = Paint(host).Texts;
        Assert.Equal("7", Assert.Single(texts).Text);
        Assert.Equal(110f, texts[0].TopLeft.X);

        // The longer number must be measured again: six characters with the sign take 60 units, so
        // x moves from 110 to 60. A layout kept from the single digit would leave it at 110.
        label.SetNumber(-12345);
        texts = Paint(host).Texts;
        Assert.Equal("-12345", Assert.Single(texts).Text);
        Assert.Equal(60f, texts[0].TopLeft.X);
        Assert.Equal("-12345", label.Text);

        label.SetText($"NEED {12}");
        Assert.Equal("NEED 12", Assert.Single(Paint(host).Texts).Text);

        // One more than int.MaxValue, so the value has to pass through as a long.
        label.SetNumber(2_147_483_648L);
        // Copied while the label shows a number, then the source gets other text. The copy must
        // carry the number's characters and not follow the source afterwards.
        var copy = EngineObject.Instantiate(label.GameObject, canvas.Transform).GetComponent<UiText>()!;
        label.Text = "GO";
        // Sorted because the paint order of the two labels is not under test; ordinal order puts
        // digits before letters.
        Assert.Equal(["2147483648", "GO"], Paint(host).Texts.Select(t => t.Text).Order(StringComparer.Ordinal));
        Assert.Equal("2147483648", copy.Text);
    }

    [Fact]
    public void Text_WordLongerThanTheLine_IsCutAndScalesWithTheWindow()
    {
        using var host = new TestHost();
        // Twice the default size in both directions, so one canvas unit becomes two pixels, and
        // size 20 is painted at 40.
        host.World.Screen.Width = 2560;
        host.World.Screen.Height = 1440;
        var canvas = UiBuild.Canvas("hud");
        var label = UiBuild.Label(canvas.GameObject, "msg", "ABCDEFGHIJ KL", 20f, TextAlignment.LowerLeft)
            .At(Vector2.Zero, Vector2.Zero, new Vector2(60f, 100f));
        label.Effect = TextEffect.Shadow;

        var texts = Paint(host).Texts;
        // Six characters fit in 60 units, so the ten-letter word is cut after F. "GHIJ KL" would
        // need seven, so KL gets its own line. Each line appears twice because its shadow is
        // painted just before it.
        Assert.Equal(["ABCDEF", "ABCDEF", "GHIJ", "GHIJ", "KL", "KL"], texts.Select(t => t.Text));
        Assert.All(texts, t => Assert.Equal(40f, t.Size));
        Assert.Equal(new Vector2(4f, 146f), texts[0].TopLeft); // shadow, 2 units right and down
        // Three lines of 25 units stand on the lower edge, so the first line's top is 75 units, or
        // 150 pixels. The shadow offset of 2 units becomes 4 pixels.
        Assert.Equal(new Vector2(0f, 150f), texts[1].TopLeft);
    }

    [Fact]
    public void Button_HoveredAndPressed_LooksFollow()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        var button = UiBuild.Button(canvas.GameObject, "play", "PLAY").At(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        var face = (UiImage)button.TargetGraphic!;

        host.Step();
        Assert.Equal(button.NormalColor, face.stateTint);
        // No frame runs between press and release, so the next Step finds the pointer resting over
        // the button, which must show the hover look.
        host.PointerDown(640f, 360f);
        host.PointerUp();
        host.Step();
        Assert.Equal(button.HoverColor, face.stateTint);
        host.PointerDown(640f, 360f);
        host.Step();
        Assert.Equal(button.PressedColor, face.stateTint);
    }
}
