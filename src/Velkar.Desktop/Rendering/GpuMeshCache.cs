using System.Numerics;
using System.Runtime.InteropServices;
using Velkar.Engine;
using RlMesh = Raylib_cs.Mesh;
using Raylib = Raylib_cs.Raylib;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// The GPU copies of the engine's meshes: uploaded on first use and again when a mesh's version
/// moves (in place when the sizes stay the same). Copies unused for a while are freed. The entries are values in the
/// table, so a mesh first drawn during play (a chaser coming into view) allocates nothing but its GPU copy.
/// </summary>
internal sealed unsafe class GpuMeshCache
{
    // Raylib's vertex buffer slots, in the order it creates them.
    private const int PositionBuffer = 0, TexCoordBuffer = 1, NormalBuffer = 2, ColorBuffer = 3, IndexBuffer = 6;
    private const int SweepEveryFrames = 600;

    private struct Entry
    {
        public RlMesh gpu;
        public int version;
        public int lastUsedFrame;
        public bool indexed;
        public bool flat;
    }

    private readonly Dictionary<Mesh, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Mesh> stale = new();
    private int frame;

    /// <summary>
    /// The uploaded copy of <paramref name="mesh"/>, current with its latest version; false for an empty mesh.
    /// <paramref name="flat"/> tells whether all its normals are the same (a flat surface, such as the ground).
    /// </summary>
    public bool TryGet(Mesh mesh, out RlMesh gpu, out bool flat)
    {
        gpu = default;
        flat = false;
        if (mesh.VertexCount == 0 || mesh.TriangleCount == 0) return false;
        ref var e = ref CollectionsMarshal.GetValueRefOrAddDefault(entries, mesh, out bool known);
        if (!known)
        {
            e.gpu = Upload(mesh, dynamic: false, out e.indexed);
            e.version = mesh.Version;
            e.flat = IsFlat(mesh);
        }
        else if (e.version != mesh.Version)
        {
            Refresh(mesh, ref e);
            e.flat = IsFlat(mesh);
        }
        e.lastUsedFrame = frame;
        gpu = e.gpu;
        flat = e.flat;
        return true;
    }

    private static bool IsFlat(Mesh mesh)
    {
        var normals = mesh.Normals.AsSpan(0, mesh.VertexCount);
        foreach (var n in normals)
            if (Vector3.DistanceSquared(n, normals[0]) > 1e-6f) return false;
        return true;
    }

    /// <summary>Once a frame: frees copies that nothing drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % SweepEveryFrames != 0) return;
        foreach (var (mesh, e) in entries)
            if (frame - e.lastUsedFrame > SweepEveryFrames) stale.Add(mesh);
        foreach (var mesh in stale)
        {
            Raylib.UnloadMesh(entries[mesh].gpu);
            entries.Remove(mesh);
        }
        stale.Clear();
    }

    /// <summary>The meshes held, and the bytes of their vertex and index buffers (Raylib keeps a copy of as many in memory).</summary>
    public (int Count, long Bytes) Holdings()
    {
        long bytes = 0;
        foreach (var e in entries.Values) bytes += (long)e.gpu.VertexCount * (12 + 8 + 12 + 4) + (e.indexed ? e.gpu.TriangleCount * 3L * 2 : 0);
        return (entries.Count, bytes);
    }

    public void Clear()
    {
        foreach (var e in entries.Values) Raylib.UnloadMesh(e.gpu);
        entries.Clear();
    }

    private static void Refresh(Mesh mesh, ref Entry e)
    {
        e.version = mesh.Version;
        bool sameShape = e.indexed && mesh.FitsUInt16Indices &&
                         e.gpu.VertexCount == mesh.VertexCount && e.gpu.TriangleCount == mesh.TriangleCount;
        if (!sameShape)
        {
            Raylib.UnloadMesh(e.gpu);
            // A mesh that changes once is likely to change again: keep its buffers dynamic.
            e.gpu = Upload(mesh, dynamic: true, out e.indexed);
            return;
        }
        var gpu = e.gpu;
        Fill(gpu, mesh);
        int n = mesh.VertexCount;
        Raylib.UpdateMeshBuffer(gpu, PositionBuffer, gpu.Vertices, n * 12, 0);
        Raylib.UpdateMeshBuffer(gpu, TexCoordBuffer, gpu.TexCoords, n * 8, 0);
        Raylib.UpdateMeshBuffer(gpu, NormalBuffer, gpu.Normals, n * 12, 0);
        Raylib.UpdateMeshBuffer(gpu, ColorBuffer, gpu.Colors, n * 4, 0);
        Raylib.UpdateMeshBuffer(gpu, IndexBuffer, gpu.Indices, mesh.Indices.Length * 2, 0);
    }

    /// <summary>
    /// Copies the mesh into Raylib-owned memory and uploads it. Raylib indexes with 16 bits, so a
    /// bigger mesh is unrolled into plain triangles.
    /// </summary>
    private static RlMesh Upload(Mesh mesh, bool dynamic, out bool indexed)
    {
        indexed = mesh.FitsUInt16Indices;
        int n = indexed ? mesh.VertexCount : mesh.Indices.Length;
        var gpu = new RlMesh
        {
            VertexCount = n,
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 12)),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 8)),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 12)),
            Colors = (byte*)Raylib.MemAlloc((uint)(n * 4)),
            Indices = indexed ? (ushort*)Raylib.MemAlloc((uint)(mesh.Indices.Length * 2)) : null,
        };
        if (indexed) Fill(gpu, mesh);
        else Unroll(gpu, mesh);
        Raylib.UploadMesh(ref gpu, dynamic);
        return gpu;
    }

    private static void Fill(RlMesh gpu, Mesh mesh)
    {
        int n = mesh.VertexCount;
        MemoryMarshal.AsBytes(mesh.Positions.AsSpan()).CopyTo(new Span<byte>(gpu.Vertices, n * 12));
        MemoryMarshal.AsBytes(mesh.Uvs.AsSpan()).CopyTo(new Span<byte>(gpu.TexCoords, n * 8));
        MemoryMarshal.AsBytes(mesh.Normals.AsSpan()).CopyTo(new Span<byte>(gpu.Normals, n * 12));
        MemoryMarshal.AsBytes(mesh.Colors.AsSpan()).CopyTo(new Span<byte>(gpu.Colors, n * 4));
        var indices = mesh.Indices;
        for (int i = 0; i < indices.Length; i++) gpu.Indices[i] = (ushort)indices[i];
    }

    private static void Unroll(RlMesh gpu, Mesh mesh)
    {
        var indices = mesh.Indices;
        var positions = (Vector3*)gpu.Vertices;
        var uvs = (Vector2*)gpu.TexCoords;
        var normals = (Vector3*)gpu.Normals;
        var colors = (Color32*)gpu.Colors;
        for (int i = 0; i < indices.Length; i++)
        {
            int v = indices[i];
            positions[i] = mesh.Positions[v];
            uvs[i] = mesh.Uvs[v];
            normals[i] = mesh.Normals[v];
            colors[i] = mesh.Colors[v];
        }
    }
}
