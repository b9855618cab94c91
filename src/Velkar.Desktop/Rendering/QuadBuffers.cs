using System.Numerics;
using Raylib_cs;
using Velkar.Engine;
using RlMesh = Raylib_cs.Mesh;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// Camera-facing quads and ribbons (particles, trails, sprites) built straight into the memory of a dynamic mesh
/// and drawn with one upload per attribute and one draw call per batch, instead of several native calls per vertex
/// through Raylib's immediate batch; on a software GL the rasteriser waits for the main thread to hand the batch over.
/// Each batch of a frame takes the next mesh of a pool, so no buffer is rewritten while a draw of the same frame
/// may still read it; a mesh grows (rarely, while effects build up) when a batch needs more room.
/// </summary>
internal sealed unsafe class QuadBuffers
{
    private const int VerticesPerQuad = 4;
    private const int PositionBuffer = 0, TexCoordBuffer = 1, ColorBuffer = 3;
    /// <summary>Raylib indexes with 16 bits: at most this many quads in one draw.</summary>
    public const int MaxQuads = ushort.MaxValue / VerticesPerQuad;
    private const int MinQuads = 64;

    private readonly List<RlMesh> pool = new();
    private int next;
    private RlMesh current;
    private int count;

    /// <summary>Starts a batch of at most <paramref name="maxQuads"/> quads (no more than <see cref="MaxQuads"/>).</summary>
    public void Begin(int maxQuads)
    {
        maxQuads = Math.Clamp(maxQuads, 1, MaxQuads);
        if (next == pool.Count) pool.Add(Allocate(Math.Max(MinQuads, maxQuads)));
        else if (pool[next].VertexCount < maxQuads * VerticesPerQuad)
        {
            Raylib.UnloadMesh(pool[next]);
            pool[next] = Allocate(Math.Min(MaxQuads, Math.Max(maxQuads, pool[next].VertexCount / VerticesPerQuad * 2)));
        }
        current = pool[next++];
        count = 0;
    }

    /// <summary>Quads the batch has room for still.</summary>
    public int Room => current.VertexCount / VerticesPerQuad - count;

    /// <summary>A quad around <paramref name="center"/> spanned by two half-axes, one colour, uv from (u0, v0) to (u1, v1).</summary>
    public void Quad(Vector3 center, Vector3 right, Vector3 up, Color32 color, float u0, float v0, float u1, float v1) =>
        Add(center - right - up, center + right - up, center + right + up, center - right + up,
            new(u0, v0), new(u1, v0), new(u1, v1), new(u0, v1), color, color);

    /// <summary>
    /// A quad with corners a, b, c, d in order and their uvs; the first and last corner take <paramref name="first"/>,
    /// the middle two <paramref name="second"/> (a ribbon segment fades along its length).
    /// </summary>
    public void Add(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector2 uvA, Vector2 uvB, Vector2 uvC, Vector2 uvD, Color32 first, Color32 second)
    {
        if (count * VerticesPerQuad >= current.VertexCount) return;
        int v = count * VerticesPerQuad;
        var p = (Vector3*)current.Vertices + v;
        p[0] = a; p[1] = b; p[2] = c; p[3] = d;
        var uv = (Vector2*)current.TexCoords + v;
        uv[0] = uvA; uv[1] = uvB; uv[2] = uvC; uv[3] = uvD;
        var colors = (Color32*)current.Colors + v;
        colors[0] = first; colors[1] = second; colors[2] = second; colors[3] = first;
        count++;
    }

    /// <summary>Uploads the batch's quads and draws them with <paramref name="material"/> in world space.</summary>
    public void Draw(Raylib_cs.Material material)
    {
        if (count == 0) return;
        int n = count * VerticesPerQuad;
        Raylib.UpdateMeshBuffer(current, PositionBuffer, current.Vertices, n * sizeof(Vector3), 0);
        Raylib.UpdateMeshBuffer(current, TexCoordBuffer, current.TexCoords, n * sizeof(Vector2), 0);
        Raylib.UpdateMeshBuffer(current, ColorBuffer, current.Colors, n * sizeof(Color32), 0);
        var drawn = current;
        drawn.TriangleCount = count * 2;
        Raylib.DrawMesh(drawn, material, Matrix4x4.Identity);
        count = 0;
    }

    /// <summary>Once a frame: the next frame's batches take the pool from its start again.</summary>
    public void EndFrame() => next = 0;

    public void Clear()
    {
        foreach (var mesh in pool) Raylib.UnloadMesh(mesh);
        pool.Clear();
        next = 0;
    }

    private static RlMesh Allocate(int quads)
    {
        int n = quads * VerticesPerQuad;
        var mesh = new RlMesh
        {
            VertexCount = n,
            TriangleCount = quads * 2,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * sizeof(Vector3))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * sizeof(Vector2))),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * sizeof(Color32))),
            Indices = (ushort*)Raylib.MemAlloc((uint)(quads * 6 * sizeof(ushort))),
        };
        for (int q = 0; q < quads; q++)
        {
            ushort first = (ushort)(q * VerticesPerQuad);
            var i = mesh.Indices + q * 6;
            i[0] = first; i[1] = (ushort)(first + 1); i[2] = (ushort)(first + 2);
            i[3] = first; i[4] = (ushort)(first + 2); i[5] = (ushort)(first + 3);
        }
        Raylib.UploadMesh(ref mesh, dynamic: true);
        return mesh;
    }
}
