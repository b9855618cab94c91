/*
 * Freezes one frame of a world and replays it for timing. The constructor loads the programs, then
 * turns each camera that has no target texture into a Pass of ready-made draw steps, and DrawFrame
 * only walks those passes. Quads from sprites, particles and trails share one vertex list that
 * grows while recording, and their steps refer to it by index range, so the list must stay as it
 * is afterwards. Pixel rectangles, matrices and light choices are fixed at recording; later
 * changes in the world or the window size do not reach them. Constructing, drawing and disposing
 * all need the thread's live Raylib window.
 */
using System.Numerics;
using Raylib_cs;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using EngineMaterial = Velkar.Engine.Material;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Velkar.Bench.Render;

/// <summary>
/// What the renderer's frame would cost written by hand: the draws of one frozen frame decided once (which meshes the
/// cameras see, with which program, uniforms and texture; the particle, trail and sprite quads; the back-to-front
/// order), then issued every frame straight through Raylib with the same programs, uniforms, textures, samplers and
/// blend and depth states, and the same screen effects. Our renderer's frame over this one is its overhead.
/// </summary>
internal sealed class FairBaseline : IDisposable
{
    /// <summary>
    /// Decides which fields of a step count: Mesh steps leave the vertex range at zero, while Quads
    /// steps leave the mesh and glow at their defaults and are drawn through the batch.
    /// </summary>
    private enum StepKind : byte { Mesh, Quads }

    /// <summary>One draw: a mesh with its surface, or a run of quads (four vertices each) with its texture and ramp.</summary>
    private sealed record Step(StepKind Kind, Shader Shader, RlMesh Mesh, Matrix4x4 Model, Vector4 Color, Vector3 Glow, RlTexture Texture,
        RlTexture? Ramp, BlendFactor Src, BlendFactor Dst, bool ZWrite, int FirstVertex, int VertexCount);

    /// <summary>
    /// One camera's share of the frame. X, Y, W and H are pixels in the target TargetSize
    /// describes, Transparent is already sorted, and GroundPlane is null when no light map is used.
    /// The two point arrays run in parallel, and their length is the light count given to the
    /// programs.
    /// </summary>
    private sealed record Pass(int X, int Y, int W, int H, Color32 Clear, bool ClearColor, Matrix4x4 View, Matrix4x4 Projection,
        SceneLighting Lighting, Vector4[] PointPositions, Vector3[] PointColors, float? GroundPlane, List<Step> Opaque, List<Step> Transparent,
        PostProcessLayer? Post);

    /// <summary>
    /// Filled while recording. The steps keep the GPU handles these two caches hand out, so neither
    /// may be cleared before the last DrawFrame.
    /// </summary>
    private readonly GpuMeshCache meshes = new();
    private readonly GpuTextureCache textures = new();
    // By kind of surface: [flat ? 2 : 0] + [reached by point lights ? 1 : 0].
    private readonly Shader[] lit;
    // The ground under the point lights, lit through the light map as the renderer does it.
    private readonly Shader groundLit;
    private readonly GroundLightMap groundLights = new();
    private readonly Shader unlit;
    private readonly bool flatShading;
    /// <summary>
    /// Uniform locations by program id, then by name, so that the string lookup in the driver
    /// happens once per uniform and not in every measured frame.
    /// </summary>
    private readonly Dictionary<uint, Dictionary<string, int>> locations = new();
    private readonly PostEffects post;
    // The low level's half-size scene, blown up over the window as the renderer does it; null at the high level.
    private readonly ReducedScene? reduced;
    private readonly List<Pass> passes = new();
    /// <summary>
    /// Corners in world space, four in a row per quad. Steps address them by position, so entries
    /// may be appended but not removed or reordered.
    /// </summary>
    private readonly List<(Vector3 position, Vector2 uv, Color32 color)> vertices = new();
    private readonly Color32 backdrop;
    private readonly bool screenEffects;
    /// <summary>
    /// One material reused for every mesh draw: DrawMesh overwrites its program and albedo texture
    /// each time, so nothing may rely on what it held before.
    /// </summary>
    private Raylib_cs.Material material;

    /// <param name="asBefore">
    /// True draws the frame as the renderer did before flat surfaces had their own program: every lit surface shaded
    /// pixel by pixel, and smooth textures blended between two mipmap levels (trilinear).
    /// </param>
    public FairBaseline(World world, bool asBefore = false)
    {
        // Must be set before any camera is recorded, since Record reads it to choose programs and
        // to decide whether the ground light map is used at all.
        flatShading = !asBefore;
        // The order here must match the index formula in Record and the odd-index test in Draw: 0
        // is plain, 1 has point lights, 2 is flat, 3 is flat with point lights.
        lit = [Load(ShaderSources.Lit(false, false)), Load(ShaderSources.Lit(true, false)), Load(ShaderSources.Lit(false, true)), Load(ShaderSources.Lit(true, true))];
        groundLit = Load(ShaderSources.Lit(true, true, groundLightMap: true));
        GroundLightMap.TakeAsSecondMap(groundLit);
        unlit = Load((ShaderSources.UnlitVertex, ShaderSources.UnlitFragment));
        post = new PostEffects();
        material = Raylib.LoadMaterialDefault();
        var scene = world.GetOrAddSystem<RenderScene>();
        backdrop = scene.Look.Fog.ToColor32();
        screenEffects = QualitySettings.Level >= QualitySettings.High;
        // The reduced scene has to exist and be fitted before the cameras are recorded, because
        // TargetSize takes the passes' pixel sizes from it.
        if (!screenEffects)
        {
            reduced = new ReducedScene();
            reduced.Fit(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        // Passes are drawn in the order they are added, so a camera later in CamerasByDepth paints
        // over earlier ones where their rectangles overlap.
        foreach (var camera in scene.CamerasByDepth())
            if (camera.TargetTexture is null) passes.Add(Record(scene, camera));
        // Runs after recording because only then are the textures in use known. Textures with a
        // single mipmap level are left alone, having no second level to blend with.
        if (asBefore)
            foreach (var step in passes.SelectMany(p => p.Opaque.Concat(p.Transparent)))
                if (step.Texture.Mipmaps > 1) Raylib.SetTextureFilter(step.Texture, TextureFilter.Trilinear);
    }

    /// <summary>
    /// Counts steps, not driver calls: a long quad run counts as one even if the batch flushes
    /// several times, and the light map and screen effects are not included.
    /// </summary>
    public int DrawCount => passes.Sum(p => p.Opaque.Count + p.Transparent.Count);

    public void DrawFrame()
    {
        Raylib.BeginDrawing();
        if (reduced is not null) Raylib.BeginTextureMode(reduced.Target);
        Raylib.ClearBackground(new Raylib_cs.Color(backdrop.R, backdrop.G, backdrop.B, (byte)255));
        // Flushes anything pending in Raylib's batch before the passes change viewport, matrices
        // and blending directly through Rlgl.
        Rlgl.DrawRenderBatchActive();
        foreach (var pass in passes) Draw(pass);
        // The reduced target must be closed before Present, so that the blown-up picture lands in
        // the window and not in itself.
        if (reduced is not null)
        {
            Raylib.EndTextureMode();
            reduced.Present(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
        Raylib.EndDrawing();
    }

    /// <summary>
    /// The recorded steps still hold handles to the meshes, textures and programs released here, so
    /// DrawFrame must not be called afterwards.
    /// </summary>
    public void Dispose()
    {
        meshes.Clear();
        textures.Clear();
        foreach (var shader in lit) Raylib.UnloadShader(shader);
        Raylib.UnloadShader(groundLit);
        groundLights.Unload();
        Raylib.UnloadShader(unlit);
        post.Unload();
        reduced?.Unload();
    }

    // ---------------------------------------------------------------- the frame, by hand

    private void Draw(Pass pass)
    {
        var (screenW, screenH) = TargetSize();
        // With screen effects the camera draws into a picture of its own, which they then write into the window.
        var effects = screenEffects && pass.Post is { } layer && PostEffects.Changes(layer) ? layer : null;
        // Recording sets a plane only with flat shading on, at least one point light kept, ground
        // found below the eye, and a first light map draw that succeeded. The map is drawn again
        // every frame so its cost is part of the measurement, and before the pass sets its own
        // target, viewport and matrices. Placement is read after that draw.
        if (pass.GroundPlane is { } plane)
        {
            groundLights.Draw(pass.View * pass.Projection, plane, pass.PointPositions, pass.PointColors);
            Raylib.SetShaderValue(groundLit, Loc(groundLit, "lightMapPlacement"), groundLights.Placement, ShaderUniformDataType.Vec4);
        }
        int x = pass.X, y = pass.Y;
        if (effects is not null)
        {
            // From here the pass draws at the origin of a target of its own size, so the local x,
            // y and screen size are replaced. pass.X and pass.Y still hold the place in the window
            // and are used again by Apply.
            post.BeginScene(x, y, pass.W, pass.H, keepsWhatIsUnder: !pass.ClearColor);
            (x, y, screenW, screenH) = (0, 0, pass.W, pass.H);
        }
        // Kept so that the end of the pass can put back the matrices that were in force, for
        // whatever draws next through Raylib.
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.Viewport(x, y, pass.W, pass.H);
        // A GL clear ignores the viewport but obeys the scissor, so this keeps one camera's clear
        // from wiping the rest of the target.
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, pass.W, pass.H);
        // ClearScreenBuffers clears colour and depth together. A camera that does not clear colour
        // masks the colour writes instead, so it gets fresh depth while the picture underneath
        // survives; the mask is lifted right after.
        if (pass.ClearColor) Rlgl.ClearColor(pass.Clear.R, pass.Clear.G, pass.Clear.B, 255);
        else Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
        // The engine's matrices are built for row vectors (view * projection), Raylib's for column
        // vectors, hence the transpose here, for the view and for each mesh's model matrix.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(pass.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(pass.View));
        // Odd entries are the programs with point lights; the others are told zero. Uniforms stay
        // with their program, so setting them once per pass serves all its steps.
        for (int i = 0; i < lit.Length; i++) SetLighting(lit[i], pass, i % 2 == 1 ? pass.PointPositions.Length : 0);
        // Zero, because this program takes its point lights from the light map and not from the
        // uniform arrays.
        SetLighting(groundLit, pass, 0);

        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Opaque steps are drawn in recording order under the state set just above; their own
        // blend factors and depth-write flag are not consulted.
        foreach (var step in pass.Opaque) DrawMesh(step);
        foreach (var step in pass.Transparent)
        {
            if (step.Kind == StepKind.Mesh)
            {
                // A quad step before this one leaves culling off, so it is switched back on for
                // each transparent mesh.
                Rlgl.EnableBackfaceCulling();
                Blend(step);
                DrawMesh(step);
            }
            else DrawQuads(step);
        }
        Rlgl.DrawRenderBatchActive();
        // A transparent step may have left depth writes off. A GL depth clear obeys that mask, so
        // without this the next pass would keep the old depth values.
        Rlgl.EnableDepthMask();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        // With effects on, screenW and screenH are the pass's own size here, since they were
        // replaced after BeginScene.
        Rlgl.Viewport(0, 0, screenW, screenH);
        if (effects is not null) post.Apply(effects, pass.X, pass.Y, pass.W, pass.H);
    }

    /// <summary>What the cameras draw into: the window, or the reduced scene at the low level.</summary>
    private (int width, int height) TargetSize() =>
        reduced is null ? (Raylib.GetRenderWidth(), Raylib.GetRenderHeight()) : (reduced.Width, reduced.Height);

    private void SetLighting(Shader shader, Pass pass, int pointCount)
    {
        var l = pass.Lighting;
        SetVec3(shader, "viewPos", l.ViewPosition);
        SetVec3(shader, "skyColor", l.SkyColor);
        SetVec3(shader, "groundColor", l.GroundColor);
        SetVec3(shader, "sunDirection", l.SunDirection);
        SetVec3(shader, "sunColor", l.SunColor);
        SetVec3(shader, "rimColor", l.RimColor);
        SetVec3(shader, "fogColor", l.FogColor);
        Raylib.SetShaderValue(shader, Loc(shader, "fogRange"), l.FogRange, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(shader, Loc(shader, "pointCount"), pointCount, ShaderUniformDataType.Int);
        // With no point lights the arrays are not uploaded; the count of zero has already been
        // set.
        if (pointCount == 0) return;
        Raylib.SetShaderValueV(shader, Loc(shader, "pointPositionRange"), pass.PointPositions, ShaderUniformDataType.Vec4, pointCount);
        Raylib.SetShaderValueV(shader, Loc(shader, "pointColor"), pass.PointColors, ShaderUniformDataType.Vec3, pointCount);
    }

    private void DrawMesh(in Step step)
    {
        if (step.Shader.Id == unlit.Id)
        {
            Raylib.SetShaderValue(unlit, Loc(unlit, "tint"), step.Color, ShaderUniformDataType.Vec4);
            // Quads use this same program and may have left the ramp on, so it has to be switched
            // off explicitly for meshes.
            Raylib.SetShaderValue(unlit, Loc(unlit, "useRamp"), 0, ShaderUniformDataType.Int);
        }
        else
        {
            Raylib.SetShaderValue(step.Shader, Loc(step.Shader, "materialColor"), step.Color, ShaderUniformDataType.Vec4);
            SetVec3(step.Shader, "emission", step.Glow);
        }
        material.Shader = step.Shader;
        Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Albedo, step.Texture);
        // The light map goes into the metalness slot, matching the second map set up for this
        // program by TakeAsSecondMap in the constructor.
        if (step.Shader.Id == groundLit.Id) Raylib.SetMaterialTexture(ref material, MaterialMapIndex.Metalness, groundLights.Texture);
        Raylib.DrawMesh(step.Mesh, material, Matrix4x4.Transpose(step.Model));
    }

    private void DrawQuads(in Step step)
    {
        // Batched vertices are drawn with whatever state holds at the flush, not when they were
        // added. So the batch is emptied before culling, blending and program change, and again at
        // the end while this step's state still holds.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.DisableBackfaceCulling();
        Blend(step);
        Raylib.BeginShaderMode(unlit);
        Raylib.SetShaderValue(unlit, Loc(unlit, "tint"), step.Color, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(unlit, Loc(unlit, "useRamp"), step.Ramp is null ? 0 : 1, ShaderUniformDataType.Int);
        if (step.Ramp is { } ramp) Raylib.SetShaderValueTexture(unlit, Loc(unlit, "rampTexture"), ramp);
        Rlgl.SetTexture(step.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int v = step.FirstVertex; v < step.FirstVertex + step.VertexCount; v++)
        {
            // The batch may flush here when it is nearly full. Asking only at vertices 0, 4, 8 and
            // so on of the run, with room for four, keeps a quad from being split between two
            // flushes.
            if ((v - step.FirstVertex) % 4 == 0) Rlgl.CheckRenderBatchLimit(4);
            var (p, uv, c) = vertices[v];
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(uv.X, uv.Y);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    /// <summary>
    /// Leaves its state in force, so every transparent step must call it before drawing; the opaque
    /// steps never do.
    /// </summary>
    private static void Blend(in Step step)
    {
        GlBlend.Apply(step.Src, step.Dst);
        if (step.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    private void SetVec3(Shader shader, string name, Vector3 v) => Raylib.SetShaderValue(shader, Loc(shader, name), v, ShaderUniformDataType.Vec3);

    private int Loc(Shader shader, string name)
    {
        if (!locations.TryGetValue(shader.Id, out var byName)) locations[shader.Id] = byName = new();
        // Raylib answers -1 for a uniform the program does not have, and that answer is cached
        // too.
        if (!byName.TryGetValue(name, out int at)) byName[name] = at = Raylib.GetShaderLocation(shader, name);
        return at;
    }

    private static Shader Load((string vertex, string fragment) sources)
    {
        var shader = Raylib.LoadShaderFromMemory(sources.vertex, sources.fragment);
        if (!Raylib.IsShaderValid(shader)) throw new InvalidOperationException("A renderer program did not compile.");
        return shader;
    }

    // ---------------------------------------------------------------- deciding the frame once

    private Pass Record(RenderScene scene, Camera camera)
    {
        var (screenW, screenH) = TargetSize();
        var r = camera.Rect;
        // The camera rectangle is a fraction of the target: on a 1280 by 720 target, X 0.5 and
        // Width 0.5 give x = 640 and w = 640. The projection's aspect then comes from the rounded
        // pixel size.
        int x = (int)MathF.Round(r.X * screenW), y = (int)MathF.Round(r.Y * screenH);
        int w = (int)MathF.Round(r.Width * screenW), h = (int)MathF.Round(r.Height * screenH);
        var view = camera.ViewMatrix;
        var projection = camera.ProjectionMatrix((float)w / h);
        var frustum = Frustum.FromViewProjection(view * projection);
        var eye = camera.Transform.Position;
        var forward = camera.Transform.Forward;
        var right = camera.Transform.Right;
        var up = camera.Transform.Up;

        var lighting = SceneLighting.For(camera.Look ?? scene.Look, camera);
        // The first visible directional light replaces the sun and the rest are ignored. Without
        // one, the values from SceneLighting.For stand.
        foreach (var light in scene.Lights)
            if (light.Type == LightType.Directional && light.IsVisible)
            {
                lighting.SunDirection = light.Transform.Forward;
                lighting.SunColor = light.Color.ToVector3() * light.Intensity;
                break;
            }
        var nearest = new NearestLights(ShaderSources.MaxPointLights);
        nearest.Reset(QualitySettings.Level >= QualitySettings.High ? ShaderSources.MaxPointLights : DesktopRenderer.LowQualityPointLights);
        // Point lights are ranked by distance from a spot in front of the camera, not from the
        // eye, so lights around what the camera looks at are preferred to those beside or behind
        // it. Only the order matters, so squared distances do.
        var focus = eye + forward * camera.FocusDistance;
        foreach (var light in scene.Lights)
            if (light.Type == LightType.Point && light.IsVisible && light.Intensity > 0 && light.Range > 0)
                nearest.Offer(Vector3.DistanceSquared(light.Transform.Position, focus), new Vector4(light.Transform.Position, light.Range), light.Color.ToVector3() * light.Intensity);

        // The ground under the lights: where the renderer draws the light map and what it lays it on.
        float? groundPlane = flatShading && nearest.Count > 0 && GroundLightMap.FindGround(scene, camera, frustum, meshes, out float plane) && eye.Y > plane
            && groundLights.Draw(view * projection, plane, nearest.PositionsAndRanges, nearest.Colors) ? plane : null;
        // Opaque steps need no sorting, since the depth test settles them. Transparent ones carry
        // their sort keys until the end of the method.
        var opaque = new List<Step>();
        var transparent = new List<(float distance, int order, Step step)>();
        // Depth along the view direction, not straight-line distance: with the eye at the origin
        // looking along (0, 0, 1), the point (3, 0, 4) has depth 4, not 5.
        float DepthOf(Vector3 p) => Vector3.Dot(p - eye, forward);

        foreach (var mr in scene.MeshRenderers)
        {
            var m = mr.SharedMaterial;
            if (mr.Mesh is not { } mesh || m is null || !mr.IsVisible || !camera.Sees(mr.GameObject.Layer)) continue;
            var model = mr.Transform.LocalToWorldMatrix;
            var (center, radius) = DesktopRenderer.BoundingSphere(mesh, model);
            // The frustum test comes first, so the mesh cache is asked only for meshes that may be
            // seen. A mesh it cannot supply is skipped.
            if (!frustum.Intersects(center, radius) || !meshes.TryGet(mesh, out var gpu, out bool flat)) continue;
            bool reached = nearest.AnyReaches(center, radius);
            // A flat mesh reached by a light takes the light map program if the map covers it,
            // otherwise lit[2 + 1]; unreached it takes lit[2]. With flatShading off only lit[0]
            // and lit[1] can be chosen.
            var shader = m.Shader != ShaderKind.Lit ? unlit
                : reached && flat && groundPlane is not null && groundLights.Covers(mesh, model) ? groundLit
                : lit[(flat && flatShading ? 2 : 0) + (reached ? 1 : 0)];
            var step = new Step(StepKind.Mesh, shader, gpu, model, m.Color.ToVector4(), m.GetColor(MaterialProperty.EmissionColor).ToVector3(),
                textures.Get(m.MainTexture), null, m.SrcBlend, m.DstBlend, m.ZWrite, 0, 0);
            if (m.IsTransparent) transparent.Add((DepthOf(mr.Transform.Position), m.RenderQueue, step));
            else opaque.Add(step);
        }
        foreach (var s in scene.SpriteRenderers)
        {
            // The culling radius is the full diagonal of the sprite: a size of 3 by 4 gives 5,
            // where the corners of an unscaled quad lie 2.5 from its centre.
            if (!s.IsVisible || !camera.Sees(s.GameObject.Layer) || !frustum.Intersects(s.Transform.Position, s.Size.Length())) continue;
            int first = vertices.Count;
            Vector3 c = s.Transform.Position, sr, su;
            // Billboards span the camera's own axes and ignore the sprite's rotation and scale.
            // Others get their half extents by transforming points and subtracting the centre,
            // which carries both over.
            if (s.Billboard) (sr, su) = (right * (s.Size.X * 0.5f), up * (s.Size.Y * 0.5f));
            else (sr, su) = (s.Transform.TransformPoint(new Vector3(s.Size.X * 0.5f, 0, 0)) - c, s.Transform.TransformPoint(new Vector3(0, s.Size.Y * 0.5f, 0)) - c);
            // Flipping swaps the two ends of the texture range: with FlipX, u runs from 1 to 0
            // instead of 0 to 1.
            float u0 = s.FlipX ? 1 : 0, v0 = s.FlipY ? 1 : 0;
            AddQuad(c, sr, su, s.Color.ToColor32(), u0, v0, 1 - u0, 1 - v0);
            transparent.Add((DepthOf(c), s.SortingOrder, QuadStep(s.Material, textures.Get(s.Sprite ?? s.Material?.MainTexture), null, first)));
        }
        // A whole particle system becomes one step, sorted by its transform's position; its
        // particles keep their own order within it. There is no frustum test here.
        foreach (var ps in scene.ParticleSystems)
        {
            if (ps.ParticleCount == 0 || !ps.IsVisible || !camera.Sees(ps.GameObject.Layer)) continue;
            int first = vertices.Count;
            bool local = ps.SimulationSpace == SimulationSpace.Local;
            var toWorld = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            foreach (ref readonly var p in ps.Particles)
            {
                float half = p.Size * 0.5f;
                // Only the position goes through the local-to-world matrix; the size is used as it
                // stands, so the transform's scale spreads particles apart without enlarging them.
                AddQuad(local ? Vector3.Transform(p.Position, toWorld) : p.Position, right * half, up * half, p.Color.ToColor32(), 0, 0, 1, 1);
            }
            var ramp = ps.Material?.GetTexture(MaterialProperty.Ramp);
            var texture = textures.Get(ps.Material?.MainTexture ?? Velkar.Engine.Texture2D.RadialSpot(64, Velkar.Engine.Color.White, 1.6f, "Particle spot"));
            transparent.Add((DepthOf(ps.Transform.Position), ps.Material?.RenderQueue ?? RenderQueue.Transparent,
                QuadStep(ps.Material, texture, ramp is null ? null : textures.Get(ramp), first)));
        }
        foreach (var t in scene.TrailRenderers)
        {
            // A ribbon needs two points to have a segment, and AddRibbon divides by the point
            // count less one.
            if (t.PointCount < 2 || !t.IsVisible || !camera.Sees(t.GameObject.Layer)) continue;
            int first = vertices.Count;
            AddRibbon(t, eye, right);
            transparent.Add((DepthOf(t.Transform.Position), t.Material?.RenderQueue ?? RenderQueue.Transparent, QuadStep(t.Material, textures.Get(t.Material?.MainTexture), null, first)));
        }
        // Back to front; equal distances keep their order.
        var sorted = transparent.Select((d, i) => (d, i)).OrderByDescending(e => e.d.distance).ThenBy(e => e.d.order).ThenBy(e => e.i).Select(e => e.d.step).ToList();

        var clear = camera.ClearColor.ToColor32();
        return new Pass(x, y, w, h, clear, camera.ClearFlags == CameraClearFlags.SolidColor, view, projection, lighting,
            nearest.PositionsAndRanges.ToArray(), nearest.Colors.ToArray(), groundPlane, opaque, sorted, DesktopRenderer.PostProcessLayerOf(scene, camera));

        // The vertex count is whatever was added since firstVertex, so this must be called after a
        // renderer's quads are added and before the next one's. Without a material it falls back
        // to white, ordinary alpha blending and no depth writes.
        Step QuadStep(EngineMaterial? m, RlTexture texture, RlTexture? ramp, int firstVertex) =>
            new(StepKind.Quads, unlit, default, Matrix4x4.Identity, (m?.Color ?? Velkar.Engine.Color.White).ToVector4(), default, texture, ramp,
                m?.SrcBlend ?? BlendFactor.SrcAlpha, m?.DstBlend ?? BlendFactor.OneMinusSrcAlpha, m?.ZWrite ?? false, firstVertex, vertices.Count - firstVertex);
    }

    /// <summary>
    /// Here right and up are half extents, so the quad is twice as wide and high as they are long.
    /// Corners go round from (-right, -up) to (+right, -up), (+right, +up) and (-right, +up), the
    /// order the quad mode expects.
    /// </summary>
    private void AddQuad(Vector3 c, Vector3 right, Vector3 up, Color32 color, float u0, float v0, float u1, float v1)
    {
        vertices.Add((c - right - up, new(u0, v0), color));
        vertices.Add((c + right - up, new(u1, v0), color));
        vertices.Add((c + right + up, new(u1, v1), color));
        vertices.Add((c - right + up, new(u0, v1), color));
    }

    private void AddRibbon(TrailRenderer trail, Vector3 eye, Vector3 cameraRight)
    {
        var points = trail.Points;
        int last = points.Length - 1;
        static Vector3 Side(ReadOnlySpan<TrailPoint> points, int i, int last, Vector3 eye, Vector3 cameraRight)
        {
            // The direction at a point runs from its previous to its next neighbour, clamped at
            // the ends: with five points, point 0 uses 0 to 1 and point 2 uses 1 to 3. Crossing it
            // with the line from the eye turns the ribbon's face towards the camera.
            var side = Vector3.Cross(points[Math.Min(i + 1, last)].Position - points[Math.Max(i - 1, 0)].Position, points[i].Position - eye);
            float len = side.Length();
            // The cross product vanishes when the neighbours coincide or the trail runs straight
            // along the line of sight; dividing by that length would give NaN corners.
            return len > 1e-6f ? side / len : cameraRight;
        }
        for (int i = 1; i <= last; i++)
        {
            // A point that does not join the previous one leaves a gap in the ribbon, so a trail
            // can yield fewer quads than segments, even none.
            if (!points[i].JoinsPrevious) continue;
            var a = points[i - 1];
            var b = points[i];
            float ageA = trail.AgeOf(a), ageB = trail.AgeOf(b);
            // Side, width and colour depend only on the point itself and its neighbours, so two
            // adjoining quads compute the same edge at their shared point and meet without a
            // crack.
            var sideA = Side(points, i - 1, last, eye, cameraRight) * (trail.WidthAt(ageA) * 0.5f);
            var sideB = Side(points, i, last, eye, cameraRight) * (trail.WidthAt(ageB) * 0.5f);
            Color32 colorA = trail.ColorAt(ageA).ToColor32(), colorB = trail.ColorAt(ageB).ToColor32();
            // u follows the point's index, not the distance covered: with five points the first
            // segment spans 0 to 0.25 and the last 0.75 to 1. Segments left out as gaps still use
            // up their share.
            float uA = (float)(i - 1) / last, uB = (float)i / last;
            vertices.Add((a.Position - sideA, new(uA, 0), colorA));
            vertices.Add((b.Position - sideB, new(uB, 0), colorB));
            vertices.Add((b.Position + sideB, new(uB, 1), colorB));
            vertices.Add((a.Position + sideA, new(uA, 1), colorA));
        }
    }
}
