using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// Draws a <see cref="mesh"/> with a material at its object's transform.
/// <see cref="SharedMaterial"/> is the material as given (shared by every copy of a template);
/// reading <see cref="Material"/> gives this renderer its own copy the first time, so changing it
/// (a fade, a blink) touches this renderer only. Assigning <see cref="Material"/> uses that material as this renderer's own.
/// </summary>
public sealed class MeshRenderer : Component
{
    public Mesh? mesh;
    public bool enabled = true;
    public bool castShadows = true;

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
    public bool IsVisible => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The mesh's box in world space (the origin when there is no mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var m = Transform.LocalToWorldMatrix;
            return mesh is null ? new Bounds(m.Translation, Vector3.Zero) : BoundsMath.Transformed(mesh.Bounds, m);
        }
    }

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}

/// <summary>
/// A flat picture in the world: a texture (or a plain rectangle) tinted by <see cref="color"/>, <see cref="size"/> world units,
/// in its object's x–y plane facing −z, or turned to face the camera when <see cref="billboard"/> is set.
/// A null <see cref="material"/> means unlit alpha blending.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Texture? sprite;
    public Color color = Color.White;
    public Vector2 size = Vector2.One;
    public bool billboard;
    public bool flipX;
    public bool flipY;
    /// <summary>Among sprites at the same distance, higher draws later (on top).</summary>
    public int sortingOrder;
    public Material? material;
    public bool enabled = true;

    public bool IsVisible => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}

public enum LightType { Directional, Point }

/// <summary>
/// A light: directional (along its object's forward axis, everywhere) or point (at its position, fading to nothing at <see cref="range"/>).
/// The backend adds <see cref="color"/> × <see cref="intensity"/>.
/// </summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    public bool enabled = true;

    public bool IsVisible => enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    internal override void OnAttachedToWorld() => RenderScene.Current.Add(this);
    internal override void OnDetachedFromWorld() => RenderScene.Current.Remove(this);
}
