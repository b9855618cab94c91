using System.Numerics;

namespace Velkar.Engine;

/// <summary>Boxes around point sets and transformed boxes, for mesh and renderer bounds.</summary>
public static class BoundsMath
{
    /// <summary>The smallest box around the points; an empty set gives a zero box at the origin.</summary>
    public static Bounds Of(ReadOnlySpan<Vector3> points)
    {
        if (points.Length == 0) return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>The box around <paramref name="box"/> after a transform (its eight corners, row-vector matrix).</summary>
    public static Bounds Transformed(Bounds box, Matrix4x4 m)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        var min = box.Min;
        var max = box.Max;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
            corners[i] = Vector3.Transform(c, m);
        }
        return Of(corners);
    }
}
