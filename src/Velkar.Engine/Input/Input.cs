using System.Numerics;

namespace Velkar.Engine;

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
    /// <summary>The back key of a phone: Escape (or the pad's B) here.</summary>
    public static bool BackPressed => KeyBindings.Back.WentDown(S);
    /// <summary>True in the frame one of the binding's keys went down.</summary>
    public static bool WentDown(KeyBinding binding) => binding.WentDown(S);
    public static string TypedText => S.TypedText;
    /// <summary>
    /// True while the current press began on an interface control (and on its release frame): the game
    /// should not steer or act on such a press.
    /// </summary>
    public static bool PointerOverUi => S.PointerOverUi;
}
