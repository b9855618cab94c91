using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// This frame's input. Pointer positions are in pixels with the origin at the bottom-left of the
/// window, y up. The primary pointer is mouse button 0 or the first touch.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.PadStart + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] wasHeld = new bool[KeyCount];
    private readonly System.Text.StringBuilder typed = new();
    private bool pointerWasHeld;

    public bool PointerHeld { get; private set; }
    public Vector2 PointerPosition { get; set; }
    public bool PointerPressed => PointerHeld && !pointerWasHeld;
    public bool PointerReleased => !PointerHeld && pointerWasHeld;

    /// <summary>Set by the interface when a press landed on one of its controls, so the game does not also act on it.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>True when the held pointer is the virtual finger (keys, gamepad, autopilot) rather than a real one.</summary>
    public bool PointerIsVirtual { get; private set; }

    /// <summary>Gamepad left stick, each axis in [-1, 1], +x right, +y up.</summary>
    public Vector2 LeftStick { get; set; }

    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;

    internal void BeginFrame()
    {
        pointerWasHeld = PointerHeld;
        Array.Copy(held, wasHeld, KeyCount);
        typed.Clear();
    }

    public void SetPointer(bool isHeld, Vector2 position)
    {
        PointerHeld = isHeld;
        PointerPosition = position;
        PointerIsVirtual = false;
    }

    /// <summary>Holds the primary pointer at <paramref name="position"/> on behalf of the virtual finger.</summary>
    public void SetVirtualPointer(Vector2 position)
    {
        PointerHeld = true;
        PointerPosition = position;
        PointerIsVirtual = true;
    }

    public void SetKey(Key key, bool isHeld) => held[(int)key] = isHeld;

    public void AddTypedText(string text) => typed.Append(text);
    public void AddTypedChar(char c) => typed.Append(c);

    public bool GetKey(Key key) => held[(int)key];
    public bool GetKeyDown(Key key) => held[(int)key] && !wasHeld[(int)key];
    public bool GetKeyUp(Key key) => !held[(int)key] && wasHeld[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            if (PointerPressed) return true;
            for (int i = 1; i < KeyCount; i++)
                if (held[i] && !wasHeld[i]) return true;
            return false;
        }
    }
}
