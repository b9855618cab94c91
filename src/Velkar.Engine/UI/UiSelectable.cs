using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// A control the player can point at, press and reach with the keyboard (Tab, arrows, Enter/Space) or the
/// gamepad (d-pad, A). It tints <see cref="TargetGraphic"/> (by default the graphic on its own object)
/// with the look of its state. Controls that are not <see cref="Interactable"/> still catch the pointer
/// but do not react.
/// </summary>
public abstract class UiSelectable : UiElement
{
    public bool Interactable = true;
    public UiGraphic? TargetGraphic;
    public Color NormalColor = Color.White;
    public Color HoverColor = new(0.86f, 0.97f, 1f);
    public Color PressedColor = new(0.68f, 0.74f, 0.88f);
    public Color DisabledColor = new(0.55f, 0.57f, 0.65f, 0.6f);

    /// <summary>False for controls that the keyboard should skip.</summary>
    public bool Navigable = true;

    /// <summary>
    /// False when ←/→ on this control belong to something else on its screen (a carousel that steps with them):
    /// the focus then leaves it only with ↑/↓ and Tab.
    /// </summary>
    public bool NavigatesSideways = true;

    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }
    public bool IsFocused { get; internal set; }

    /// <summary>Interactable here and in every group above it, as of the latest layout pass.</summary>
    public bool IsInteractable => Interactable && groupsAllowInteraction;

    internal bool groupsAllowInteraction = true;

    /// <summary>Set while a modal canvas above this control's canvas is up (as of the latest layout).</summary>
    internal bool belowModal;

    /// <summary>The layout pass that last reached this control with something to draw.</summary>
    internal int laidOutIn;

    /// <summary>Set when the focus came from the keys: the control then shows its focus ring and hover look.</summary>
    internal bool focusRing;

    /// <summary>True while the control has the focus and marks it with the ring (focus reached with the keys).</summary>
    public bool HasFocusRing => IsFocused && focusRing;

    internal Color StateTint =>
        !IsInteractable ? DisabledColor
        : IsPressed ? PressedColor
        : IsHovered || (IsFocused && focusRing) ? HoverColor
        : NormalColor;

    internal virtual void PointerDown(Vector2 position) { }
    internal virtual void PointerDrag(Vector2 position) { }
    internal virtual void PointerUp(Vector2 position, bool stillOver) { }

    /// <summary>Enter, Space or the gamepad's A on the focused control.</summary>
    internal virtual void Submit() { }

    /// <summary>An arrow key on the focused control; true when the control used it (a slider steps).</summary>
    internal virtual bool Step(int dx, int dy) => false;

    /// <summary>True when the control takes the keyboard's typing while focused.</summary>
    internal virtual bool TakesTyping => false;

    internal virtual void Typing(InputState input) { }

    internal virtual void FocusChanged(bool focused) { }

    internal override void PaintUnder(IUiPainter painter, UiSystem ui, float alpha)
    {
        if (ShowsFocusRing(alpha))
            painter.Glow(FocusRing(), FocusRadius, UiTheme.GlowSpread * PixelsPerUnit.Y, UiTheme.Focus with { A = 0.45f * alpha });
    }

    internal override void PaintOver(IUiPainter painter, UiSystem ui, float alpha)
    {
        if (ShowsFocusRing(alpha))
            painter.StrokeRect(FocusRing(), FocusRadius, 3f * PixelsPerUnit.Y, UiTheme.Focus with { A = alpha });
    }

    private bool ShowsFocusRing(float alpha) => HasFocusRing && alpha > 0f;

    private float FocusRadius => (UiTheme.CornerRadius + 4f) * PixelsPerUnit.Y;

    private Rect FocusRing()
    {
        var r = Rect;
        float pad = 4f * PixelsPerUnit.Y;
        return new Rect(r.X - pad, r.Y - pad, r.Width + 2f * pad, r.Height + 2f * pad);
    }

    protected internal override void OnDisable()
    {
        IsHovered = IsPressed = false;
        if (IsFocused) World.Current.GetOrAddSystem<UiSystem>().SetFocus(null);
    }
}
