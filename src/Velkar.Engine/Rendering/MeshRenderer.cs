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
