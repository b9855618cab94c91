using System.Numerics;

namespace Velkar.Engine;

/// <summary>A box of <see cref="Size"/> around <see cref="Center"/> in object space: scaled and turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center;
    public Vector3 Size = Vector3.One;

    internal override void ComputeShape(out WorldShape shape) =>
        shape = WorldShape.Box(Transform.TransformPoint(Center), Vector3.Abs(Size) * 0.5f * WorldScale(), Transform.Rotation);
}
