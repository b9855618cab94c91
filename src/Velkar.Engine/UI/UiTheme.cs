namespace Velkar.Engine.UI;

/// <summary>The night-city arcade palette and the default looks of the controls.</summary>
public static class UiTheme
{
    public static readonly Color Night = Color.FromHex("#0B0E1F");
    /// <summary>Cards, panels and buttons: opaque, so no text of the screen under a panel reads through it.</summary>
    public static readonly Color Panel = Color.FromHex("#161B38");
    public static readonly Color PanelEdge = Color.FromHex("#2C3566");
    public static readonly Color Cyan = Color.FromHex("#22E5FF");
    public static readonly Color Magenta = Color.FromHex("#FF2E88");
    public static readonly Color Amber = Color.FromHex("#FFC93C");
    public static readonly Color Lime = Color.FromHex("#7CFF6B");
    public static readonly Color Text = Color.FromHex("#F4F6FF");
    public static readonly Color TextDim = Color.FromHex("#9AA3C7");
    public static readonly Color Shadow = new(0f, 0f, 0f, 0.55f);

    /// <summary>Colour of the ring around the control that has keyboard focus.</summary>
    public static readonly Color Focus = Cyan;

    public const float CornerRadius = 14f;
    public const float GlowSpread = 14f;
}
