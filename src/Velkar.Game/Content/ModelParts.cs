using System.Numerics;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Low-poly building blocks shared by every procedural model: boxes placed by centre and size, tapered
/// boxes (cabins, fenders, lamp housings), ramps, and the objects that carry a mesh and a material.
/// Coordinates follow the world: x right, y up, z forward.
/// </summary>
internal static class ModelParts
{
    public static Matrix4x4 At(float x, float y, float z) => Matrix4x4.CreateTranslation(x, y, z);

    /// <summary>Rotation by Euler angles in degrees (the engine's order), then a move.</summary>
    public static Matrix4x4 At(Vector3 position, Vector3 eulerDegrees) =>
        Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    public static MeshBuilder Box(this MeshBuilder b, Color color, float x, float y, float z, float width, float height, float length) =>
        b.AddBox(new Vector3(width, height, length), color, At(x, y, z));

    /// <summary>A ramp whose low edge points to the front (+z) and whose tall side faces the back: noses, hoods, windscreens.</summary>
    public static MeshBuilder NoseRamp(this MeshBuilder b, Color color, float x, float y, float z, float width, float height, float length) =>
        b.AddWedge(new Vector3(width, height, length), color, Matrix4x4.CreateRotationY(MathF.PI) * At(x, y, z));

    /// <summary>A ramp whose low edge points to the back (−z): fastbacks and tails.</summary>
    public static MeshBuilder TailRamp(this MeshBuilder b, Color color, float x, float y, float z, float width, float height, float length) =>
        b.AddWedge(new Vector3(width, height, length), color, At(x, y, z));

    /// <summary>
    /// A box whose top is narrower and shorter than its bottom and may sit shifted along z: the shape of a cabin
    /// with sloped screens. <paramref name="bottomY"/> is the height of its floor; the sides take
    /// <paramref name="sideColor"/> and the top <paramref name="topColor"/>.
    /// </summary>
    public static MeshBuilder Taper(this MeshBuilder b, Color sideColor, Color topColor, float x, float bottomY, float z,
        float bottomWidth, float bottomLength, float topWidth, float topLength, float height, float topShiftZ = 0f)
    {
        float bx = bottomWidth * 0.5f, bz = bottomLength * 0.5f, tx = topWidth * 0.5f, tz = topLength * 0.5f;
        float y0 = bottomY, y1 = bottomY + height, tzc = z + topShiftZ;
        Vector3 b0 = new(x - bx, y0, z - bz), b1 = new(x + bx, y0, z - bz), b2 = new(x + bx, y0, z + bz), b3 = new(x - bx, y0, z + bz);
        Vector3 t0 = new(x - tx, y1, tzc - tz), t1 = new(x + tx, y1, tzc - tz), t2 = new(x + tx, y1, tzc + tz), t3 = new(x - tx, y1, tzc + tz);
        var centre = (b0 + b2 + t0 + t2) * 0.25f;
        b.Face(sideColor, centre, b0, b1, b2, b3);
        b.Face(topColor, centre, t0, t1, t2, t3);
        b.Face(sideColor, centre, b0, b1, t1, t0);
        b.Face(sideColor, centre, b1, b2, t2, t1);
        b.Face(sideColor, centre, b2, b3, t3, t2);
        b.Face(sideColor, centre, b3, b0, t0, t3);
        return b;
    }

    /// <summary>A flat four-cornered face with its own vertices, facing away from <paramref name="inside"/>.</summary>
    public static void Face(this MeshBuilder b, Color color, Vector3 inside, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3)
    {
        var n = Vector3.Cross(p1 - p0, p2 - p0);
        if (n.LengthSquared() < 1e-12f) n = Vector3.Cross(p2 - p0, p3 - p0);
        n = Vector3.Normalize(n);
        if (Vector3.Dot(n, (p0 + p1 + p2 + p3) * 0.25f - inside) < 0) n = -n;
        Color32 c = color;
        int i0 = b.AddVertex(p0, n, c, new Vector2(0, 0));
        int i1 = b.AddVertex(p1, n, c, new Vector2(1, 0));
        int i2 = b.AddVertex(p2, n, c, new Vector2(1, 1));
        int i3 = b.AddVertex(p3, n, c, new Vector2(0, 1));
        b.AddTriangle(i0, i1, i2, n);
        b.AddTriangle(i0, i2, i3, n);
    }

    /// <summary>
    /// A cone cut flat at the top (a traffic cone, a lamp shade), standing on <paramref name="bottomY"/>, with flat-shaded
    /// sides and caps; a top radius of 0 makes a point.
    /// </summary>
    public static MeshBuilder Frustum(this MeshBuilder b, Color color, float x, float bottomY, float z, float bottomRadius, float topRadius, float height, int segments)
    {
        var inside = new Vector3(x, bottomY + height * 0.5f, z);
        Vector3 Ring(int i, float r, float y)
        {
            float a = MathF.Tau * i / segments;
            return new Vector3(x + MathF.Cos(a) * r, y, z + MathF.Sin(a) * r);
        }
        for (int i = 0; i < segments; i++)
        {
            var b0 = Ring(i, bottomRadius, bottomY);
            var b1 = Ring(i + 1, bottomRadius, bottomY);
            var t0 = Ring(i, topRadius, bottomY + height);
            var t1 = Ring(i + 1, topRadius, bottomY + height);
            if (topRadius > 0) b.Face(color, inside, b0, b1, t1, t0);
            else b.Triangle(color, inside, b0, b1, t0);
            b.Triangle(color, inside, new Vector3(x, bottomY, z), b1, b0);
            if (topRadius > 0) b.Triangle(color, inside, new Vector3(x, bottomY + height, z), t0, t1);
        }
        return b;
    }

    /// <summary>
    /// A flat shape of <paramref name="depth"/> made from a convex outline in the x–y plane (icons, badges), centred on
    /// z = 0 and then moved by <paramref name="transform"/>.
    /// </summary>
    public static MeshBuilder Prism(this MeshBuilder b, Color color, float depth, Matrix4x4 transform, params ReadOnlySpan<Vector2> outline)
    {
        var part = new MeshBuilder();
        float h = depth * 0.5f;
        var centre2 = Vector2.Zero;
        foreach (var p in outline) centre2 += p;
        centre2 /= outline.Length;
        var inside = new Vector3(centre2, 0);
        for (int i = 0; i < outline.Length; i++)
        {
            var a = outline[i];
            var c = outline[(i + 1) % outline.Length];
            part.Face(color, inside, new Vector3(a, -h), new Vector3(c, -h), new Vector3(c, h), new Vector3(a, h));
            if (i >= 1 && i < outline.Length - 1)
            {
                var o = outline[0];
                part.Triangle(color, new Vector3(centre2, 1), new Vector3(o, -h), new Vector3(a, -h), new Vector3(c, -h));
                part.Triangle(color, new Vector3(centre2, -1), new Vector3(o, h), new Vector3(a, h), new Vector3(c, h));
            }
        }
        return b.AddMesh(part.ToMesh(), transform);
    }

    /// <summary>A flat triangle with its own vertices, facing away from <paramref name="inside"/>.</summary>
    public static void Triangle(this MeshBuilder b, Color color, Vector3 inside, Vector3 p0, Vector3 p1, Vector3 p2)
    {
        var n = Vector3.Normalize(Vector3.Cross(p1 - p0, p2 - p0));
        if (Vector3.Dot(n, (p0 + p1 + p2) / 3f - inside) < 0) n = -n;
        Color32 c = color;
        int i0 = b.AddVertex(p0, n, c, new Vector2(0, 0));
        int i1 = b.AddVertex(p1, n, c, new Vector2(1, 0));
        int i2 = b.AddVertex(p2, n, c, new Vector2(0, 1));
        b.AddTriangle(i0, i1, i2, n);
    }

    /// <summary>A cylinder lying along x (axles, barrels on their side, round lamps facing sideways).</summary>
    public static MeshBuilder CylinderX(this MeshBuilder b, Color color, float x, float y, float z, float radius, float length, int segments) =>
        b.AddCylinder(radius, length, segments, color, true, Matrix4x4.CreateRotationZ(MathF.PI / 2) * At(x, y, z));

    /// <summary>A cylinder lying along z (round lamps facing forward or back, exhausts).</summary>
    public static MeshBuilder CylinderZ(this MeshBuilder b, Color color, float x, float y, float z, float radius, float length, int segments) =>
        b.AddCylinder(radius, length, segments, color, true, Matrix4x4.CreateRotationX(MathF.PI / 2) * At(x, y, z));

    /// <summary>Adds a child that draws <paramref name="mesh"/> with <paramref name="material"/>.</summary>
    public static GameObject AddMeshChild(this GameObject parent, string name, Mesh mesh, Material material)
    {
        var child = parent.CreateChild(name);
        child.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
        return child;
    }

    /// <summary>A lit surface coloured by its vertices; every model part gets its own so fades stay local.</summary>
    public static Material Painted(string name) => new(ShaderKind.Lit, Color.White, name);

    /// <summary>A surface that glows by itself in its vertex colours: lamps, neon strips, pickup icons.</summary>
    public static Material Glowing(string name) => new(ShaderKind.Unlit, Color.White, name);

    /// <summary>A soft glow added onto the ground under it, tinted by <paramref name="color"/>.</summary>
    public static Material GroundGlow(string name, Color color)
    {
        var m = new Material(ShaderKind.Additive, color, name);
        m.MainTexture = GlowSpot;
        return m;
    }

    /// <summary>Adds a point light child.</summary>
    public static Light AddPointLight(this GameObject parent, string name, Vector3 localPosition, Color color, float intensity, float range)
    {
        var child = parent.CreateChild(name);
        child.Transform.LocalPosition = localPosition;
        return child.AddComponent<Light>(l =>
        {
            l.Type = LightType.Point;
            l.Color = color;
            l.Intensity = intensity;
            l.Range = range;
        });
    }

    /// <summary>A flat glow lying on the ground, <paramref name="width"/> × <paramref name="length"/>, just above it.</summary>
    public static GameObject AddGroundGlow(this GameObject parent, string name, Color color, float width, float length, float height = 0.03f)
    {
        var glow = parent.AddMeshChild(name, MeshBuilder.Plane(width, length, Color.White), GroundGlow(name, color));
        glow.Transform.LocalPosition = new Vector3(0, height, 0);
        return glow;
    }

    private static Texture2D? glowSpot;

    /// <summary>The white soft spot every ground glow is drawn with.</summary>
    public static Texture2D GlowSpot => glowSpot ??= Texture2D.RadialSpot(64, Color.White, 1.6f, "GlowSpot");

    internal static void ForgetCaches() => glowSpot = null;
}
