using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Shows the city's streets on a flat square of ground: a unit square in its object's local x–y plane, laid on the ground by
/// the object's turn and scale. Whenever the square has moved, its mesh is cut again along the street plan where it now lies,
/// so a ground tile that wraps around the car shows the streets that belong to its new place and meets its neighbours without
/// a seam. The square's material is the street atlas of one look.
/// </summary>
public sealed class StreetGround : Behaviour
{
    /// <summary>
    /// Set on the play area: it shows the streets only while no ground tiles are laid (the first moments of a scene), then the
    /// tiles under it draw the ground alone, so no pixel is drawn twice and its edge, which floats above the tiles, never shows.
    /// </summary>
    public bool StandIn;

    /// <summary>
    /// Longest side of a quad of the cut mesh, in world units: a flat surface's light (the moon's highlight, the rim, the fog)
    /// is worked out at its corners, and corners this close keep it as smooth as working it out per pixel.
    /// </summary>
    public const float ShadingStep = 16f;

    private static readonly Vector3[] LocalCorners = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)];

    private readonly List<StreetCell> cells = new();
    private readonly List<(int columns, int rows)> grids = new();
    private readonly List<(int columns, int rows)> builtGrids = new();
    private MeshRenderer? meshRenderer;
    private Mesh? mesh;
    private Matrix4x4 builtFor;
    private bool builtAsIs;

    // The meshes of tiles that went with their scene, arrays and all, for the next scene's tiles.
    private static readonly Stack<Mesh> spareMeshes = new();

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Cuts the mesh again if the square has moved since it was last cut.</summary>
    public void Refresh()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer is null) return;
        if (StandIn)
        {
            meshRenderer.Enabled = GroundController.Instance is not { groundList.Count: > 0 };
            // It travels with the car: hidden under the tiles, it is cut again only once it shows.
            if (!meshRenderer.Enabled) return;
        }
        var placed = Transform.LocalToWorldMatrix;
        if (mesh is not null && placed == builtFor) return;
        builtFor = placed;
        if (mesh is null && !spareMeshes.TryPop(out mesh)) mesh = new Mesh("Streets");
        Cut(mesh);
        meshRenderer.Mesh = mesh;
    }

    /// <summary>
    /// Each cell is cut into a grid of quads no longer than <see cref="ShadingStep"/> on a side, all in the cell's tint. The
    /// mesh keeps its arrays wherever the square goes: they are refilled in place, and the part a smaller cut leaves over
    /// becomes triangles of no area on the first corner (nothing to draw), so a tile that wraps allocates nothing once its
    /// arrays have grown to the largest cut it has met, and its copy on the GPU is updated in place.
    /// </summary>
    private void Cut(Mesh into)
    {
        float x0 = float.MaxValue, z0 = float.MaxValue, x1 = float.MinValue, z1 = float.MinValue;
        foreach (var corner in LocalCorners)
        {
            var w = Transform.TransformPoint(corner);
            (x0, x1) = (MathF.Min(x0, w.X), MathF.Max(x1, w.X));
            (z0, z1) = (MathF.Min(z0, w.Z), MathF.Max(z1, w.Z));
        }
        float y = Transform.Position.Y;
        cells.Clear();
        StreetPlan.Cover(x0, z0, x1, z1, cells);
        if (cells.Count == 0) return;

        grids.Clear();
        int vertices = 0, quads = 0;
        foreach (var c in cells)
        {
            int columns = Math.Max(1, (int)MathF.Ceiling((c.X1 - c.X0) / ShadingStep));
            int rows = Math.Max(1, (int)MathF.Ceiling((c.Z1 - c.Z0) / ShadingStep));
            grids.Add((columns, rows));
            vertices += (columns + 1) * (rows + 1);
            quads += columns * rows;
        }
        bool grown = into.VertexCount < vertices || into.TriangleCount < 2 * quads;
        var positions = into.Positions;
        var uvs = into.Uvs;
        var colors = into.Colors;
        var indices = into.Indices;
        if (grown)
        {
            // Room for somewhat larger cuts than this one, so the arrays soon stop growing.
            int room = Math.Max(into.VertexCount, vertices + vertices / 4), quadRoom = Math.Max(into.TriangleCount / 2, quads + quads / 4);
            positions = new Vector3[room];
            uvs = new Vector2[room];
            colors = new Color32[room];
            indices = new int[quadRoom * 6];
            builtGrids.Clear();
        }
        int v = 0;
        for (int k = 0; k < cells.Count; k++)
        {
            var c = cells[k];
            var (columns, rows) = grids[k];
            colors.AsSpan(v, (columns + 1) * (rows + 1)).Fill(c.Shade);
            for (int j = 0; j <= rows; j++)
                for (int i = 0; i <= columns; i++)
                {
                    float u = (float)i / columns, w = (float)j / rows;
                    Corner(positions, uvs, v++, c, Lerp(c.X0, c.X1, u), Lerp(c.Z0, c.Z1, w), Lerp(c.S0, c.S1, u), Lerp(c.T0, c.T1, w), y);
                }
        }
        // The vertices left over sit on the first one, so they neither draw nor widen the bounds.
        positions.AsSpan(v).Fill(positions[0]);
        uvs.AsSpan(v).Fill(uvs[0]);
        colors.AsSpan(v).Fill(colors[0]);
        // Every cell lies the same way round in the square's plane: wind them all like the first, front to −z (up once laid).
        bool asIs = Vector3.Cross(positions[1] - positions[0], positions[grids[0].columns + 2] - positions[0]).Z > 0;
        if (asIs != builtAsIs || !SameGrids()) Stitch(indices, asIs);
        if (!grown)
        {
            into.RecalculateBounds();
            into.MarkChanged();
            return;
        }
        var normals = new Vector3[positions.Length];
        Array.Fill(normals, -Vector3.UnitZ);
        into.SetData(positions, indices, normals, colors, uvs);
    }

    /// <summary>Joins the corners of every cell's grid into quads; the indices left over make triangles of no area.</summary>
    private void Stitch(int[] indices, bool asIs)
    {
        builtGrids.Clear();
        builtGrids.AddRange(grids);
        builtAsIs = asIs;
        int n = 0, first = 0;
        foreach (var (columns, rows) in grids)
        {
            for (int j = 0; j < rows; j++)
                for (int i = 0; i < columns; i++)
                {
                    int a = first + j * (columns + 1) + i, b = a + 1, e = a + columns + 1, d = e + 1;
                    if (asIs) (indices[n], indices[n + 1], indices[n + 2], indices[n + 3], indices[n + 4], indices[n + 5]) = (a, b, d, a, d, e);
                    else (indices[n], indices[n + 1], indices[n + 2], indices[n + 3], indices[n + 4], indices[n + 5]) = (a, d, b, a, e, d);
                    n += 6;
                }
            first += (columns + 1) * (rows + 1);
        }
        indices.AsSpan(n).Clear();
    }

    protected override void OnDestroy()
    {
        if (mesh is null) return;
        spareMeshes.Push(mesh);
        mesh = null;
    }

    /// <summary>Lets go of the meshes kept for the next scene (a new start of the game).</summary>
    public static void ForgetSpareMeshes() => spareMeshes.Clear();

    private bool SameGrids()
    {
        if (grids.Count != builtGrids.Count) return false;
        for (int i = 0; i < grids.Count; i++)
            if (grids[i] != builtGrids[i]) return false;
        return true;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private void Corner(Vector3[] positions, Vector2[] uvs, int i, in StreetCell cell, float x, float z, float s, float t, float y)
    {
        positions[i] = Transform.InverseTransformPoint(new Vector3(x, y, z)) with { Z = 0f };
        var (p, q) = StreetPlan.Apply(cell.Turn, s, t);
        uvs[i] = StreetAtlas.Uv(cell.Piece, p, q);
    }
}
