using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// A flat picture in the world: a texture (or a plain rectangle) tinted by <see cref="Color"/>, <see cref="Size"/> world units,
/// in its object's x–y plane facing −z, or turned to face the camera when <see cref="Billboard"/> is set.
/// A null <see cref="Material"/> means unlit alpha blending.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Texture? Sprite;
    public Color Color = Color.White;
    public Vector2 Size = Vector2.One;
    public bool Billboard;
    public bool FlipX;
    public bool FlipY;
    /// <summary>Among sprites at the same distance, higher draws later (on top).</summary>
    public int SortingOrder;
    public Material? Material;
    public bool Enabled = true;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}
