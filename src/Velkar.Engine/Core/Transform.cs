/*
 * Stores each object's pose relative to its parent only. World values are worked out on every read
 * by climbing the parents, and the world setters convert back to local before storing, so moving a
 * parent carries its children along with nothing to update. Each link is kept twice, as the
 * child's parent and as an entry in the parent's children, and the methods that change a link
 * change both sides.
 */
using System.Numerics;

namespace Velkar.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale of an object, relative to its parent, with ordered children.
/// Euler angles are in degrees within [0, 360) and apply roll (z) first, then pitch (x), then yaw (y).
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> children = new(2);
    private Transform? parent;
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;

    internal Transform(GameObject owner) => Attach(owner);

    public Transform? Parent => parent;
    public IReadOnlyList<Transform> Children => children;
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent is not null) t = t.parent;
            return t;
        }
    }

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    /// <summary>
    /// Normalized on every write, so rounding errors from repeated Rotate calls do not build up
    /// into a quaternion that also stretches.
    /// </summary>
    public Quaternion LocalRotation { get => localRotation; set => localRotation = Quaternion.Normalize(value); }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    public Vector3 Position
    {
        get => parent is null ? localPosition : parent.TransformPoint(localPosition);
        // Under an unrotated parent at x = 10 with scale 2, a world x of 14 is stored as (14 - 10)
        // / 2 = 2.
        set => localPosition = parent is null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Scale plays no part here, unlike in LocalToWorldMatrix: a turned child under an unevenly
        // scaled parent is sheared by the matrix, and this rotation does not show it.
        get => parent is null ? localRotation : Quaternion.Normalize(parent.Rotation * localRotation);
        set => localRotation = parent is null
            ? Quaternion.Normalize(value)
            : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * value);
    }

    public Vector3 EulerAngles
    {
        get => Euler.ToEuler(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.ToEuler(localRotation);
        set => localRotation = Euler.ToQuaternion(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Local to world, for row vectors (System.Numerics convention): scale, then rotate, then translate.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
            return parent is null ? local : local * parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// With scale 2, no rotation and position 5, a local 1 becomes 1 * 2 + 5 = 7, which is then a
    /// point in the parent's space and goes through the parent in turn.
    /// </summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        var p = Vector3.Transform(local * localScale, localRotation) + localPosition;
        return parent is null ? p : parent.TransformPoint(p);
    }

    /// <summary>
    /// Undoes TransformPoint in reverse order: the outermost parent first, then this object's
    /// translation, rotation and scale.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var p = parent is null ? world : parent.InverseTransformPoint(world);
        return Vector3.Transform(p - localPosition, Quaternion.Inverse(localRotation)) / SafeScale(localScale);
    }

    /// <summary>
    /// Only turns the vector: position and scale are left out, so its length is kept.
    /// </summary>
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// The distance is in world units in both spaces: under an unrotated parent of scale 2, a delta
    /// of 1 moves the object by 1 in the world and its local position by 0.5.
    /// </summary>
    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    /// <summary>Rotates by Euler angles (degrees): in its own space the rotation multiplies on the right, in world space on the left.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>
    /// The axis may have any length but zero, as it is normalized first.
    /// </summary>
    public void Rotate(Vector3 axis, float degrees, Space space = Space.Self)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        if (space == Space.Self) LocalRotation = localRotation * q;
        else Rotation = q * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 up)
    {
        var dir = worldPoint - Position;
        // A target within about 1e-6 units gives no usable direction, so the rotation stays as it
        // is.
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = Euler.LookRotation(dir, up);
    }

    /// <summary>Makes this a child of <paramref name="newParent"/> (null: a root), keeping its world pose unless told otherwise.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent) return;
        // Climbs from the new parent to its root, starting with the new parent itself; a loop in
        // the links would make every climb up the parents endless.
        for (var t = newParent; t is not null; t = t.parent)
            if (t == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        // Read before the links change, since afterwards the same properties would go through the
        // new parent. Scale is not among them: the local scale stays, so the size in the world can
        // change.
        var worldPos = Position;
        var worldRot = Rotation;
        bool wasActive = GameObject.ActiveInHierarchy;
        parent?.children.Remove(this);
        parent = newParent;
        newParent?.children.Add(this);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        // An object under an inactive parent can change state without its own flag changing. The
        // two states differ here, so !wasActive is the new one.
        if (GameObject.inWorld && wasActive != GameObject.ActiveInHierarchy)
            World.Current.OnActivationChanged(GameObject, !wasActive);
    }

    /// <summary>Direct child with this exact name, or null.</summary>
    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>
    /// The child's local pose is not converted, so from here on it reads as its world pose.
    /// </summary>
    internal void DetachChildForDestroy(Transform child)
    {
        children.Remove(child);
        child.parent = null;
    }

    /// <summary>Parenting while a copy is assembled: no activation walk, local pose kept.</summary>
    internal void SetParentSilently(Transform newParent)
    {
        parent?.children.Remove(this);
        parent = newParent;
        newParent.children.Add(this);
    }

    /// <summary>
    /// A zero axis has no inverse; dividing by 1 there keeps the result finite. A scale of (2, 0,
    /// 1) divides by (2, 1, 1).
    /// </summary>
    private static Vector3 SafeScale(Vector3 s) => new(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
}
