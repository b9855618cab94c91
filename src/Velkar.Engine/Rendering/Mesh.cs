using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// Triangle geometry in an object's local space: positions, normals, per-vertex RGBA colours, uv and indices.
/// Triangles wind counter-clockwise seen from their front side (the OpenGL default); because the world is
/// left-handed (x right, y up, z forward), <c>Vector3.Cross(b − a, c − a)</c> of a front-facing triangle points
/// to its back. <see cref="Version"/> goes up on every change so a backend knows to upload the mesh again.
/// Build meshes with <see cref="MeshBuilder"/>.
/// </summary>
public sealed class Mesh
{
    private Vector3[] positions = [];
    private Vector3[] normals = [];
    private Color32[] colors = [];
    private Vector2[] uvs = [];
    private int[] indices = [];

    public string Name { get; set; }
    public Vector3[] Positions => positions;
    public Vector3[] Normals => normals;
    public Color32[] Colors => colors;
    public Vector2[] Uvs => uvs;
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] Indices => indices;
    public int VertexCount => positions.Length;
    public int TriangleCount => indices.Length / 3;
    public Bounds Bounds { get; private set; }
    public int Version { get; private set; }

    /// <summary>True when every index fits in 16 bits (what many GPU mesh paths take).</summary>
    public bool FitsUInt16Indices => positions.Length <= ushort.MaxValue + 1;

    public Mesh(string name = "Mesh") => Name = name;

    /// <summary>Replaces the whole geometry. Normals, colours and uv may be null: then they are made (normals from the faces, white, zero).</summary>
    public void SetData(Vector3[] positions, int[] indices, Vector3[]? normals = null, Color32[]? colors = null, Vector2[]? uvs = null)
    {
        if (indices.Length % 3 != 0) throw new ArgumentException("Indices must come in threes.", nameof(indices));
        foreach (int i in indices)
            if ((uint)i >= (uint)positions.Length) throw new ArgumentException($"Index {i} is outside the {positions.Length} vertices.", nameof(indices));
        CheckLength(normals, positions.Length, nameof(normals));
        CheckLength(colors, positions.Length, nameof(colors));
        CheckLength(uvs, positions.Length, nameof(uvs));
        this.positions = positions;
        this.indices = indices;
        this.colors = colors ?? Filled(positions.Length, new Color32(255, 255, 255));
        this.uvs = uvs ?? new Vector2[positions.Length];
        this.normals = normals ?? new Vector3[positions.Length];
        if (normals is null) RecalculateNormals();
        RecalculateBounds();
        MarkChanged();
    }

    /// <summary>Smooth normals: each vertex gets the normalised sum of the front normals of the triangles using it.</summary>
    public void RecalculateNormals()
    {
        Array.Clear(normals);
        for (int t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // The front side is opposite the right-handed cross product (see the class summary).
            var n = -Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (int i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        MarkChanged();
    }

    public void RecalculateBounds() => Bounds = BoundsMath.Of(positions);

    /// <summary>Paints every vertex one colour.</summary>
    public void SetColor(Color color)
    {
        Array.Fill(colors, color.ToColor32());
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place.</summary>
    public void MarkChanged() => Version++;

    private static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    private static void CheckLength<T>(T[]? array, int expected, string name)
    {
        if (array is not null && array.Length != expected)
            throw new ArgumentException($"{name} has {array.Length} entries for {expected} vertices.", name);
    }

    public override string ToString() => Name;
}
