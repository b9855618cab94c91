/*
 * Tests the VirtualFinger system, which turns keys, the left stick or a side set from code into a
 * held pointer on one half of the screen. Each test adds the system to a host's world, feeds
 * input, steps a frame and then reads the finger's active side or what a probe behaviour saw in
 * Update. Together they fix the priority: a real pointer first, then the side held by code, then
 * the devices.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.UI;

public class VirtualFingerTests
{
    private sealed class PadHost : TestHost
    {
        public Vector2 Stick;

        /// <summary>
        /// The stick is written after the base call, so the test's value is what stays in the
        /// state.
        /// </summary>
        public override void Sample(InputState state)
        {
            base.Sample(state);
            state.LeftStick = Stick;
        }
    }

    /// <summary>Records what the game's behaviours see of the pointer in Update.</summary>
    private sealed class PointerProbe : Behaviour
    {
        /// <summary>
        /// Overwritten in each Update, so they describe the last frame only and must be checked
        /// before the next step.
        /// </summary>
        public bool held, pressed, released;
        public Vector2 position;

        protected internal override void Update()
        {
            held = Input.GetMouseButton(0);
            pressed = Input.GetMouseButtonDown(0);
            released = Input.GetMouseButtonUp(0);
            position = Input.MousePosition;
        }
    }

    private static PointerProbe Probe() => new GameObject("probe").AddComponent<PointerProbe>();

    /// <summary>
    /// The pointer lands in the middle of its half: x 320 or 960 of 1280, at half height, 360.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, 320f)]
    [InlineData(Key.A, 320f)]
    [InlineData(Key.PadLeft, 320f)]
    [InlineData(Key.Right, 960f)]
    [InlineData(Key.D, 960f)]
    [InlineData(Key.PadRight, 960f)]
    public void KeysHoldThePointerOnTheirHalf(Key key, float expectedX)
    {
        using var host = new TestHost();
        host.World.GetOrAddSystem<VirtualFinger>();
        var probe = Probe();

        host.KeyDown(key);
        host.Step();
        Assert.True(probe.held);
        Assert.True(probe.pressed);
        Assert.Equal(new Vector2(expectedX, 360f), probe.position);
        Assert.True(host.World.Input.PointerIsVirtual);

        host.Step();
        Assert.True(probe.held);
        // Pressed is true only in the first frame of the hold, as with a real press.
        Assert.False(probe.pressed);

        host.KeyUp(key);
        host.Step();
        Assert.False(probe.held);
        Assert.True(probe.released);
    }

    [Fact]
    public void VirtualFinger_OppositeSidesTogether_HoldsNothing()
    {
        using var host = new TestHost();
        var finger = host.World.GetOrAddSystem<VirtualFinger>();
        var probe = Probe();
        // One arrow and one letter key, so it is the sides that cancel out, not two keys of the
        // same set.
        host.KeyDown(Key.Left);
        host.KeyDown(Key.D);
        host.Step();
        Assert.False(probe.held);
        Assert.Equal(FingerSide.None, finger.Active);
    }

    /// <summary>
    /// 0.3 and -0.49 hold nothing while 0.6 and -0.8 do, so the threshold lies between 0.49 and 0.6
    /// in size.
    /// </summary>
    [Theory]
    [InlineData(-0.8f, FingerSide.Left)]
    [InlineData(0.6f, FingerSide.Right)]
    [InlineData(0.3f, FingerSide.None)]
    [InlineData(-0.49f, FingerSide.None)]
    public void StickPastTheThresholdHoldsItsSide(float x, FingerSide expected)
    {
        // The strong upward tilt of 0.9 is there to show that only the sideways part counts.
        using var host = new PadHost { Stick = new Vector2(x, 0.9f) };
        var finger = host.World.GetOrAddSystem<VirtualFinger>();
        var probe = Probe();
        host.Step();
        Assert.Equal(expected, finger.Active);
        Assert.Equal(expected != FingerSide.None, probe.held);
    }

    [Fact]
    public void VirtualFinger_RealPointerKeysAndCode_PointerWins()
    {
        using var host = new TestHost();
        var finger = host.World.GetOrAddSystem<VirtualFinger>();
        // Code, key and real pointer all ask for something different in the same frame, and the
        // real pointer must win.
        finger.Hold = FingerSide.Right;
        var probe = Probe();
        host.KeyDown(Key.Left);
        host.PointerDown(100f, 50f);
        host.Step();
        Assert.Equal(FingerSide.None, finger.Active);
        Assert.Equal(new Vector2(100f, 50f), probe.position);
        Assert.False(host.World.Input.PointerIsVirtual);

        // Letting go of the real pointer hands it back to the finger at once.
        host.PointerUp();
        host.Step();
        // Key.Left is still down, so getting Right also shows that the side held by code beats the
        // keys.
        Assert.Equal(FingerSide.Right, finger.Active);
        Assert.Equal(new Vector2(960f, 360f), probe.position);
    }

    [Fact]
    public void VirtualFinger_CodeHold_OverridesKeysAndReleasesWhenCleared()
    {
        using var host = new TestHost();
        var finger = host.World.GetOrAddSystem<VirtualFinger>();
        var probe = Probe();
        host.KeyDown(Key.Right);
        finger.Hold = FingerSide.Left;
        host.Step();
        Assert.Equal(320f, probe.position.X);

        finger.Hold = FingerSide.None;
        // Both have to go: with the hold cleared but the key still down, the finger would move to
        // the right half instead of letting go.
        host.KeyUp(Key.Right);
        host.Step();
        Assert.False(probe.held);
        Assert.True(probe.released);
    }

    [Fact]
    public void VirtualFinger_WithoutAnInputSource_StillLetsGo()
    {
        using var host = new TestHost();
        // No devices are sampled in this world, so the finger alone must both set the pointer and
        // clear it again.
        host.World.InputSource = null;
        var finger = host.World.GetOrAddSystem<VirtualFinger>();
        finger.Hold = FingerSide.Left;
        host.Step();
        Assert.True(host.World.Input.PointerHeld);
        finger.Hold = FingerSide.None;
        host.Step();
        Assert.False(host.World.Input.PointerHeld);
    }

    [Fact]
    public void VirtualFinger_DevicesSuppressed_AreIgnoredButCodeStillHolds()
    {
        using var host = new TestHost();
        var finger = host.World.GetOrAddSystem<VirtualFinger>();
        // Shuts out keys but not Hold: A gives no side, while the hold set afterwards still works.
        finger.DevicesSuppressed = true;
        host.KeyDown(Key.A);
        host.Step();
        Assert.Equal(FingerSide.None, finger.Active);
        finger.Hold = FingerSide.Right;
        host.Step();
        Assert.Equal(FingerSide.Right, finger.Active);
    }
}
