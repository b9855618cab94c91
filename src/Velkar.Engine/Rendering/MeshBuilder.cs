using System.Numerics;

namespace Velkar.Engine;

/// <summary>
/// Assembles a <see cref="Mesh"/> from primitives and other meshes, each with its own transform
/// (row-vector <c>Matrix4x4</c>: scale, then rotate, then translate — as <c>Transform.LocalToWorldMatrix</c>).
/// Low-poly models are built by adding their parts and calling <see cref="ToMesh"/>; the static
/// factories (<see cref="Box"/>, <see cref="Cylinder"/>, <see cref="Sphere"/>, <see cref="Plane"/>,
/// <see cref="Quad"/>, <see cref="Wedge"/>, <see cref="Merge"/>) make a single-part mesh.
/// Primitives are centred on the origin; faces get flat normals except the round sides of cylinders and spheres.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Color32> colors = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    public int VertexCount => positions.Count;

    public Mesh ToMesh(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        mesh.SetData(positions.ToArray(), indices.ToArray(), normals.ToArray(), colors.ToArray(), uvs.ToArray());
        return mesh;
    }

    // ---------------------------------------------------------------- single-part factories

    public static Mesh Box(Vector3 size, Color color) => new MeshBuilder().AddBox(size, color).ToMesh("Box");
    public static Mesh Cylinder(float radius, float height, int segments, Color color, bool caps = true) =>
        new MeshBuilder().AddCylinder(radius, height, segments, color, caps).ToMesh("Cylinder");
    public static Mesh Sphere(float radius, int segments, int rings, Color color) =>
        new MeshBuilder().AddSphere(radius, segments, rings, color).ToMesh("Sphere");
    public static Mesh Plane(float width, float depth, Color color) => new MeshBuilder().AddPlane(width, depth, color).ToMesh("Plane");
    public static Mesh Quad(float width, float height, Color color) => new MeshBuilder().AddQuad(width, height, color).ToMesh("Quad");
    public static Mesh Wedge(Vector3 size, Color color) => new MeshBuilder().AddWedge(size, color).ToMesh("Wedge");

    /// <summary>One mesh made of several, each placed by its transform.</summary>
    public static Mesh Merge(string name, params ReadOnlySpan<(Mesh mesh, Matrix4x4 transform)> parts)
    {
        var b = new MeshBuilder();
        foreach (var (mesh, transform) in parts) b.AddMesh(mesh, transform);
        return b.ToMesh(name);
    }

    // ---------------------------------------------------------------- primitives

    /// <summary>A box of <paramref name="size"/>; every face has its own four vertices and uv 0–1.</summary>
    public MeshBuilder AddBox(Vector3 size, Color color, Matrix4x4? transform = null)
    {
        var start = Begin();
        var h = size * 0.5f;
        for (int axis = 0; axis < 3; axis++)
        {
            for (int sign = -1; sign <= 1; sign += 2)
            {
                var n = Axis(axis) * sign;
                var u = Axis((axis + 1) % 3);
                var v = Axis((axis + 2) % 3);
                var c = n * Component(h, axis);
                var du = u * Component(h, (axis + 1) % 3);
                var dv = v * Component(h, (axis + 2) % 3);
                AddFace(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n, color);
            }
        }
        return End(start, transform);
    }

    /// <summary>A cylinder along y, centred, with <paramref name="segments"/> sides (at least 3) and optional flat caps.</summary>
    public MeshBuilder AddCylinder(float radius, float height, int segments, Color color, bool caps = true, Matrix4x4? transform = null)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A cylinder needs at least 3 segments.");
        var start = Begin();
        float hy = height * 0.5f;
        int ring = positions.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = MathF.Tau * i / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            float u = (float)i / segments;
            AddVertex(dir * radius + new Vector3(0, -hy, 0), dir, color, new Vector2(u, 0f));
            AddVertex(dir * radius + new Vector3(0, hy, 0), dir, color, new Vector2(u, 1f));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = ring + 2 * i, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            float mid = MathF.Tau * (i + 0.5f) / segments;
            var outward = new Vector3(MathF.Cos(mid), 0f, MathF.Sin(mid));
            AddTriangle(b0, b1, t1, outward);
            AddTriangle(b0, t1, t0, outward);
        }
        if (caps)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                var n = new Vector3(0, side, 0);
                int center = AddVertex(n * hy, n, color, new Vector2(0.5f, 0.5f));
                int first = positions.Count;
                for (int i = 0; i < segments; i++)
                {
                    float a = MathF.Tau * i / segments;
                    float cx = MathF.Cos(a), cz = MathF.Sin(a);
                    AddVertex(new Vector3(cx * radius, side * hy, cz * radius), n, color, new Vector2(0.5f + cx * 0.5f, 0.5f + cz * 0.5f));
                }
                for (int i = 0; i < segments; i++) AddTriangle(center, first + i, first + (i + 1) % segments, n);
            }
        }
        return End(start, transform);
    }

    /// <summary>A uv sphere with smooth normals: <paramref name="segments"/> around (≥ 3), <paramref name="rings"/> from pole to pole (≥ 2).</summary>
    public MeshBuilder AddSphere(float radius, int segments, int rings, Color color, Matrix4x4? transform = null)
    {
        if (segments < 3) throw new ArgumentOutOfRangeException(nameof(segments), "A sphere needs at least 3 segments.");
        if (rings < 2) throw new ArgumentOutOfRangeException(nameof(rings), "A sphere needs at least 2 rings.");
        var start = Begin();
        int first = positions.Count;
        int row = segments + 1;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                AddVertex(n * radius, n, color, new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = first + r * row + s, b = a + 1, c = a + row, d = c + 1;
                var outward = positions[a] + positions[b] + positions[c] + positions[d];
                // The rows at the poles collapse to a point: one triangle there, two elsewhere.
                if (r > 0) AddTriangle(a, b, d, outward);
                if (r < rings - 1) AddTriangle(a, d, c, outward);
            }
        }
        return End(start, transform);
    }

    /// <summary>A flat rectangle in the x–z plane facing +y.</summary>
    public MeshBuilder AddPlane(float width, float depth, Color color, Matrix4x4? transform = null)
    {
        var start = Begin();
        float hx = width * 0.5f, hz = depth * 0.5f;
        AddFace(new(-hx, 0, -hz), new(hx, 0, -hz), new(hx, 0, hz), new(-hx, 0, hz), Vector3.UnitY, color);
        return End(start, transform);
    }

    /// <summary>A flat rectangle in the x–y plane facing −z (toward a camera looking along +z).</summary>
    public MeshBuilder AddQuad(float width, float height, Color color, Matrix4x4? transform = null)
    {
        var start = Begin();
        float hx = width * 0.5f, hy = height * 0.5f;
        AddFace(new(-hx, -hy, 0), new(hx, -hy, 0), new(hx, hy, 0), new(-hx, hy, 0), -Vector3.UnitZ, color);
        return End(start, transform);
    }

    /// <summary>A ramp inside the box of <paramref name="size"/>: flat bottom, vertical back at +z, slope rising from the −z edge.</summary>
    public MeshBuilder AddWedge(Vector3 size, Color color, Matrix4x4? transform = null)
    {
        var start = Begin();
        var h = size * 0.5f;
        Vector3 lf = new(-h.X, -h.Y, -h.Z), rf = new(h.X, -h.Y, -h.Z);
        Vector3 lb = new(-h.X, -h.Y, h.Z), rb = new(h.X, -h.Y, h.Z);
        Vector3 lt = new(-h.X, h.Y, h.Z), rt = new(h.X, h.Y, h.Z);
        AddFace(lf, rf, rb, lb, -Vector3.UnitY, color);
        AddFace(lb, rb, rt, lt, Vector3.UnitZ, color);
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        AddFace(lf, rf, rt, lt, slope, color);
        AddFlatTriangle(lf, lb, lt, -Vector3.UnitX, color);
        AddFlatTriangle(rf, rb, rt, Vector3.UnitX, color);
        return End(start, transform);
    }

    /// <summary>Adds a copy of <paramref name="mesh"/>, its positions and normals moved by <paramref name="transform"/>, optionally tinted.</summary>
    public MeshBuilder AddMesh(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        var start = Begin();
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var c = mesh.Colors[i];
            if (tint is { } t) c = (c.ToColor() * t).ToColor32();
            AddVertex(mesh.Positions[i], mesh.Normals[i], c, mesh.Uvs[i]);
        }
        foreach (int i in mesh.Indices) indices.Add(start.Vertex + i);
        return End(start, transform);
    }

    // ---------------------------------------------------------------- low level

    public int AddVertex(Vector3 position, Vector3 normal, Color32 color, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(normal);
        colors.Add(color);
        uvs.Add(uv);
        return positions.Count - 1;
    }

    /// <summary>Adds a triangle of existing vertices, wound so that its front faces <paramref name="outward"/>.</summary>
    public void AddTriangle(int a, int b, int c, Vector3 outward)
    {
        var cross = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        indices.Add(a);
        if (Vector3.Dot(cross, outward) > 0)
        {
            indices.Add(c);
            indices.Add(b);
        }
        else
        {
            indices.Add(b);
            indices.Add(c);
        }
    }

    /// <summary>A flat four-cornered face; the corners go round it in either direction.</summary>
    private void AddFace(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal, Color color)
    {
        var c = color.ToColor32();
        int i0 = AddVertex(p0, normal, c, new Vector2(0, 0));
        int i1 = AddVertex(p1, normal, c, new Vector2(1, 0));
        int i2 = AddVertex(p2, normal, c, new Vector2(1, 1));
        int i3 = AddVertex(p3, normal, c, new Vector2(0, 1));
        AddTriangle(i0, i1, i2, normal);
        AddTriangle(i0, i2, i3, normal);
    }

    private void AddFlatTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal, Color color)
    {
        var c = color.ToColor32();
        int i0 = AddVertex(p0, normal, c, new Vector2(0, 0));
        int i1 = AddVertex(p1, normal, c, new Vector2(1, 0));
        int i2 = AddVertex(p2, normal, c, new Vector2(1, 1));
        AddTriangle(i0, i1, i2, normal);
    }

    private int AddVertex(Vector3 position, Vector3 normal, Color color, Vector2 uv) => AddVertex(position, normal, color.ToColor32(), uv);

    private readonly record struct PartStart(int Vertex, int Index);

    private PartStart Begin() => new(positions.Count, indices.Count);

    /// <summary>Moves the vertices added since <paramref name="start"/>; a mirroring transform also flips their triangles.</summary>
    private MeshBuilder End(PartStart start, Matrix4x4? transform)
    {
        if (transform is not { } m || m.IsIdentity) return this;
        Matrix4x4.Invert(m, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = start.Vertex; i < positions.Count; i++)
        {
            positions[i] = Vector3.Transform(positions[i], m);
            var n = Vector3.TransformNormal(normals[i], normalMatrix);
            normals[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : normals[i];
        }
        if (m.GetDeterminant() < 0)
            for (int t = start.Index; t + 2 < indices.Count; t += 3) (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
        return this;
    }

    private static Vector3 Axis(int i) => i switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ };
    private static float Component(Vector3 v, int i) => i switch { 0 => v.X, 1 => v.Y, _ => v.Z };
}
