using System.Numerics;

namespace Velkar.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="center"/> in object space: scaled and turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 center;
    public Vector3 size = Vector3.One;

    internal override void ComputeShape(out WorldShape shape) =>
        shape = WorldShape.Box(Transform.TransformPoint(center), Vector3.Abs(size) * 0.5f * WorldScale(), Transform.Rotation);
}
