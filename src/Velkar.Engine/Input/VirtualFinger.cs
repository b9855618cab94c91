using System.Numerics;

namespace Velkar.Engine;

/// <summary>Which half of the screen the virtual finger touches.</summary>
public enum FingerSide { None, Left, Right }

/// <summary>
/// Lets the keyboard, a gamepad or code steer like a finger: ←/→, A/D, the d-pad or the left stick
/// pushed to one side hold the primary pointer on that half of the screen (at a quarter of the width
/// from that edge, mid height). A real pointer that is held always wins. The finger is applied right
/// after input is sampled, so every behaviour sees it as an ordinary held pointer
/// (<see cref="InputState.PointerIsVirtual"/> tells it apart; the interface ignores it).
/// </summary>
public sealed class VirtualFinger : IWorldSystem<VirtualFinger>
{
    /// <summary>How far the stick must be pushed sideways to count.</summary>
    public const float StickThreshold = 0.5f;

    private readonly World world;

    private VirtualFinger(World world) => this.world = world;

    static VirtualFinger IWorldSystem<VirtualFinger>.Create(World world) => new(world);

    public SystemStage Stage => SystemStage.Input;

    /// <summary>A side held by code (the autopilot); while not None it overrides keys and stick.</summary>
    public FingerSide Hold { get; set; }

    /// <summary>While set, keys and stick are ignored (a text field has the keyboard); a code hold still counts.</summary>
    public bool DevicesSuppressed { get; set; }

    /// <summary>The side the finger holds in this frame; None while a real pointer is held.</summary>
    public FingerSide Active { get; private set; }

    void IWorldSystem.OnInputSampled(InputState input)
    {
        Active = FingerSide.None;
        if (input.PointerHeld && !input.PointerIsVirtual) return;

        var side = Hold != FingerSide.None ? Hold
            : DevicesSuppressed ? FingerSide.None
            : SideFromDevices(input);
        if (side == FingerSide.None)
        {
            // A source that does not rewrite the pointer every frame must not keep the finger down.
            if (input.PointerIsVirtual) input.SetPointer(false, input.PointerPosition);
            return;
        }

        Active = side;
        var screen = world.Screen;
        float x = screen.Width * (side == FingerSide.Left ? 0.25f : 0.75f);
        input.SetVirtualPointer(new Vector2(x, screen.Height * 0.5f));
    }

    private static FingerSide SideFromDevices(InputState input)
    {
        bool left = KeyBindings.SteerLeft.IsHeld(input) || input.LeftStick.X <= -StickThreshold;
        bool right = KeyBindings.SteerRight.IsHeld(input) || input.LeftStick.X >= StickThreshold;
        if (left == right) return FingerSide.None;
        return left ? FingerSide.Left : FingerSide.Right;
    }
}
