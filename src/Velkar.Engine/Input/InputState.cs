using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// This frame's input. Pointer positions are in pixels with the origin at the bottom-left of the
/// window, y up. The primary pointer is mouse button 0 or the first touch.
/// </summary>
/// <remarks>
/// A source reports what is held now and whether a press happened since the last frame. A press whose release
/// also came before this frame (a tap-to-click touchpad, a touch screen, a fast click or key tap) still counts:
/// held and pressed in this frame, released in the next.
/// </remarks>
public sealed class InputState
{
    private const int KeyCount = (int)Key.PadStart + 1;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] pressedSinceLastFrame = new bool[KeyCount];
    private readonly bool[] wasHeld = new bool[KeyCount];
    private readonly System.Text.StringBuilder typed = new();
    private readonly List<TypedKey> typedKeys = new(8);
    private bool pointerHeld;
    private bool pointerPressedSinceLastFrame;
    private bool pointerWasHeld;

    public bool PointerHeld => pointerHeld || pointerPressedSinceLastFrame;
    public Vector2 PointerPosition { get; set; }
    public bool PointerPressed => PointerHeld && (!pointerWasHeld || pointerPressedSinceLastFrame);
    public bool PointerReleased => !PointerHeld && pointerWasHeld;

    /// <summary>Set by the interface when a press landed on one of its controls, so the game does not also act on it.</summary>
    public bool PointerOverUi { get; set; }

    /// <summary>True when the held pointer is the virtual finger (keys, gamepad, autopilot) rather than a real one.</summary>
    public bool PointerIsVirtual { get; private set; }

    /// <summary>Gamepad left stick, each axis in [-1, 1], +x right, +y up.</summary>
    public Vector2 LeftStick { get; set; }

    public string TypedText => typed.ToString();
    public bool HasTypedText => typed.Length > 0;

    /// <summary>
    /// Presses of editing keys in their place among this frame's typed characters, oldest first, when the source
    /// knows it; a press not listed here came, as far as anyone knows, after all the characters.
    /// </summary>
    public IReadOnlyList<TypedKey> TypedKeys => typedKeys;

    internal void BeginFrame()
    {
        pointerWasHeld = PointerHeld;
        pointerPressedSinceLastFrame = false;
        for (int i = 0; i < KeyCount; i++) wasHeld[i] = held[i] || pressedSinceLastFrame[i];
        Array.Clear(pressedSinceLastFrame);
        typed.Clear();
        typedKeys.Clear();
    }

    /// <summary>
    /// The primary pointer: held now or not, and whether it was pressed since the last frame (true for a press
    /// that was released again before this frame).
    /// </summary>
    public void SetPointer(bool isHeld, Vector2 position, bool pressedSinceLastFrame = false)
    {
        pointerHeld = isHeld;
        pointerPressedSinceLastFrame |= pressedSinceLastFrame;
        PointerPosition = position;
        PointerIsVirtual = false;
    }

    /// <summary>Holds the primary pointer at <paramref name="position"/> on behalf of the virtual finger.</summary>
    public void SetVirtualPointer(Vector2 position)
    {
        pointerHeld = true;
        PointerPosition = position;
        PointerIsVirtual = true;
    }

    /// <summary>A key: held now or not, and whether it was pressed since the last frame (as for the pointer).</summary>
    public void SetKey(Key key, bool isHeld, bool pressedSinceLastFrame = false)
    {
        held[(int)key] = isHeld;
        this.pressedSinceLastFrame[(int)key] |= pressedSinceLastFrame;
    }

    /// <summary>Uses up this frame's press of <paramref name="key"/>: later readers of the frame see no press.</summary>
    public void ConsumeKeyDown(Key key)
    {
        pressedSinceLastFrame[(int)key] = false;
        wasHeld[(int)key] |= held[(int)key];
    }

    public void AddTypedText(string text) => typed.Append(text);
    public void AddTypedText(ReadOnlySpan<char> text) => typed.Append(text);
    public void AddTypedChar(char c) => typed.Append(c);

    /// <summary>A press of <paramref name="key"/> after the characters typed so far in this frame (its press is also set with <see cref="SetKey"/>).</summary>
    public void AddTypedKey(Key key) => typedKeys.Add(new TypedKey(typed.Length, key));

    public bool GetKey(Key key) => held[(int)key] || pressedSinceLastFrame[(int)key];
    public bool GetKeyDown(Key key) => WentDown((int)key);
    public bool GetKeyUp(Key key) => !GetKey(key) && wasHeld[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            if (PointerPressed) return true;
            for (int i = 1; i < KeyCount; i++)
                if (WentDown(i)) return true;
            return false;
        }
    }

    // A press reported since the last frame is a new press even when the key also showed held then
    // (released and pressed again between the two frames).
    private bool WentDown(int key) => pressedSinceLastFrame[key] || (held[key] && !wasHeld[key]);
}

/// <summary>An editing key pressed after the first <paramref name="After"/> characters typed in the frame.</summary>
public readonly record struct TypedKey(int After, Key Key);
