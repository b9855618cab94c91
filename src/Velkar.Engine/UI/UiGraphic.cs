namespace Velkar.Engine.UI;

/// <summary>A drawn element: image or text, tinted by <see cref="Color"/>.</summary>
public abstract class UiGraphic : UiElement
{
    public Color Color = Color.White;

    /// <summary>Whether the element catches the pointer (and so keeps it from the game and from elements below).</summary>
    public bool RaycastTarget = true;

    /// <summary>Tint a control puts on its graphic to show hover, press and disabled looks.</summary>
    internal Color stateTint = Color.White;

    protected Color PaintColor(float alpha)
    {
        var c = Color * stateTint;
        return c with { A = c.A * alpha };
    }
}
