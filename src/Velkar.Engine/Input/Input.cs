using System.Numerics;

namespace Velkar.Engine;

/// <summary>Keys the game reads. The desktop backend maps its keyboard onto these.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Backspace, Tab, Delete, Left, Right, Up, Down, Home, End,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    /// <summary>Gamepad d-pad and face buttons (A = bottom, B = right), read like keys.</summary>
    PadLeft, PadRight, PadUp, PadDown, PadA, PadB, PadStart,
}

/// <summary>Fills the input state at the start of every frame (window backend, test script, autopilot).</summary>
public interface IInputSource
{
    void Sample(InputState state);
}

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

/// <summary>Short access to the current world's input.</summary>
public static class Input
{
    private static InputState S => World.Current.Input;

    public static bool GetMouseButton(int button) => button == 0 && S.PointerHeld;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.PointerPressed;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.PointerReleased;
    public static Vector2 MousePosition => S.PointerPosition;
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool AnyKeyDown => S.AnyKeyDown;
    /// <summary>The back key of a phone: Escape here.</summary>
    public static bool BackPressed => S.GetKeyDown(Key.Escape);
    public static string TypedText => S.TypedText;
    /// <summary>
    /// True while the current press began on an interface control (and on its release frame): the game
    /// should not steer or act on such a press.
    /// </summary>
    public static bool PointerOverUi => S.PointerOverUi;
}
