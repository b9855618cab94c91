using System.Numerics;
using Raylib_cs;
using Velkar.Engine;
using EngineMaterial = Velkar.Engine.Material;
using RlColor = Raylib_cs.Color;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// Draws the world's cameras into the window with our own shaders. It opens the frame in
/// <see cref="OnRender"/>; the systems added after it draw on top; the host presents the frame.
/// Per camera: clear, opaque meshes, then everything transparent back to front with depth writes
/// as its material says. At the low level the cameras that draw to the window draw into a
/// <see cref="ReducedScene"/>, blown up over the window once they are done; at the high level a camera
/// with screen effects draws into a picture of its own that <see cref="PostEffects"/> writes into the window.
/// </summary>
public sealed partial class DesktopRenderer : IWorldSystem, IRenderBackend
{
    /// <summary>Point lights a lit surface takes at the low level.</summary>
    internal const int LowQualityPointLights = 4;
    private readonly RenderScene scene;
    private readonly ScreenCapture capture;
    private readonly List<Camera> onDemand = new(2);
    private readonly GpuMeshCache meshes = new();
    private readonly GpuTextureCache textures = new();
    private readonly NearestLights nearestLights = new(ShaderSources.MaxPointLights);
    private readonly QuadBuffers quads = new();
    // By kind of surface: [flat ? 2 : 0] + [reached by point lights ? 1 : 0].
    private LitProgram[]? lit;
    // The ground, lit by the point lights through the light map.
    private LitProgram? groundLit;
    private GroundLightMap? groundLights;
    // This camera pass's light map holds the point lights on the ground.
    private bool groundMapped;
    private UnlitProgram? unlit;
    private PostEffects? post;
    private readonly ClipReadback clips = new();
    private readonly ReducedScene reduced = new();
    // This frame's scene is drawn into the reduced picture (the low level).
    private bool reducing;
    private Raylib_cs.Material drawMaterial;
    private Raylib_cs.Material quadMaterial;
    private bool frameBegun;

    // Camera state for the pass being drawn.
    private Frustum frustum;
    private Vector3 eye, cameraRight, cameraUp, cameraForward;

    public DesktopRenderer(World world, ScreenCapture capture)
    {
        this.capture = capture;
        scene = world.GetOrAddSystem<RenderScene>();
        scene.Backend = this;
    }

    public SystemStage Stage => SystemStage.RenderScene;

    /// <summary>True when the last camera drawn took the point lights on its ground from the light map.</summary>
    internal bool GroundLitThroughMap => groundMapped;

    /// <summary>The GPU copies of textures and render targets, shared with the interface drawer.</summary>
    internal GpuTextureCache Textures => textures;

    public void OnRender()
    {
        Raylib.BeginDrawing();
        frameBegun = true;
        EnsureLoaded();
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();
        reducing = QualitySettings.Level < QualitySettings.High;
        if (reducing)
        {
            reduced.Fit(windowWidth, windowHeight);
            Raylib.BeginTextureMode(reduced.Target);
            ClearToBackdrop();
            Raylib.EndTextureMode();
        }
        else ClearToBackdrop();
        foreach (var camera in scene.CamerasByDepth()) DrawCamera(camera);
        foreach (var camera in onDemand)
            if (!camera.IsDestroyed) DrawCamera(camera);
        onDemand.Clear();
        // Every window pixel is covered, so the window needs no clearing of its own.
        if (reducing) reduced.Present(windowWidth, windowHeight);
        textures.FreeReleased();
        meshes.EndFrame();
        quads.EndFrame();
    }

    // ---------------------------------------------------------------- requests from the game

    /// <summary>A camera with a texture is drawn into it at once; one drawing to the screen joins this frame's pass.</summary>
    public void RenderCamera(Camera camera)
    {
        if (camera.TargetTexture is { IsReleased: false })
        {
            EnsureLoaded();
            DrawCamera(camera);
        }
        else if (!onDemand.Contains(camera)) onDemand.Add(camera);
    }

    public bool ReadPixels(Velkar.Engine.RenderTexture source, Rect area, Velkar.Engine.Texture2D destination, int destX, int destY) =>
        textures.ReadPixels(source, area, destination, destX, destY);

    public void CaptureScreenshot(string path, Action<bool>? done) => capture.Request(path, done);

    public void Preload(Velkar.Engine.Texture2D texture) => textures.Preload(texture);

    /// <summary>What the texture and mesh caches hold now; walks them, so once a minute rather than every frame.</summary>
    public GpuMemory Holdings()
    {
        var (pictures, pictureBytes) = textures.Pictures();
        var (targets, targetBytes) = textures.Targets();
        var (meshCount, meshBytes) = meshes.Holdings();
        return new GpuMemory(pictures, GpuMemory.Mb(pictureBytes), targets, GpuMemory.Mb(targetBytes), meshCount, GpuMemory.Mb(meshBytes));
    }

    /// <summary>Opens the frame if no render pass ran this tick, so the frame can still be presented.</summary>
    public void EnsureFrameBegun()
    {
        if (frameBegun) return;
        Raylib.BeginDrawing();
        ClearToBackdrop();
        frameBegun = true;
    }

    /// <summary>The look's fog colour behind everything, also shown while the scene has nothing to draw.</summary>
    private void ClearToBackdrop()
    {
        var c = scene.Look.Fog.ToColor32();
        Raylib.ClearBackground(new RlColor(c.R, c.G, c.B, (byte)255));
    }

    /// <summary>Presents the frame (and polls the window's events).</summary>
    public void EndFrame()
    {
        Raylib.EndDrawing();
        frameBegun = false;
    }

    /// <summary>Frees what the renderer holds on the GPU; call while the window is still open.</summary>
    public void Unload()
    {
        if (scene.Backend == this) scene.Backend = null;
        meshes.Clear();
        textures.Clear();
        quads.Clear();
        if (lit is not null)
            foreach (var program in lit) program.Unload();
        groundLit?.Unload();
        groundLights?.Unload();
        unlit?.Unload();
        post?.Unload();
        clips.Unload();
        reduced.Unload();
        lit = null;
        groundLit = null;
        groundLights = null;
        unlit = null;
        post = null;
    }

    private void EnsureLoaded()
    {
        if (lit is not null) return;
        lit = [new LitProgram(false, false), new LitProgram(true, false), new LitProgram(false, true), new LitProgram(true, true)];
        groundLit = LitProgram.ForGroundLightMap();
        groundLights = new GroundLightMap();
        unlit = new UnlitProgram();
        post = new PostEffects();
        drawMaterial = Raylib.LoadMaterialDefault();
        quadMaterial = Raylib.LoadMaterialDefault();
        quadMaterial.Shader = unlit.Shader;
    }

    // ---------------------------------------------------------------- one camera

    private void DrawCamera(Camera camera)
    {
        var target = camera.TargetTexture is { IsReleased: false } rt ? rt : null;
        bool intoReduced = target is null && reducing;
        // Screen effects belong to the window's picture and cost a few passes: high quality only.
        var effects = target is null && !reducing && PostProcessLayerOf(scene, camera) is { } layer && PostEffects.Changes(layer) ? layer : null;
        int targetWidth, targetHeight;
        if (target is not null) (targetWidth, targetHeight) = (target.Width, target.Height);
        else if (intoReduced) (targetWidth, targetHeight) = (reduced.Width, reduced.Height);
        else (targetWidth, targetHeight) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

        var r = camera.Rect;
        int x = (int)MathF.Round(r.X * targetWidth), y = (int)MathF.Round(r.Y * targetHeight);
        int w = (int)MathF.Round(r.Width * targetWidth), h = (int)MathF.Round(r.Height * targetHeight);
        if (w <= 0 || h <= 0) return;

        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix((float)w / h);
        frustum = Frustum.FromViewProjection(view * projection);
        eye = camera.Transform.Position;
        cameraRight = camera.Transform.Right;
        cameraUp = camera.Transform.Up;
        cameraForward = camera.Transform.Forward;
        // Before the camera's target is bound: the light map draws into a target of its own.
        SetLighting(camera);
        DrawGroundLights(camera, view * projection);

        // Where the camera draws: its area of the window or of the reduced picture, its texture, or a picture of
        // its own that the screen effects then write into the window.
        uint framebuffer = intoReduced ? reduced.Framebuffer : Framebuffers.Window;
        int drawX = x, drawY = y;
        if (target is not null) Raylib.BeginTextureMode(textures.GetTarget(target));
        else if (intoReduced) Raylib.BeginTextureMode(reduced.Target);
        else if (effects is not null)
        {
            post!.BeginScene(x, y, w, h, keepsWhatIsUnder: camera.ClearFlags != CameraClearFlags.SolidColor);
            (drawX, drawY) = (0, 0);
        }
        else Rlgl.DrawRenderBatchActive();

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(drawX, drawY, w, h);
        Clear(camera, drawX, drawY, w, h);

        // Raylib composes matrices for column vectors; the engine's are for row vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        DrawOpaque(camera);
        DrawTransparent(camera);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);

        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelView);
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
        if (effects is not null) post!.Apply(effects, x, y, w, h);
        else if (target is not null || intoReduced) Raylib.EndTextureMode();
        if (target is null) clips.CaptureIfDue(camera, framebuffer, x, y, w, h);
    }

    /// <summary>The camera's own post-processing layer or, for the main camera, the one on the scene's post-processing object.</summary>
    internal static PostProcessLayer? PostProcessLayerOf(RenderScene scene, Camera camera)
    {
        PostProcessLayer? shared = null;
        foreach (var layer in scene.PostProcessLayers)
        {
            if (!layer.IsVisible) continue;
            if (layer.GameObject == camera.GameObject) return layer;
            if (layer.GameObject.CompareTag(PostProcessLayer.PostProcessObjectTag) && camera.CompareTag(Camera.MainCameraTag)) shared ??= layer;
        }
        return shared;
    }

    private static void Clear(Camera camera, int x, int y, int w, int h)
    {
        if (camera.ClearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.ClearColor.ToColor32();
            Rlgl.ClearColor(c.R, c.G, c.B, 255);
            Rlgl.ClearScreenBuffers();
        }
        else
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        Rlgl.DisableScissorTest();
    }

    // ---------------------------------------------------------------- lights

    private void SetLighting(Camera camera)
    {
        var env = SceneLighting.For(camera.Look ?? scene.Look, camera);
        // The first visible directional light replaces the look's key light.
        foreach (var light in scene.Lights)
        {
            if (light.Type != LightType.Directional || !light.IsVisible) continue;
            env.SunDirection = light.Transform.Forward;
            env.SunColor = light.Color.ToVector3() * light.Intensity;
            break;
        }
        // The point lights nearest to where the camera looks, as many as the quality level affords.
        var focus = eye + cameraForward * camera.FocusDistance;
        nearestLights.Reset(QualitySettings.Level >= QualitySettings.High ? ShaderSources.MaxPointLights : LowQualityPointLights);
        foreach (var light in scene.Lights)
        {
            if (light.Type != LightType.Point || !light.IsVisible || light.Intensity <= 0 || light.Range <= 0) continue;
            var p = light.Transform.Position;
            nearestLights.Offer(Vector3.DistanceSquared(p, focus), new Vector4(p, light.Range), light.Color.ToVector3() * light.Intensity);
        }
        for (int i = 0; i < lit!.Length; i++)
            lit[i].SetLighting(env, i % 2 == 1 ? nearestLights.PositionsAndRanges : default, i % 2 == 1 ? nearestLights.Colors : default);
        groundLit!.SetLighting(env, default, default);
    }

    /// <summary>Draws the point lights' light on the ground into the light map, when the camera sees the ground from above.</summary>
    private void DrawGroundLights(Camera camera, in Matrix4x4 viewProjection)
    {
        groundMapped = false;
        if (nearestLights.Count == 0) return;
        if (!GroundLightMap.FindGround(scene, camera, frustum, meshes, out float plane) || eye.Y <= plane) return;
        groundMapped = groundLights!.Draw(viewProjection, plane, nearestLights.PositionsAndRanges, nearestLights.Colors);
        if (groundMapped) groundLit!.SetLightMap(groundLights);
    }

    // ---------------------------------------------------------------- meshes

    private void DrawOpaque(Camera camera)
    {
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        foreach (var r in scene.MeshRenderers)
        {
            if (!IsDrawn(r, camera, out var material) || material.IsTransparent) continue;
            DrawMesh(r, material);
        }
    }

    private bool IsDrawn(MeshRenderer r, Camera camera, out EngineMaterial material)
    {
        material = r.SharedMaterial!;
        if (r.Mesh is null || material is null || !r.IsVisible || !camera.Sees(r.GameObject.Layer)) return false;
        var (center, radius) = BoundingSphere(r.Mesh, r.Transform.LocalToWorldMatrix);
        return frustum.Intersects(center, radius);
    }

    internal static (Vector3 center, float radius) BoundingSphere(Velkar.Engine.Mesh mesh, in Matrix4x4 m)
    {
        var b = mesh.Bounds;
        float scale = MathF.Max(new Vector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
        return (Vector3.Transform(b.Center, m), b.Extents.Length() * scale);
    }

    private void DrawMesh(MeshRenderer r, EngineMaterial material)
    {
        if (!meshes.TryGet(r.Mesh!, out var gpu, out bool flat)) return;
        var model = r.Transform.LocalToWorldMatrix;
        ShaderProgram program;
        if (material.Shader == ShaderKind.Lit)
        {
            var (center, radius) = BoundingSphere(r.Mesh!, model);
            bool reached = nearestLights.AnyReaches(center, radius);
            var chosen = reached && flat && groundMapped && groundLights!.Covers(r.Mesh!, model) ? groundLit! : lit![(flat ? 2 : 0) + (reached ? 1 : 0)];
            chosen.SetSurface(material.Color, material.GetColor(MaterialProperty.EmissionColor));
            program = chosen;
        }
        else
        {
            unlit!.SetTint(material.Color);
            unlit.SetRamp(ref drawMaterial, null);
            program = unlit;
        }
        drawMaterial.Shader = program.Shader;
        unsafe
        {
            drawMaterial.Maps[(int)MaterialMapIndex.Albedo].Texture = textures.Get(material.MainTexture);
            if (program == groundLit) drawMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = groundLights!.Texture;
        }
        Raylib.DrawMesh(gpu, drawMaterial, Matrix4x4.Transpose(model));
    }
}
