using System.Numerics;

namespace Velkar.Engine.UI;

/// <summary>
/// Root of an interface drawn over the 3D view, covering the whole window. Canvases draw in ascending
/// <see cref="SortOrder"/> (later ones on top, and first to receive the pointer). With
/// <see cref="ScaleWithScreenSize"/> one canvas unit is one pixel at <see cref="ReferenceResolution"/>,
/// and the layout grows or shrinks with the window; <see cref="MatchWidthOrHeight"/> picks which side
/// of the window decides (0 = width, 1 = height, in between a blend).
/// A canvas inside another canvas's tree is laid out as an ordinary element of that tree.
/// A <see cref="Modal"/> canvas takes the pointer and the keys from every canvas below it while it is up.
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortOrder;
    /// <summary>
    /// While active, canvases below it still draw but get no pointer, focus, Enter or Space; a press anywhere
    /// counts as on the interface; and Escape goes to <see cref="OnCancel"/> instead of the game.
    /// </summary>
    public bool Modal;
    /// <summary>Escape while this is the topmost modal canvas; the key is then used up for the frame.</summary>
    public UiEvent OnCancel = new();
    public bool ScaleWithScreenSize = true;
    public Vector2 ReferenceResolution = new(1280f, 720f);
    public float MatchWidthOrHeight = 1f;

    /// <summary>
    /// The fewest canvas units the window is wide (0 for no floor): a tall narrow window then scales the
    /// layout down instead of cutting off what the reference width has room for.
    /// </summary>
    public float MinimumWidth;

    /// <summary>Screen pixels per canvas unit for the current window size.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!ScaleWithScreenSize || ReferenceResolution.X <= 0f || ReferenceResolution.Y <= 0f) return 1f;
            float byWidth = MathF.Log(Math.Max(1, Screen.Width) / ReferenceResolution.X);
            float byHeight = MathF.Log(Math.Max(1, Screen.Height) / ReferenceResolution.Y);
            float match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            float scale = MathF.Exp(byWidth + (byHeight - byWidth) * match);
            return MinimumWidth > 0f ? MathF.Min(scale, Math.Max(1, Screen.Width) / MinimumWidth) : scale;
        }
    }

    /// <summary>The window's size in canvas units.</summary>
    public Vector2 SizeInUnits => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>True when no ancestor carries a canvas.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p is not null; p = p.Parent)
                if (p.GameObject.GetComponent<Canvas>() is not null) return false;
            return true;
        }
    }

    protected internal override void OnCopied(Component source)
    {
        OnCancel = new UiEvent();
        OnCancel.CopyListenersFrom(((Canvas)source).OnCancel);
    }

    protected internal override void OnEnable() => World.Current.GetOrAddSystem<UiSystem>().Register(this);
    protected internal override void OnDisable() => World.Current.GetOrAddSystem<UiSystem>().Unregister(this);
}
