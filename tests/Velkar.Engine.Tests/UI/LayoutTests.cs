/*
 * Checks how canvases turn units into window pixels and how anchors, pivots, scale and stretching
 * place elements. Most tests set the window size, build a canvas with a few groups, step the host
 * so the layout is worked out, and compare pixel rectangles. The reference size is 1280 by 720
 * units, and y grows upward from the bottom. The last test looks at the paint order of several
 * canvases instead.
 */
using System.Numerics;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// Tests that do not call this rely on the host's 1280 by 720 window.
    /// </summary>
    private static void Resize(TestHost host, int width, int height)
    {
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
    }

    /// <summary>
    /// Scale is height / 720. At 2560 by 1440 it is 2, so the badge's right edge is at 2560 - 40 =
    /// 2520 and its left at 2520 - 400 = 2120.
    /// </summary>
    [Theory]
    // window, expected top-right badge, expected stretched bar (inset 10 units)
    [InlineData(1280, 720, 1060f, 600f, 200f, 100f, 10f, 10f, 1260f, 50f)]
    [InlineData(2560, 1440, 2120f, 1200f, 400f, 200f, 20f, 20f, 2520f, 100f)]
    // A wider window at the same height keeps the scale (height decides) and widens stretched elements.
    [InlineData(1920, 720, 1700f, 600f, 200f, 100f, 10f, 10f, 1900f, 50f)]
    public void AnchoredElementsFollowTheWindow(int width, int height,
        float badgeX, float badgeY, float badgeW, float badgeH, float barX, float barY, float barW, float barH)
    {
        using var host = new TestHost();
        Resize(host, width, height);
        var canvas = UiBuild.Canvas("hud");
        var badge = UiBuild.Group(canvas.GameObject, "badge").Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(200f, 100f));
        var bar = UiBuild.Group(canvas.GameObject, "bar");
        bar.AnchorMin = new Vector2(0f, 0f);
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.AnchoredPosition = new Vector2(0f, 10f);
        // On a stretched axis the size is added to the span between the anchors: 1280 - 20 = 1260
        // units wide, which the centred pivot splits into 10 at either side.
        bar.SizeDelta = new Vector2(-20f, 50f);

        host.Step();

        Assert.Equal(new Rect(badgeX, badgeY, badgeW, badgeH), badge.Rect);
        Assert.Equal(new Rect(barX, barY, barW, barH), bar.Rect);
        Assert.Equal(new Vector2(width, height) / (height / 720f), canvas.SizeInUnits);
    }

    [Fact]
    public void Canvas_MatchingWidth_ScalesByTheWindowWidth()
    {
        using var host = new TestHost();
        Resize(host, 640, 720);
        var canvas = UiBuild.Canvas("menu");
        // 0 lets the width alone decide: 640 / 1280 = 0.5. The box is then 50 pixels wide around x
        // 320, so it starts at 295.
        canvas.MatchWidthOrHeight = 0f;
        var box = UiBuild.Group(canvas.GameObject, "box").Place(new Vector2(0.5f), Vector2.Zero, new Vector2(100f, 100f));
        host.Step();
        Assert.Equal(0.5f, canvas.ScaleFactor, 5);
        Assert.Equal(new Rect(295f, 335f, 50f, 50f), box.Rect);
    }

    /// <summary>
    /// In the last row the height alone would give 900 / 720 = 1.25 and only 512 units across, so
    /// the scale drops to 640 / 800 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]      // wide enough: the height decides
    [InlineData(1920, 1080, 1.5f)]
    [InlineData(640, 900, 0.8f)]     // tall and narrow: 800 units across at the least
    public void Canvas_WithAMinimumWidth_NeverGetsNarrowerThanIt(int width, int height, float expected)
    {
        using var host = new TestHost();
        Resize(host, width, height);
        var canvas = UiBuild.Canvas("menu");
        canvas.MinimumWidth = 800f;
        host.Step();
        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The small margin allows for float rounding in the division.
        Assert.True(canvas.SizeInUnits.X >= 800f - 0.01f);
    }

    [Fact]
    public void Scale_LocalOrAnimated_WorksAboutThePivotAndCarriesToChildren()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        // A 200×200 panel with its pivot at its bottom-left corner, at (100, 100).
        var panel = UiBuild.Group(canvas.GameObject, "panel").Place(Vector2.Zero, new Vector2(100f, 100f), new Vector2(200f, 200f));
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        var child = UiBuild.Group(panel.GameObject, "child").Place(new Vector2(1f, 1f), Vector2.Zero, new Vector2(40f, 40f));
        host.Step();
        Assert.Equal(new Rect(100f, 100f, 100f, 100f), panel.Rect);
        // The child's 40 units shrink to 20 pixels, and its top-right corner stays on the panel's
        // at (200, 200), so it starts at 180.
        Assert.Equal(new Rect(180f, 180f, 20f, 20f), child.Rect);
        Assert.Equal(new Vector2(0.5f), child.PixelsPerUnit);

        // Reset so that the animated scale below is the only one at work. It also grows from the
        // pivot, so the corner stays at (100, 100).
        panel.Transform.LocalScale = Vector3.One;
        panel.GameObject.AddComponent<UiAnimator>().AddState("Big", UiMotion.Still().WithScale(2f, 2f));
        host.Step();
        Assert.Equal(new Rect(100f, 100f, 400f, 400f), panel.Rect);
    }

    [Fact]
    public void Size_WithStretchedAnchors_IsReadAndSetInCanvasUnits()
    {
        using var host = new TestHost();
        Resize(host, 2560, 1440);
        var canvas = UiBuild.Canvas("menu");
        var frame = UiBuild.Group(canvas.GameObject, "frame").Stretched(40f);
        // At scale 2 the canvas is 1280 by 720 units; 40 off each side leaves 1200 by 640. The
        // size can be read before any step has run.
        Assert.Equal(new Vector2(1200f, 640f), frame.Size);
        frame.SetSize(new Vector2(1000f, 500f));
        Assert.Equal(new Vector2(1000f, 500f), frame.Size);
        host.Step();
        // 1000 by 500 units are 2000 by 1000 pixels, still centred: (2560 - 2000) / 2 = 280 and
        // (1440 - 1000) / 2 = 220.
        Assert.Equal(new Rect(280f, 220f, 2000f, 1000f), frame.Rect);
    }

    [Fact]
    public void Canvases_SeveralWithHiddenBranches_PaintInSortOrderSkippingHidden()
    {
        using var host = new TestHost();
        // Created first but sorted last, so painting in order of creation would fail the test.
        var top = UiBuild.Canvas("top", sortOrder: 5);
        UiBuild.Label(top.GameObject, "t", "top");
        var bottom = UiBuild.Canvas("bottom", sortOrder: -1);
        UiBuild.Label(bottom.GameObject, "b", "bottom");
        var hidden = UiBuild.Label(bottom.GameObject, "h", "hidden");
        hidden.GameObject.SetActive(false);
        var faded = UiBuild.Group(bottom.GameObject, "faded");
        faded.GameObject.AddComponent<UiGroup>().Alpha = 0f;
        UiBuild.Label(faded.GameObject, "f", "faded");
        host.Step();

        var painter = new RecordingPainter();
        host.World.GetOrAddSystem<UiSystem>().Paint(painter);
        // Each visible label appears twice, as its shadow and then the text itself. The inactive
        // label and the one under a group with alpha 0 leave no trace.
        Assert.Equal(["bottom", "bottom", "top", "top"], painter.Texts.Select(t => t.Text));
    }
}
