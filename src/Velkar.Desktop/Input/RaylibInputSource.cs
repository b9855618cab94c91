using System.Numerics;
using Raylib_cs;
using Velkar.Engine;

namespace Velkar.Desktop.Input;

/// <summary>
/// Reads the window's mouse, touch, keyboard and first gamepad into the engine's input state each frame.
/// The first touch (or mouse button 0) is the pointer, turned to the engine's bottom-left origin;
/// Escape is the back key, and so is the gamepad's B button. Key presses come from the window's queue of
/// presses and mouse presses from the raw click counter, so a press released again before the frame still
/// counts; the gamepad is read by polling, which sees only what is held at the frame.
/// </summary>
public sealed class RaylibInputSource : IInputSource, IDisposable
{
    private const int Gamepad = 0;

    private static readonly string[] DigitNames = ["Zero", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    /// <summary>Every engine key with its keyboard key (keys of the gamepad are read separately).</summary>
    internal static readonly (Key Key, KeyboardKey Keyboard)[] KeyboardMap = BuildKeyboardMap();

    private static readonly (Key Key, GamepadButton Button)[] GamepadMap =
    [
        (Key.PadLeft, GamepadButton.LeftFaceLeft),
        (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadUp, GamepadButton.LeftFaceUp),
        (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadA, GamepadButton.RightFaceDown),
        (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadStart, GamepadButton.MiddleRight),
    ];

    private readonly RawClickCounter? clicks = RawClickCounter.Open();
    private readonly HashSet<KeyboardKey> pressedKeys = new();
    private readonly List<KeyboardKey> keyQueue = new(16);
    private readonly List<int> charQueue = new(16);

    public void Sample(InputState state)
    {
        int height = Raylib.GetScreenHeight();
        bool touching = Raylib.GetTouchPointCount() > 0;
        var at = touching ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        bool held = touching || Raylib.IsMouseButtonDown(MouseButton.Left);
        // A press the window saw is already in `held`; one that came and went since the last frame shows only in
        // the raw events, and counts when the pointer is over the window.
        bool quickClick = (clicks?.TakePresses() ?? 0) > 0 && !held && Raylib.IsCursorOnScreen();
        state.SetPointer(held, ToEngine(at, height), quickClick);

        pressedKeys.Clear();
        keyQueue.Clear();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            pressedKeys.Add((KeyboardKey)k);
            keyQueue.Add((KeyboardKey)k);
        }
        foreach (var (key, keyboard) in KeyboardMap) state.SetKey(key, Raylib.IsKeyDown(keyboard), pressedKeys.Contains(keyboard));
        if (Raylib.IsKeyDown(KeyboardKey.KpEnter) || pressedKeys.Contains(KeyboardKey.KpEnter))
            state.SetKey(Key.Enter, true, pressedKeys.Contains(KeyboardKey.KpEnter));

        bool pad = Raylib.IsGamepadAvailable(Gamepad);
        foreach (var (key, button) in GamepadMap) state.SetKey(key, pad && Raylib.IsGamepadButtonDown(Gamepad, button));
        if (pad && Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightFaceRight)) state.SetKey(Key.Escape, true);
        state.LeftStick = pad
            ? new Vector2(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.LeftY))
            : Vector2.Zero;

        charQueue.Clear();
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) charQueue.Add(c);
        bool commanding = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)
            || Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper);
        AddTyping(state, keyQueue, charQueue, commanding);
    }

    /// <summary>
    /// The frame's characters, and its editing keys in their place among them. The window keeps presses and
    /// characters in two queues; every press of a key that types (with no Ctrl, Alt or Super held) brought one
    /// character, so when the counts agree the order of the presses gives each editing key its place. When they
    /// do not (a dead key, an input method, a held key's repeats), nobody knows the order: the characters come
    /// first, as before, and the editing keys after them.
    /// </summary>
    internal static void AddTyping(InputState state, IReadOnlyList<KeyboardKey> presses, IReadOnlyList<int> chars, bool commanding)
    {
        int typing = 0;
        bool editing = false;
        foreach (var key in presses)
        {
            if (Types(key)) typing++;
            else editing |= EditingKey(key) != Key.None;
        }
        bool inOrder = editing && !commanding && typing == chars.Count;
        int next = 0;
        if (inOrder)
        {
            foreach (var key in presses)
            {
                if (Types(key)) AddChar(state, chars[next++]);
                else if (EditingKey(key) is not Key.None and var edit) state.AddTypedKey(edit);
            }
        }
        for (; next < chars.Count; next++) AddChar(state, chars[next]);
    }

    private static void AddChar(InputState state, int c)
    {
        if (c <= char.MaxValue) state.AddTypedChar((char)c);
        else if (c <= 0x10FFFF) state.AddTypedText(char.ConvertFromUtf32(c));
    }

    /// <summary>Keys that type a character: the printable keys of the main block and of the keypad (not its Enter).</summary>
    private static bool Types(KeyboardKey key) => (int)key is (>= 32 and <= 96) or (>= 320 and <= 334) or 336;

    private static Key EditingKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => Key.Backspace,
        KeyboardKey.Delete => Key.Delete,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.Home => Key.Home,
        KeyboardKey.End => Key.End,
        _ => Key.None,
    };

    public void Dispose() => clicks?.Dispose();

    /// <summary>A window position (origin top-left, y down) in the engine's pixels (origin bottom-left, y up).</summary>
    internal static Vector2 ToEngine(Vector2 window, int windowHeight) => new(window.X, windowHeight - window.Y);

    private static (Key, KeyboardKey)[] BuildKeyboardMap()
    {
        var map = new List<(Key, KeyboardKey)>();
        foreach (var key in Enum.GetValues<Key>())
        {
            string name = key.ToString();
            if (key == Key.None || name.StartsWith("Pad", StringComparison.Ordinal)) continue;
            if (name.StartsWith("Digit", StringComparison.Ordinal))
                name = DigitNames[name[^1] - '0'];
            if (!Enum.TryParse<KeyboardKey>(name, out var keyboard))
                throw new InvalidOperationException($"No keyboard key for {key}.");
            map.Add((key, keyboard));
        }
        return map.ToArray();
    }
}
