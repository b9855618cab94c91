using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// Something of a canvas that draws or reacts: it occupies its object's <see cref="UiRect"/>, or its
/// parent's area when the object has none. The layout pass fills in where that is on screen.
/// </summary>
public abstract class UiElement : Behaviour
{
    /// <summary>The element's rectangle on screen in pixels from the latest layout pass.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Screen pixels per canvas unit at this element.</summary>
    public Vector2 PixelsPerUnit { get; internal set; } = Vector2.One;

    /// <summary>Draws behind the element's graphics (halos).</summary>
    internal virtual void PaintUnder(IUiPainter painter, UiSystem ui, float alpha) { }

    /// <summary>Draws the element; <paramref name="alpha"/> is the opacity inherited from groups and animators.</summary>
    internal virtual void Paint(IUiPainter painter, UiSystem ui, float alpha) { }

    /// <summary>Draws over the element's children (carets, focus rings).</summary>
    internal virtual void PaintOver(IUiPainter painter, UiSystem ui, float alpha) { }
}
