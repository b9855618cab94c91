using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// Short ways to build interface objects in the arcade look; every element gets a <see cref="UiRect"/>
/// (stretched over its parent until placed with <see cref="At{T}"/> or <see cref="Stretched{T}"/>).
/// Works the same for scene objects and for object templates.
/// </summary>
public static class UiBuild
{
    public static Canvas Canvas(string name, int sortOrder = 0)
    {
        var canvas = new GameObject(name).AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty element: a group to place and show or hide as one.</summary>
    public static UiRect Group(GameObject parent, string name) => parent.CreateChild(name).AddComponent<UiRect>().Stretch();

    /// <summary>A solid rounded panel with a soft shadow.</summary>
    public static UiImage Panel(GameObject parent, string name, Color? color = null, float cornerRadius = UiTheme.CornerRadius)
    {
        var image = Group(parent, name).GameObject.AddComponent<UiImage>();
        image.Color = color ?? UiTheme.Panel;
        image.CornerRadius = cornerRadius;
        image.Glow = UiTheme.GlowSpread;
        image.GlowColor = UiTheme.Shadow;
        return image;
    }

    public static UiImage Image(GameObject parent, string name, Texture? texture, bool preserveAspect = true)
    {
        var image = Group(parent, name).GameObject.AddComponent<UiImage>();
        image.Texture = texture;
        image.PreserveAspect = preserveAspect;
        image.RaycastTarget = false;
        return image;
    }

    public static UiText Label(GameObject parent, string name, string text, float fontSize = 32f,
        TextAlignment alignment = TextAlignment.MiddleCenter, Color? color = null)
    {
        var label = Group(parent, name).GameObject.AddComponent<UiText>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Alignment = alignment;
        label.Color = color ?? UiTheme.Text;
        label.Effect = TextEffect.Shadow;
        return label;
    }

    /// <summary>A rounded neon button with a centred caption (its child "Label").</summary>
    public static UiButton Button(GameObject parent, string name, string caption, Action? onClick = null,
        Color? color = null, float fontSize = 34f)
    {
        var face = Panel(parent, name, color ?? UiTheme.Magenta);
        var accent = color ?? UiTheme.Magenta;
        face.GlowColor = accent with { A = 0.45f };
        var button = face.GameObject.AddComponent<UiButton>();
        button.TargetGraphic = face;
        if (onClick is not null) button.OnClick.AddListener(onClick);
        Label(face.GameObject, "Label", caption, fontSize);
        return button;
    }

    /// <summary>A slider the player can drag, or with <paramref name="interactive"/> false a display bar (meters, countdowns).</summary>
    public static UiSlider Slider(GameObject parent, string name, bool interactive = true, Color? fill = null)
    {
        var slider = Group(parent, name).GameObject.AddComponent<UiSlider>();
        slider.FillColor = fill ?? UiTheme.Cyan;
        if (!interactive)
        {
            slider.Interactable = false;
            slider.ShowHandle = false;
        }
        return slider;
    }

    /// <summary>A text entry on a dark rounded field, with its text (child "Text") and a dimmed hint (child "Placeholder").</summary>
    public static UiInputField InputField(GameObject parent, string name, string placeholder, int characterLimit = 0, float fontSize = 32f)
    {
        var back = Panel(parent, name, UiTheme.Night);
        var field = back.GameObject.AddComponent<UiInputField>();
        field.TargetGraphic = back;
        field.CharacterLimit = characterLimit;
        field.TextComponent = Label(back.GameObject, "Text", "", fontSize, TextAlignment.MiddleLeft).Stretched(16f);
        field.TextComponent.Wrap = false;
        field.Placeholder = Label(back.GameObject, "Placeholder", placeholder, fontSize, TextAlignment.MiddleLeft, UiTheme.TextDim).Stretched(16f);
        return field;
    }

    /// <summary>Places the element at a fixed size around an anchor of its parent (the pivot defaults to the anchor).</summary>
    public static T At<T>(this T element, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) where T : Component
    {
        RectOf(element).Place(anchor, position, size, pivot);
        return element;
    }

    /// <summary>Stretches the element over its parent, inset on every side by <paramref name="inset"/> canvas units.</summary>
    public static T Stretched<T>(this T element, float inset = 0f) where T : Component
    {
        RectOf(element).Stretch(inset);
        return element;
    }

    private static UiRect RectOf(Component element) =>
        element.GameObject.GetComponent<UiRect>() ?? element.GameObject.AddComponent<UiRect>();
}
