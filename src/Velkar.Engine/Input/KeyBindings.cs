namespace Velkar.Engine;

/// <summary>Something the player does with the keys, and the keys (and gamepad buttons) that do it.</summary>
public sealed class KeyBinding
{
    private readonly Key[] keys;

    public KeyBinding(string action, params Key[] keys)
    {
        Action = action;
        this.keys = keys;
    }

    /// <summary>What the keys do, as the settings screen lists it.</summary>
    public string Action { get; }

    public IReadOnlyList<Key> Keys => keys;

    /// <summary>The keys as the player reads them: "← / A / D-pad ←".</summary>
    public string KeysText => string.Join(" / ", keys.Select(NameOf));

    public bool IsHeld(InputState input)
    {
        foreach (var k in keys) if (input.GetKey(k)) return true;
        return false;
    }

    public bool WentDown(InputState input)
    {
        foreach (var k in keys) if (input.GetKeyDown(k)) return true;
        return false;
    }

    /// <summary>Uses up this frame's presses of the keys, so nothing after reacts to them.</summary>
    public void Consume(InputState input)
    {
        foreach (var k in keys) input.ConsumeKeyDown(k);
    }

    public static string NameOf(Key key) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Escape => "Esc",
        Key.PadLeft => "D-pad ←",
        Key.PadRight => "D-pad →",
        Key.PadUp => "D-pad ↑",
        Key.PadDown => "D-pad ↓",
        Key.PadA => "Pad A",
        Key.PadB => "Pad B",
        Key.PadStart => "Pad Start",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(),
        _ => key.ToString(),
    };
}

/// <summary>
/// Every key the game answers, in one place: the code that reacts to keys asks these, and the settings
/// screen lists them, so the list cannot drift from what the keys do.
/// </summary>
public static class KeyBindings
{
    public static readonly KeyBinding SteerLeft = new("Steer left · previous car", Key.Left, Key.A, Key.PadLeft);
    public static readonly KeyBinding SteerRight = new("Steer right · next car", Key.Right, Key.D, Key.PadRight);
    public static readonly KeyBinding Press = new("Press the ringed button", Key.Enter, Key.Space, Key.PadA);
    public static readonly KeyBinding NextButton = new("Next button (Shift: previous)", Key.Tab);
    public static readonly KeyBinding MoveUp = new("Move up", Key.Up, Key.PadUp);
    public static readonly KeyBinding MoveDown = new("Move down", Key.Down, Key.PadDown);
    public static readonly KeyBinding MoveLeft = new("Move left · slider down", Key.Left, Key.PadLeft);
    public static readonly KeyBinding MoveRight = new("Move right · slider up", Key.Right, Key.PadRight);
    public static readonly KeyBinding Back = new("Back · close a panel", Key.Escape, Key.PadB);
    public static readonly KeyBinding FullScreen = new("Fullscreen on / off", Key.F11);
    public static readonly KeyBinding DebugScreenshot = new("Save a screenshot", Key.J);

    /// <summary>In the order the settings screen lists them.</summary>
    public static IReadOnlyList<KeyBinding> All { get; } =
        [SteerLeft, SteerRight, Press, NextButton, MoveUp, MoveDown, MoveLeft, MoveRight, Back, FullScreen, DebugScreenshot];
}
