using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// Where an interface element sits inside its parent's rectangle. The anchors (fractions of the parent,
/// 0–1 from the bottom-left) give a reference area; <see cref="sizeDelta"/> is added to the area's size and
/// <see cref="anchoredPosition"/> places the <see cref="pivot"/> relative to the anchor point. Offsets and
/// sizes are in canvas units (the canvas's reference resolution), so the layout scales with the window.
/// The object's local scale (x, y) scales the element and its children about the pivot.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 anchorMin = new(0.5f);
    public Vector2 anchorMax = new(0.5f);
    public Vector2 pivot = new(0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>The rectangle on screen in pixels from the latest layout pass, all scales applied.</summary>
    public ScreenRect ScreenRect { get; internal set; }

    /// <summary>Screen pixels per canvas unit at this element (canvas scale times every local scale above).</summary>
    public Vector2 PixelsPerUnit { get; internal set; } = Vector2.One;

    /// <summary>Places the element at a fixed size around an anchor point of its parent.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Stretches the element over its parent, inset by <paramref name="inset"/> canvas units on every side.</summary>
    public UiRect Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = new Vector2(-2f * inset);
        return this;
    }

    /// <summary>Size in canvas units as laid out now (parent size × anchor span + size delta); not scaled.</summary>
    public Vector2 Size => ParentSize(Transform) * (anchorMax - anchorMin) + sizeDelta;

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>Sets the laid-out size in canvas units, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSize(Vector2 size) => sizeDelta = size - ParentSize(Transform) * (anchorMax - anchorMin);

    /// <summary>The laid-out rectangle of <paramref name="parentRect"/>'s child, in the same pixel space.</summary>
    internal ScreenRect LayoutIn(ScreenRect parentRect, float unitsToPixels, Vector2 extraOffset)
    {
        var pMin = parentRect.Min;
        var pSize = parentRect.Size;
        var areaMin = pMin + pSize * anchorMin;
        var areaMax = pMin + pSize * anchorMax;
        var size = areaMax - areaMin + sizeDelta * unitsToPixels;
        var anchorPoint = Vector2.Lerp(areaMin, areaMax, pivot);
        var pivotAt = anchorPoint + (anchoredPosition + extraOffset) * unitsToPixels;
        var min = pivotAt - size * pivot;
        return new ScreenRect(min.X, min.Y, size.X, size.Y);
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
