using System.Numerics;

namespace Velkar.Engine;

/// <summary>A sphere around <see cref="Center"/> (object space), scaled by the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center;
    public float Radius = 0.5f;

    internal override void ComputeShape(out WorldShape shape)
    {
        var scale = WorldScale();
        float largest = MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        shape = WorldShape.Sphere(Transform.TransformPoint(Center), MathF.Abs(Radius) * largest);
    }
}
