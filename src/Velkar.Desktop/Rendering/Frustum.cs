using System.Numerics;

namespace Velkar.Desktop.Rendering;

/// <summary>The six planes of a camera's view volume, for skipping what it cannot see.</summary>
internal struct Frustum
{
    private Plane left, right, bottom, top, near, far;

    /// <summary>From a row-vector world → OpenGL clip matrix (clip = v × M, visible where −w ≤ x, y, z ≤ w).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        var c0 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c1 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c2 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c3 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            left = Normalized(c3 + c0),
            right = Normalized(c3 - c0),
            bottom = Normalized(c3 + c1),
            top = Normalized(c3 - c1),
            near = Normalized(c3 + c2),
            far = Normalized(c3 - c2),
        };
    }

    public readonly bool Intersects(Vector3 center, float radius) =>
        Ahead(left, center, radius) && Ahead(right, center, radius) && Ahead(bottom, center, radius) &&
        Ahead(top, center, radius) && Ahead(near, center, radius) && Ahead(far, center, radius);

    private static bool Ahead(in Plane p, Vector3 c, float r) => Vector3.Dot(p.Normal, c) + p.D >= -r;

    private static Plane Normalized(Vector4 v)
    {
        float len = new Vector3(v.X, v.Y, v.Z).Length();
        return len > 0 ? new Plane(v.X / len, v.Y / len, v.Z / len, v.W / len) : new Plane(0, 0, 0, 1);
    }
}
