/*
 * Makes plain ground pieces from white one-by-one quads and dark lit materials, and supplies no
 * fire spark.
 */
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Plain ground and effect pieces the scene uses until the arena's own models are in.</summary>
internal static class StandInContent
{
    public static GameObject GroundTileTemplate()
    {
        var tile = GameObject.CreateTemplate("GroundTile");
        tile.AddComponent<MeshRenderer>(r => r.mesh = MeshBuilder.Quad(1f, 1f, Color.White));
        return tile;
    }

    /// <summary>
    /// Each call creates a new array and material, so a caller that wants to share them must keep
    /// the result.
    /// </summary>
    public static Material[] GroundMaterials() =>
        new[] { new Material(ShaderKind.Lit, new Color(0.08f, 0.085f, 0.1f), "Asphalt") };

    public static Mesh PlayAreaMesh() => MeshBuilder.Quad(1f, 1f, Color.White);

    public static Material PlayAreaMaterial() => new(ShaderKind.Lit, new Color(0.09f, 0.095f, 0.11f), "PlayArea");

    /// <summary>
    /// Callers must accept null here.
    /// </summary>
    public static GameObject? FireSpark() => null;
}
