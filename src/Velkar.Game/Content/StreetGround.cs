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

        var builder = new MeshBuilder();
        var white = new Color32(255, 255, 255);
        var up = -Vector3.UnitZ;
        foreach (var c in cells)
        {
            int a = Corner(builder, c, c.X0, c.Z0, c.S0, c.T0, y, white, up);
            int b = Corner(builder, c, c.X1, c.Z0, c.S1, c.T0, y, white, up);
            int d = Corner(builder, c, c.X1, c.Z1, c.S1, c.T1, y, white, up);
            int e = Corner(builder, c, c.X0, c.Z1, c.S0, c.T1, y, white, up);
            builder.AddTriangle(a, b, d, up);
            builder.AddTriangle(a, d, e, up);
        }
        var built = builder.ToMesh(into.Name);
        into.SetData(built.Positions, built.Indices, built.Normals, built.Colors, built.Uvs);
    }

    private int Corner(MeshBuilder builder, in StreetCell cell, float x, float z, float s, float t, float y, Color32 color, Vector3 normal)
    {
        var local = Transform.InverseTransformPoint(new Vector3(x, y, z));
        var (p, q) = StreetPlan.Apply(cell.Turn, s, t);
        return builder.AddVertex(local with { Z = 0f }, normal, color, StreetAtlas.Uv(cell.Piece, p, q));
    }
}
