using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game.Tests.Content;

/// <summary>Checks shared by the model tests: walking a template tree and the soundness of its meshes.</summary>
internal static class ModelChecks
{
    public static IEnumerable<GameObject> SelfAndDescendants(GameObject o)
    {
        yield return o;
        foreach (var child in o.Transform.Children)
            foreach (var d in SelfAndDescendants(child.GameObject)) yield return d;
    }

    public static IEnumerable<GameObject> Children(GameObject o) => o.Transform.Children.Select(t => t.GameObject);

    /// <summary>
    /// Every index points at a vertex, every normal has unit length, and every triangle's front (the side its
    /// winding shows) agrees with its vertex normals — a face wound the wrong way would be culled from view.
    /// </summary>
    public static void AssertSound(Mesh mesh)
    {
        Assert.True(mesh.TriangleCount > 0, $"{mesh.Name} has no triangles");
        foreach (int i in mesh.Indices) Assert.InRange(i, 0, mesh.VertexCount - 1);
        foreach (var n in mesh.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
        var p = mesh.Positions;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var cross = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            if (cross.LengthSquared() < 1e-12f) continue; // a sliver: nothing to see
            var front = -Vector3.Normalize(cross); // the world is left-handed: see Mesh
            var n = mesh.Normals[idx[t]] + mesh.Normals[idx[t + 1]] + mesh.Normals[idx[t + 2]];
            Assert.True(Vector3.Dot(front, n) > 0, $"{mesh.Name}: triangle {t / 3} faces away from its normals");
        }
    }

    public static void AssertAllMeshesSound(GameObject template)
    {
        foreach (var o in SelfAndDescendants(template))
            if (o.GetComponent<MeshRenderer>() is { } r)
            {
                Assert.NotNull(r.Mesh);
                Assert.NotNull(r.SharedMaterial);
                AssertSound(r.Mesh!);
            }
    }
}
