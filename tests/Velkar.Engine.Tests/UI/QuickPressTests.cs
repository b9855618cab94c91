/*
 * Makes sure a press and release that both arrive between two frames are not lost. The host's
 * quick tap and quick click queue such input, and the tests then step frame by frame and compare
 * the held, down and up flags. The press shows in the first frame and the release in the one
 * after, so game code polling once per frame sees both.
 */
using System.Numerics;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Engine.Tests.UI;

/// <summary>Presses whose release also comes before the next frame: touchpad taps, touch screens, fast clicks and key taps.</summary>
public class QuickPressTests
{
    /// <summary>
    /// Gathers the three flags of the current frame, so one assert also rules out combinations such
    /// as down and up together.
    /// </summary>
    private static (bool Held, bool Down, bool Up) KeyNow(TestHost host, Key key) =>
        (host.World.Input.GetKey(key), host.World.Input.GetKeyDown(key), host.World.Input.GetKeyUp(key));

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.J)]
    [InlineData(Key.PadA)]
    public void AKeyTapBetweenTwoFrames_IsAPressInTheNextFrame_AndAReleaseInTheOneAfter(Key key)
    {
        using var host = new TestHost();
        host.Step();
        host.QuickKeyTap(key);
        host.Step();
        Assert.Equal((true, true, false), KeyNow(host, key));
        Assert.True(host.World.Input.AnyKeyDown);
        host.Step();
        Assert.Equal((false, false, true), KeyNow(host, key));
        host.Step();
        Assert.Equal((false, false, false), KeyNow(host, key));
    }

    [Fact]
    public void AKeyReleasedAndPressedAgainBetweenTwoFrames_IsANewPress()
    {
        using var host = new TestHost();
        host.KeyDown(Key.Space);
        host.Step();
        Assert.Equal((true, true, false), KeyNow(host, Key.Space));
        host.Step();
        Assert.Equal((true, false, false), KeyNow(host, Key.Space));
        // The key is already held here, so without special handling the next frame would only show
        // it as still held. It must report down again.
        host.QuickKeyTap(Key.Space);
        host.Step();
        Assert.Equal((true, true, false), KeyNow(host, Key.Space));
    }

    [Fact]
    public void AQuickClick_PressesThePointerForOneFrame_AndClicksTheButtonUnderIt()
    {
        using var host = new TestHost();
        int clicks = 0;
        var canvas = UiBuild.Canvas("menu");
        UiBuild.Button(canvas.GameObject, "play", "PLAY", () => clicks++).At(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        var input = host.World.Input;
        host.Step();

        host.QuickClick(new Vector2(640f, 360f));
        host.Step();
        Assert.Equal((true, true, false), (input.PointerHeld, input.PointerPressed, input.PointerReleased));
        host.Step();
        Assert.Equal((false, false, true), (input.PointerHeld, input.PointerPressed, input.PointerReleased));
        // The button clicks in the release frame, so the count is read after the second step.
        Assert.Equal(1, clicks);

        // Five quick clicks in a row are five clicks.
        for (int i = 0; i < 5; i++)
        {
            host.QuickClick(new Vector2(640f, 360f));
            // Each click needs its press frame and its release frame before the next one is
            // queued; with the first click that makes six.
            host.Step(2);
        }
        Assert.Equal(6, clicks);
    }
}
