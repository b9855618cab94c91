using System.Numerics;

namespace Velkar.Engine;

internal enum ShapeKind : byte { Sphere, Box }

/// <summary>
/// A collider's volume in world space for one physics step: a sphere, or a box turned by its object's
/// rotation, with its axis-aligned bounds. Built from the transform by <see cref="Collider.ComputeShape"/>.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    /// <summary>Sphere radius (spheres only).</summary>
    public float Radius;
    /// <summary>Half-size along the box's own axes (boxes only).</summary>
    public Vector3 HalfExtents;
    /// <summary>The box's unit axes in world space (boxes only).</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Min, Max;

    public static WorldShape Sphere(Vector3 center, float radius)
    {
        var r = new Vector3(radius);
        return new WorldShape { Kind = ShapeKind.Sphere, Center = center, Radius = radius, Min = center - r, Max = center + r };
    }

    public static WorldShape Box(Vector3 center, Vector3 halfExtents, Quaternion rotation)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var az = new Vector3(m.M31, m.M32, m.M33);
        // Half-size of the axis-aligned box around the turned one: each world axis gathers |axis| × half-size.
        var reach = Vector3.Abs(ax) * halfExtents.X + Vector3.Abs(ay) * halfExtents.Y + Vector3.Abs(az) * halfExtents.Z;
        return new WorldShape
        {
            Kind = ShapeKind.Box, Center = center, HalfExtents = halfExtents,
            AxisX = ax, AxisY = ay, AxisZ = az, Min = center - reach, Max = center + reach,
        };
    }

    public readonly Bounds Bounds => Bounds.FromMinMax(Min, Max);

    public readonly bool BoundsOverlap(in WorldShape other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X &&
        Min.Y <= other.Max.Y && other.Min.Y <= Max.Y &&
        Min.Z <= other.Max.Z && other.Min.Z <= Max.Z;

    /// <summary>Exact overlap of the two volumes; touching counts.</summary>
    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        if (a.Kind == ShapeKind.Sphere)
            return b.Kind == ShapeKind.Sphere ? SpheresOverlap(a, b) : b.OverlapsSphere(a.Center, a.Radius);
        return b.Kind == ShapeKind.Sphere ? a.OverlapsSphere(b.Center, b.Radius) : BoxesOverlap(a, b);
    }

    private static bool SpheresOverlap(in WorldShape a, in WorldShape b)
    {
        float reach = a.Radius + b.Radius;
        return Vector3.DistanceSquared(a.Center, b.Center) <= reach * reach;
    }

    /// <summary>True when a sphere meets this volume (the test of overlap queries).</summary>
    public readonly bool OverlapsSphere(Vector3 center, float radius)
    {
        if (Kind == ShapeKind.Sphere)
        {
            float reach = Radius + radius;
            return Vector3.DistanceSquared(Center, center) <= reach * reach;
        }
        // Distance from the sphere's centre to the nearest point of the box, in the box's own frame.
        var d = center - Center;
        var local = new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
        var nearest = Vector3.Clamp(local, -HalfExtents, HalfExtents);
        return Vector3.DistanceSquared(local, nearest) <= radius * radius;
    }

    /// <summary>Separating-axis test of two turned boxes: the 3 + 3 face axes and the 9 edge cross products.</summary>
    private static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        Span<Vector3> aAxes = stackalloc Vector3[3] { a.AxisX, a.AxisY, a.AxisZ };
        Span<Vector3> bAxes = stackalloc Vector3[3] { b.AxisX, b.AxisY, b.AxisZ };
        Span<float> ah = stackalloc float[3] { a.HalfExtents.X, a.HalfExtents.Y, a.HalfExtents.Z };
        Span<float> bh = stackalloc float[3] { b.HalfExtents.X, b.HalfExtents.Y, b.HalfExtents.Z };

        // r[i, j]: b's axis j in a's frame; the epsilon keeps near-parallel edges from making a false gap.
        const float Epsilon = 1e-5f;
        Span<float> r = stackalloc float[9];
        Span<float> absR = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(aAxes[i], bAxes[j]);
                absR[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + Epsilon;
            }

        var d = b.Center - a.Center;
        Span<float> t = stackalloc float[3] { Vector3.Dot(d, aAxes[0]), Vector3.Dot(d, aAxes[1]), Vector3.Dot(d, aAxes[2]) };

        for (int i = 0; i < 3; i++)
        {
            float rb = bh[0] * absR[i * 3] + bh[1] * absR[i * 3 + 1] + bh[2] * absR[i * 3 + 2];
            if (MathF.Abs(t[i]) > ah[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ah[0] * absR[j] + ah[1] * absR[3 + j] + ah[2] * absR[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + bh[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ah[i1] * absR[i2 * 3 + j] + ah[i2] * absR[i1 * 3 + j];
                float rb = bh[j1] * absR[i * 3 + j2] + bh[j2] * absR[i * 3 + j1];
                float dist = MathF.Abs(t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j]);
                if (dist > ra + rb) return false;
            }
        }
        return true;
    }
}
