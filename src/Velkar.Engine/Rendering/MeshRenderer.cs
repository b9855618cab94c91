using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with a material at its object's transform.
/// <see cref="SharedMaterial"/> is the material as given (shared by every copy of a template);
/// reading <see cref="Material"/> gives this renderer its own copy the first time, so changing it
/// (a fade, a blink) touches this renderer only. Assigning <see cref="Material"/> uses that material as this renderer's own.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh;
    public bool Enabled = true;
    public bool CastShadows = true;

    [Tuned] private Material? material;
    private bool ownsMaterial;

    public Material? SharedMaterial
    {
        get => material;
        set
        {
            material = value;
            ownsMaterial = false;
        }
    }

    public Material? Material
    {
        get
        {
            if (!ownsMaterial && material is not null)
            {
                material = material.Copy();
                ownsMaterial = true;
            }
            return material;
        }
        set
        {
            material = value;
            ownsMaterial = true;
        }
    }

    /// <summary>Enabled, not destroyed, and its object active in the hierarchy.</summary>
    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The mesh's box in world space (the origin when there is no mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return Mesh is null ? new Bounds(m.Translation, Vector3.Zero) : BoundsMath.Transformed(Mesh.Bounds, m);
        }
    }

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}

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

public enum LightType { Directional, Point }

/// <summary>
/// A light: directional (along its object's forward axis, everywhere) or point (at its position, fading to nothing at <see cref="Range"/>).
/// The backend adds <see cref="Color"/> × <see cref="Intensity"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;
    public bool Enabled = true;

    public bool IsVisible => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}
