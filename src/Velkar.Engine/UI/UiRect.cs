using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle. The anchors (fractions of the parent,
/// 0–1 from the bottom-left) give a reference area; <see cref="SizeDelta"/> is added to the area's size and
/// <see cref="AnchoredPosition"/> places the <see cref="Pivot"/> relative to the anchor point. Offsets and
/// sizes are in canvas units (the canvas's reference resolution), so the layout scales with the window.
/// The object's local scale (x, y) scales the element and its children about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f);
    public Vector2 AnchorMax = new(0.5f);
    public Vector2 Pivot = new(0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);

    /// <summary>The rectangle on screen in pixels from the latest layout pass, all scales applied.</summary>
    public Rect Rect { get; internal set; }

    /// <summary>Screen pixels per canvas unit at this element (canvas scale times every local scale above).</summary>
    public Vector2 PixelsPerUnit { get; internal set; } = Vector2.One;

    /// <summary>Places the element at a fixed size around an anchor point of its parent.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivotPoint ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>Size in canvas units as laid out now (parent size × anchor span + size delta); not scaled.</summary>
    public Vector2 Size => ParentSize(Transform) * (AnchorMax - AnchorMin) + SizeDelta;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the laid-out size in canvas units, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size) => SizeDelta = size - ParentSize(Transform) * (AnchorMax - AnchorMin);

    /// <summary>The laid-out rectangle of <paramref name="parentRect"/>'s child, in the same pixel space.</summary>
    internal Rect LayoutIn(Rect parentRect, float unitsToPixels, Vector2 extraOffset)
    {
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var areaMin = pMin + pSize * AnchorMin;
        var areaMax = pMin + pSize * AnchorMax;
        var size = areaMax - areaMin + SizeDelta * unitsToPixels;
        var anchorPoint = Vector2.Lerp(areaMin, areaMax, Pivot);
        var pivotAt = anchorPoint + (AnchoredPosition + extraOffset) * unitsToPixels;
        var min = pivotAt - size * Pivot;
        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private static Vector2 ParentSize(Transform t)
    {
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            var canvas = p.GameObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.IsRoot) return canvas.SizeInUnits;
            var rect = p.GameObject.GetComponent<UiRect>();
            if (rect is not null) return rect.Size;
        }
        return new Vector2(Screen.Width, Screen.Height);
    }
}
