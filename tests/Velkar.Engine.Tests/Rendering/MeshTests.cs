/*
 * Checks the geometry that MeshBuilder and Mesh.SetData produce: winding, normals, index ranges,
 * bounds, colours and merging. The theory builds each named primitive through Build, then walks
 * its indices three at a time. FrontNormal turns each triangle's winding into a direction, and
 * InsidePoint gives a reference point that outward faces must point away from. The merge tests
 * reuse the same helpers on transformed parts. Each test builds its own meshes, so no state passes
 * between tests.
 */
using System.Numerics;
using Velkar.Engine;

namespace Velkar.Engine.Tests.Rendering;

[Collection(nameof(MeshTests))]
public class MeshTests
{
    /// <summary>
    /// Each name here needs an arm in Build, or its theory case ends in an ArgumentException.
    /// </summary>
    public static TheoryData<string> Primitives => new() { "box", "cylinder", "cylinder-open", "sphere", "plane", "quad", "wedge" };

    private static Mesh Build(string kind) => kind switch
    {
        "box" => MeshBuilder.Box(new Vector3(2, 1, 4), Color.Red),
        "cylinder" => MeshBuilder.Cylinder(0.5f, 0.3f, 12, Color.Black),
        "cylinder-open" => MeshBuilder.Cylinder(1f, 2f, 5, Color.Black, caps: false),
        "sphere" => MeshBuilder.Sphere(1.5f, 10, 6, Color.White),
        "plane" => MeshBuilder.Plane(3, 2, Color.Gray),
        "quad" => MeshBuilder.Quad(1, 1, Color.Gray),
        "wedge" => MeshBuilder.Wedge(new Vector3(2, 1, 3), Color.Blue),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Front normal of a triangle: counter-clockwise seen from the front in a left-handed world.</summary>
    private static Vector3 FrontNormal(Mesh m, int t)
    {
        var a = m.Positions[m.Indices[t]];
        var b = m.Positions[m.Indices[t + 1]];
        var c = m.Positions[m.Indices[t + 2]];
        // Cross points to the back here, hence the minus: for corners (0,0,0), (1,0,0), (0,1,0) it
        // gives +z, and the front is -z. The result is not normalised; its length is twice the
        // triangle's area, which the degenerate check relies on.
        return -Vector3.Cross(b - a, c - a);
    }

    /// <summary>The mean of the distinct corners: inside every convex primitive (the wedge's slope passes through its box centre).</summary>
    private static Vector3 InsidePoint(Mesh m)
    {
        // Corners repeated with different normals or colours count once, so the mean doesn't lean
        // towards points shared by more faces.
        var corners = m.Positions.Distinct().ToArray();
        return corners.Aggregate(Vector3.Zero, (a, b) => a + b) / corners.Length;
    }

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_Built_HaveUnitNormalsValidIndicesAndFacesTurnedOutward(string kind)
    {
        var m = Build(kind);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(0, m.Indices.Length % 3);
        Assert.All(m.Indices, i => Assert.InRange(i, 0, m.VertexCount - 1));
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 4));
        Assert.Equal(m.VertexCount, m.Colors.Length);
        Assert.Equal(m.VertexCount, m.Uvs.Length);
        var centre = InsidePoint(m);
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var front = FrontNormal(m, t);
            // The squared length is compared, so a triangle fails at an area of about 0.000005 or
            // less. Without this, a collapsed triangle would fail the next check with a misleading
            // message.
            Assert.True(front.LengthSquared() > 1e-10f, $"{kind}: degenerate triangle at {t}");
            // Only the sign of the dot product matters, so the three normals are summed without
            // dividing. The sum also suits curved sides, where the corners' normals may differ.
            var vertexNormal = m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]];
            Assert.True(Vector3.Dot(front, vertexNormal) > 0, $"{kind}: triangle {t / 3} faces against its normals");
            // A flat mesh has its inside point in its own plane, so the offset to any triangle
            // centre is at right angles to the front and the dot product could not exceed zero.
            if (kind is not ("plane" or "quad"))
            {
                var triCentre = (m.Positions[m.Indices[t]] + m.Positions[m.Indices[t + 1]] + m.Positions[m.Indices[t + 2]]) / 3f;
                Assert.True(Vector3.Dot(front, triCentre - centre) > 0, $"{kind}: triangle {t / 3} faces inward");
            }
        }
    }

    [Fact]
    public void PlaneAndQuad_Built_FaceUpAndMinusZ()
    {
        Assert.All(MeshBuilder.Plane(1, 1, Color.White).Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(MeshBuilder.Quad(1, 1, Color.White).Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Fact]
    public void Box_Built_HasBoundsOfItsSizeAndVerticesOfItsColour()
    {
        var m = MeshBuilder.Box(new Vector3(2, 1, 4), Color.Red);
        // The box is centred on the origin, so each bound is half the size: 2, 1, 4 gives ±1,
        // ±0.5, ±2.
        Assert.Equal(Bounds.FromMinMax(new Vector3(-1, -0.5f, -2), new Vector3(1, 0.5f, 2)), m.Bounds);
        Assert.All(m.Colors, c => Assert.Equal(new Color32(255, 0, 0, 255), c));
        Assert.Equal(12, m.TriangleCount);
    }

    [Fact]
    public void Merge_OfSeveralParts_OffsetsIndicesAndMovesEachByItsTransform()
    {
        var box = MeshBuilder.Box(Vector3.One, Color.Red);
        var wheel = MeshBuilder.Cylinder(0.5f, 0.2f, 8, Color.Black);
        // System.Numerics applies the left matrix first: the wheel turns about its own centre,
        // then moves to x = 3. In the opposite order the offset would be turned too, to y = 3.
        var merged = MeshBuilder.Merge("Car",
            (box, Matrix4x4.CreateTranslation(0, 1, 0)),
            (wheel, Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(3, 0, 0)));

        Assert.Equal(box.VertexCount + wheel.VertexCount, merged.VertexCount);
        Assert.Equal(box.Indices.Length + wheel.Indices.Length, merged.Indices.Length);
        // Parts are laid out in argument order, so the wheel's indices follow the box's and each
        // is raised by the box's vertex count.
        for (int i = 0; i < wheel.Indices.Length; i++)
            Assert.Equal(wheel.Indices[i] + box.VertexCount, merged.Indices[box.Indices.Length + i]);
        // The component-wise minimum over the box's vertices alone: a unit box raised by 1 has its
        // lowest y at -0.5 + 1 = 0.5.
        Assert.Equal(new Vector3(-0.5f, 0.5f, -0.5f), merged.Positions[..box.VertexCount].Aggregate(Vector3.Min));
        // The wheel's axis turned from y to x: its cap normals now point along ±x.
        var wheelNormals = merged.Normals[box.VertexCount..];
        Assert.Contains(wheelNormals, n => Vector3.Distance(n, Vector3.UnitX) < 1e-4f);
        // The wheel's height of 0.2 now lies along x, so it reaches 3 + 0.1.
        Assert.Equal(3.1f, merged.Bounds.Max.X, 4);
        Assert.Equal(new Color32(0, 0, 0, 255), merged.Colors[^1]);
    }

    [Fact]
    public void Merge_UnderAMirroringTransform_KeepsFacesTurnedOutward()
    {
        // A scale of -1 on one axis reverses the winding. Unless Merge turns each triangle's order
        // back, the fronts would point inward and both assertions below would fail.
        var mirrored = MeshBuilder.Merge("Mirrored", (MeshBuilder.Wedge(Vector3.One, Color.White), Matrix4x4.CreateScale(-1, 1, 1)));
        var centre = InsidePoint(mirrored);
        for (int t = 0; t < mirrored.Indices.Length; t += 3)
        {
            var triCentre = (mirrored.Positions[mirrored.Indices[t]] + mirrored.Positions[mirrored.Indices[t + 1]] + mirrored.Positions[mirrored.Indices[t + 2]]) / 3f;
            Assert.True(Vector3.Dot(FrontNormal(mirrored, t), triCentre - centre) > 0);
            Assert.True(Vector3.Dot(FrontNormal(mirrored, t), mirrored.Normals[mirrored.Indices[t]]) > 0);
        }
    }

    [Fact]
    public void Mesh_Changed_BumpsItsVersionAndRefusesBadData()
    {
        var m = MeshBuilder.Quad(1, 1, Color.White);
        int v = m.Version;
        m.SetColor(Color.Red);
        Assert.True(m.Version > v);
        // Two vertices allow only the indices 0 and 1, so 2 is out of range; the next call has
        // valid indices, but two of them don't make a whole triangle.
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.UnitX], [0, 1, 2]));
        Assert.Throws<ArgumentException>(() => m.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1]));
    }

    [Fact]
    public void SetData_WithoutNormals_ComputesFrontFacingOnes()
    {
        var m = new Mesh();
        // Counter-clockwise seen from -z (x right, y up): the front faces -z.
        m.SetData([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0)], [0, 1, 2]);
        Assert.All(m.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
        Assert.All(m.Colors, c => Assert.Equal(new Color32(255, 255, 255, 255), c));
    }
}
