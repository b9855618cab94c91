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

    private static readonly Vector3[] LocalCorners = [new(-0.5f, -0.5f, 0f), new(0.5f, -0.5f, 0f), new(0.5f, 0.5f, 0f), new(-0.5f, 0.5f, 0f)];

    private readonly List<StreetCell> cells = new();
    private MeshRenderer? meshRenderer;
    private Mesh? mesh;
    private Matrix4x4 builtFor;

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    /// <summary>Cuts the mesh again if the square has moved since it was last cut.</summary>
    public void Refresh()
    {
        meshRenderer ??= GetComponent<MeshRenderer>();
        if (meshRenderer is null) return;
        if (StandIn) meshRenderer.Enabled = GroundController.Instance is not { groundList.Count: > 0 };
        var placed = Transform.LocalToWorldMatrix;
        if (mesh is not null && placed == builtFor) return;
        builtFor = placed;
        mesh ??= new Mesh("Streets");
        Cut(mesh);
        meshRenderer.Mesh = mesh;
    }

    /// <summary>Four corners and two triangles per cell; the arrays are kept and refilled while the cell count stays the same.</summary>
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

        int vertices = 4 * cells.Count;
        bool reuse = into.VertexCount == vertices;
        var positions = reuse ? into.Positions : new Vector3[vertices];
        var uvs = reuse ? into.Uvs : new Vector2[vertices];
        for (int i = 0; i < cells.Count; i++)
        {
            var c = cells[i];
            Corner(positions, uvs, 4 * i, c, c.X0, c.Z0, c.S0, c.T0, y);
            Corner(positions, uvs, 4 * i + 1, c, c.X1, c.Z0, c.S1, c.T0, y);
            Corner(positions, uvs, 4 * i + 2, c, c.X1, c.Z1, c.S1, c.T1, y);
            Corner(positions, uvs, 4 * i + 3, c, c.X0, c.Z1, c.S0, c.T1, y);
        }
        if (reuse)
        {
            into.RecalculateBounds();
            into.MarkChanged();
            return;
        }
        // Every cell lies the same way round in the square's plane: wind them all like the first, front to −z (up once laid).
        bool asIs = cells.Count > 0 && Vector3.Cross(positions[1] - positions[0], positions[2] - positions[0]).Z > 0;
        var indices = new int[6 * cells.Count];
        for (int i = 0; i < cells.Count; i++)
        {
            int v = 4 * i, k = 6 * i;
            (indices[k], indices[k + 1], indices[k + 2]) = asIs ? (v, v + 1, v + 2) : (v, v + 2, v + 1);
            (indices[k + 3], indices[k + 4], indices[k + 5]) = asIs ? (v, v + 2, v + 3) : (v, v + 3, v + 2);
        }
        var normals = new Vector3[vertices];
        Array.Fill(normals, -Vector3.UnitZ);
        into.SetData(positions, indices, normals, null, uvs);
    }

    private void Corner(Vector3[] positions, Vector2[] uvs, int i, in StreetCell cell, float x, float z, float s, float t, float y)
    {
        positions[i] = Transform.InverseTransformPoint(new Vector3(x, y, z)) with { Z = 0f };
        var (p, q) = StreetPlan.Apply(cell.Turn, s, t);
        uvs[i] = StreetAtlas.Uv(cell.Piece, p, q);
    }
}
