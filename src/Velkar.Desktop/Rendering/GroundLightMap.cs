using System.Numerics;
using Raylib_cs;
using Velkar.Engine;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// The point lights' light on the ground, drawn once per camera into a small picture laid over the part of the ground
/// plane that is both seen and lit, so the ground (most of the screen) takes it with one lookup instead of running every
/// light on every pixel. The light on a flat ground changes smoothly (the pools are many texels across), so the
/// lookup's blend between texels shows the same pools. Surfaces off the plane (cars, obstacles) keep the lights per
/// pixel: they are few pixels.
/// </summary>
internal sealed class GroundLightMap
{
    /// <summary>Texels along each side of the map.</summary>
    public const int Size = 256;

    // World units a surface may rise and still count as lying on the plane.
    private const float LevelTolerance = 1e-3f;

    private readonly MapProgram program = new();
    private readonly RenderTexture2D target;

    /// <summary>
    /// Makes the map's target: texels of 16-bit floats, which keep the faint edge of a pool as finely as the bright
    /// middle where several overlap (8-bit texels would band the one and cut off the other).
    /// </summary>
    public GroundLightMap()
    {
        uint texture;
        unsafe { texture = Rlgl.LoadTexture(null, Size, Size, PixelFormat.UncompressedR16G16B16A16, 1); }
        uint framebuffer = Rlgl.LoadFramebuffer();
        Rlgl.FramebufferAttach(framebuffer, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        target = new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Raylib_cs.Texture2D { Id = texture, Width = Size, Height = Size, Mipmaps = 1, Format = PixelFormat.UncompressedR16G16B16A16 },
        };
        if (texture == 0 || !Rlgl.FramebufferComplete(framebuffer))
        {
            Unload();
            throw new InvalidOperationException("The ground light map's 16-bit float target could not be made (see the GL log above).");
        }
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
    }

    /// <summary>The map's corner on the ground (x, z) and one over its extent along x and z: texture coordinates from world x–z.</summary>
    public Vector4 Placement { get; private set; }

    /// <summary>The height of the ground plane the map was last drawn for.</summary>
    public float PlaneHeight { get; private set; }

    public Raylib_cs.Texture2D Texture => target.Texture;

    /// <summary>
    /// Draws the lights' light on the plane at <paramref name="planeHeight"/> over the part of it that the camera
    /// (<paramref name="viewProjection"/>, world → clip) sees and the lights reach; false when they reach none of it, and
    /// then nothing is drawn. Call outside any render target: it binds its own and leaves the window bound.
    /// </summary>
    public bool Draw(in Matrix4x4 viewProjection, float planeHeight, ReadOnlySpan<Vector4> positionsAndRanges, ReadOnlySpan<Vector3> colors)
    {
        if (!Matrix4x4.Invert(viewProjection, out var clipToWorld) || !SeenPart(clipToWorld, planeHeight, out var seen)) return false;
        var lit = PlaneArea.Empty;
        foreach (var p in positionsAndRanges)
        {
            float h = p.Y - planeHeight;
            if (MathF.Abs(h) >= p.W) continue;
            float reach = MathF.Sqrt(p.W * p.W - h * h);
            lit = lit.Union(new PlaneArea(p.X - reach, p.Z - reach, p.X + reach, p.Z + reach));
        }
        var area = lit.Intersect(seen);
        if (area.IsEmpty) return false;

        // A texel of margin on every side, so the edge texels, which the ground beyond the map repeats, hold no light. The
        // texel's size moves in steps and the map's corner sits on whole texels: while the area changes little, every
        // texel keeps its place on the ground, and a light standing still does not shimmer as the camera moves.
        float tx = Step((area.X1 - area.X0) / (Size - 4)), tz = Step((area.Z1 - area.Z0) / (Size - 4));
        float x0 = (MathF.Floor(area.X0 / tx) - 1) * tx, z0 = (MathF.Floor(area.Z0 / tz) - 1) * tz;
        Placement = new Vector4(x0, z0, 1f / (Size * tx), 1f / (Size * tz));
        PlaneHeight = planeHeight;

        Raylib.BeginTextureMode(target);
        Rlgl.DisableDepthTest();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(program.Shader);
        program.Set(new Vector2(x0, z0), new Vector2(tx, tz), planeHeight, positionsAndRanges, colors);
        Raylib.DrawRectangle(0, 0, Size, Size, Raylib_cs.Color.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
        return true;
    }

    /// <summary>Makes <paramref name="program"/>'s light map sampler take a mesh material's second map, where Raylib binds it as it draws.</summary>
    public static unsafe void TakeAsSecondMap(Shader program) =>
        program.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(program, "lightMap");

    /// <summary>
    /// The height of the ground a camera sees: the plane of the largest flat, level, lit and opaque surface in its view
    /// (the ground tiles); false when it sees none.
    /// </summary>
    public static bool FindGround(RenderScene scene, Velkar.Engine.Camera camera, in Frustum frustum, GpuMeshCache meshes, out float height)
    {
        height = 0;
        float largest = -1;
        foreach (var r in scene.MeshRenderers)
        {
            // The cheap questions first: most meshes are parts of cars, which lie level nowhere.
            if (r.SharedMaterial is not { Shader: ShaderKind.Lit, IsTransparent: false } || r.Mesh is not { } mesh || !r.IsVisible
                || !camera.Sees(r.GameObject.Layer)) continue;
            var model = r.Transform.LocalToWorldMatrix;
            if (!LevelHeight(mesh, model, out float at)) continue;
            var (center, radius) = DesktopRenderer.BoundingSphere(mesh, model);
            if (radius > largest && frustum.Intersects(center, radius) && meshes.TryGet(mesh, out _, out bool flat) && flat)
                (height, largest) = (at, radius);
        }
        return largest >= 0;
    }

    /// <summary>True when the map last drawn holds the point lights on the mesh: placed by <paramref name="model"/>, it lies level on the map's plane.</summary>
    public bool Covers(Velkar.Engine.Mesh mesh, in Matrix4x4 model) => LevelHeight(mesh, model, out float at) && MathF.Abs(at - PlaneHeight) < LevelTolerance;

    /// <summary>True when the mesh, placed by <paramref name="model"/>, lies level: all of it at one height.</summary>
    internal static bool LevelHeight(Velkar.Engine.Mesh mesh, in Matrix4x4 model, out float height)
    {
        var e = mesh.Bounds.Extents;
        // How far the mesh's box reaches up and down once placed (row vectors: world y = Σ local_i × M_iy).
        float rise = MathF.Abs(e.X * model.M12) + MathF.Abs(e.Y * model.M22) + MathF.Abs(e.Z * model.M32);
        height = Vector3.Transform(mesh.Bounds.Center, model).Y;
        return rise < LevelTolerance;
    }

    public void Unload()
    {
        Rlgl.UnloadFramebuffer(target.Id);
        Rlgl.UnloadTexture(target.Texture.Id);
        program.Unload();
    }

    /// <summary>A texel size rounded up to an eighth of its power of two, so it holds still while the area changes a little.</summary>
    private static float Step(float size)
    {
        size = MathF.Max(size, 1e-3f);
        float octave = MathF.Pow(2f, MathF.Floor(MathF.Log2(size))) / 8f;
        return MathF.Ceiling(size / octave) * octave;
    }

    /// <summary>
    /// The bounds on the plane of what the camera sees of it: where the view volume's twelve edges cross the plane
    /// (the seen part is the polygon they make).
    /// </summary>
    internal static bool SeenPart(in Matrix4x4 clipToWorld, float planeHeight, out PlaneArea seen)
    {
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var c = Vector4.Transform(new Vector4((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1, 1), clipToWorld);
            corners[i] = new Vector3(c.X, c.Y, c.Z) / c.W;
        }
        seen = PlaneArea.Empty;
        for (int a = 0; a < 8; a++)
            for (int bit = 1; bit < 8; bit <<= 1)
            {
                if ((a & bit) != 0) continue;
                Vector3 p = corners[a], q = corners[a | bit];
                float dp = p.Y - planeHeight, dq = q.Y - planeHeight;
                if (dp * dq > 0 || dp == dq) continue;
                var x = Vector3.Lerp(p, q, dp / (dp - dq));
                seen = seen.Union(new PlaneArea(x.X, x.Z, x.X, x.Z));
            }
        return !seen.IsEmpty;
    }

    /// <summary>An area of the plane, x0–x1 by z0–z1.</summary>
    internal readonly record struct PlaneArea(float X0, float Z0, float X1, float Z1)
    {
        public static readonly PlaneArea Empty = new(float.MaxValue, float.MaxValue, float.MinValue, float.MinValue);

        public bool IsEmpty => X0 > X1 || Z0 > Z1;

        public PlaneArea Union(PlaneArea o) => new(MathF.Min(X0, o.X0), MathF.Min(Z0, o.Z0), MathF.Max(X1, o.X1), MathF.Max(Z1, o.Z1));

        public PlaneArea Intersect(PlaneArea o) => new(MathF.Max(X0, o.X0), MathF.Max(Z0, o.Z0), MathF.Min(X1, o.X1), MathF.Min(Z1, o.Z1));
    }

    private sealed class MapProgram : ShaderProgram
    {
        private readonly int mapOrigin, texelSize, planeHeight;
        private readonly PointLightUniforms pointLights;

        public MapProgram() : base("ground light map", ShaderSources.UnlitVertex, ShaderSources.GroundLightMapFragment)
        {
            mapOrigin = Location("mapOrigin");
            texelSize = Location("texelSize");
            planeHeight = Location("planeHeight");
            pointLights = new PointLightUniforms(Shader);
        }

        public void Set(Vector2 origin, Vector2 texel, float height, ReadOnlySpan<Vector4> positionsAndRanges, ReadOnlySpan<Vector3> colors)
        {
            Set(mapOrigin, origin);
            Set(texelSize, texel);
            Set(planeHeight, height);
            pointLights.Set(positionsAndRanges, colors);
        }
    }
}
