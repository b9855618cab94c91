using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velkar.Engine;
using EngineColor = Velkar.Engine.Color;
using EngineMaterial = Velkar.Engine.Material;

namespace Velkar.Desktop.Rendering;

// Everything that blends over the opaque scene: see-through meshes, sprites, particles and trails,
// sorted back to front by distance along the camera's view. Quads and ribbons go through Raylib's
// batch with the unlit program; the batch is flushed whenever blend, depth writes or program change.
public sealed partial class DesktopRenderer
{
    private enum TransparentKind : byte { Mesh, Sprite, Particles, Trail }

    private readonly record struct TransparentDraw(TransparentKind Kind, int Index, int Order, float Distance);

    private static readonly Comparison<TransparentDraw> BackToFront = static (a, b) =>
    {
        int byDistance = b.Distance.CompareTo(a.Distance);
        return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
    };

    private readonly List<TransparentDraw> transparent = new(256);
    private Velkar.Engine.Texture2D? particleSpot;

    private void DrawTransparent(Camera camera)
    {
        CollectTransparent(camera);
        if (transparent.Count == 0) return;
        CollectionsMarshal.AsSpan(transparent).Sort(BackToFront);

        var renderers = scene.MeshRenderers;
        foreach (var d in transparent)
        {
            switch (d.Kind)
            {
                case TransparentKind.Mesh:
                    var r = renderers[d.Index];
                    var material = r.SharedMaterial!;
                    EndBatch();
                    // Only the near side of a see-through mesh: its far side would blend over it in any order.
                    Rlgl.EnableBackfaceCulling();
                    ApplyBlend(material);
                    DrawMesh(r, material);
                    break;
                case TransparentKind.Sprite:
                    DrawSprite(scene.SpriteRenderers[d.Index]);
                    break;
                case TransparentKind.Particles:
                    DrawParticles(scene.ParticleSystems[d.Index]);
                    break;
                case TransparentKind.Trail:
                    DrawTrail(scene.TrailRenderers[d.Index]);
                    break;
            }
        }
        EndBatch();
    }

    private void CollectTransparent(Camera camera)
    {
        transparent.Clear();
        var renderers = scene.MeshRenderers;
        for (int i = 0; i < renderers.Length; i++)
        {
            var r = renderers[i];
            if (!IsDrawn(r, camera, out var material) || !material.IsTransparent) continue;
            transparent.Add(new TransparentDraw(TransparentKind.Mesh, i, material.RenderQueue, DepthOf(r.Transform.Position)));
        }
        var sprites = scene.SpriteRenderers;
        for (int i = 0; i < sprites.Length; i++)
        {
            var s = sprites[i];
            if (!s.IsVisible || !camera.Sees(s.GameObject.Layer)) continue;
            var p = s.Transform.Position;
            if (!frustum.Intersects(p, s.Size.Length())) continue;
            transparent.Add(new TransparentDraw(TransparentKind.Sprite, i, s.SortingOrder, DepthOf(p)));
        }
        var systems = scene.ParticleSystems;
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || !ps.IsVisible || !camera.Sees(ps.GameObject.Layer)) continue;
            transparent.Add(new TransparentDraw(TransparentKind.Particles, i, ps.Material?.RenderQueue ?? RenderQueue.Transparent, DepthOf(ps.Transform.Position)));
        }
        var trails = scene.TrailRenderers;
        for (int i = 0; i < trails.Length; i++)
        {
            var t = trails[i];
            if (t.PointCount < 2 || !t.IsVisible || !camera.Sees(t.GameObject.Layer)) continue;
            transparent.Add(new TransparentDraw(TransparentKind.Trail, i, t.Material?.RenderQueue ?? RenderQueue.Transparent, DepthOf(t.Transform.Position)));
        }
    }

    private float DepthOf(Vector3 p) => Vector3.Dot(p - eye, cameraForward);

    private static void ApplyBlend(EngineMaterial material)
    {
        GlBlend.Apply(material.SrcBlend, material.DstBlend);
        if (material.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    /// <summary>Starts batched quads with a material's blend (alpha blending without one), tint and ramp.</summary>
    private void BeginBatch(EngineMaterial? material, Raylib_cs.Texture2D? ramp)
    {
        EndBatch();
        Rlgl.DisableBackfaceCulling();
        if (material is null)
        {
            GlBlend.AlphaBlend();
            Rlgl.DisableDepthMask();
        }
        else ApplyBlend(material);
        Raylib.BeginShaderMode(unlit!.Shader);
        unlit.SetTint(material?.Color ?? EngineColor.White);
        unlit.SetRamp(ramp);
    }

    private static void EndBatch()
    {
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
    }

    // ---------------------------------------------------------------- sprites

    private void DrawSprite(SpriteRenderer s)
    {
        BeginBatch(s.Material, null);
        // The material's colour is the batch tint; the sprite's own colour rides on the vertices.
        var texture = textures.Get(s.Sprite ?? s.Material?.MainTexture);
        var color = s.Color.ToColor32();

        Vector3 center = s.Transform.Position, right, up;
        if (s.Billboard)
        {
            right = cameraRight * (s.Size.X * 0.5f);
            up = cameraUp * (s.Size.Y * 0.5f);
        }
        else
        {
            right = s.Transform.TransformPoint(new Vector3(s.Size.X * 0.5f, 0, 0)) - center;
            up = s.Transform.TransformPoint(new Vector3(0, s.Size.Y * 0.5f, 0)) - center;
        }
        float u0 = s.FlipX ? 1 : 0, u1 = 1 - u0, v0 = s.FlipY ? 1 : 0, v1 = 1 - v0;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Quad(center, right, up, color, u0, v0, u1, v1);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- particles

    private void DrawParticles(ParticleSystem ps)
    {
        var material = ps.Material;
        var rampSource = material?.GetTexture(MaterialProperty.Ramp);
        BeginBatch(material, rampSource is null ? null : textures.Get(rampSource));
        particleSpot ??= Velkar.Engine.Texture2D.RadialSpot(64, EngineColor.White, 1.6f, "Particle spot");
        var texture = textures.Get(material?.MainTexture ?? particleSpot);

        bool local = ps.SimulationSpace == SimulationSpace.Local;
        var toWorld = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (ref readonly var p in ps.Particles)
        {
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.Size * 0.5f;
            Quad(center, cameraRight * half, cameraUp * half, p.Color.ToColor32(), 0, 0, 1, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // ---------------------------------------------------------------- trails

    private void DrawTrail(TrailRenderer trail)
    {
        var material = trail.Material;
        BeginBatch(material, null);
        var texture = textures.Get(material?.MainTexture);
        var points = trail.Points;
        int last = points.Length - 1;

        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Each joined pair of points becomes one quad, its edges turned across the view.
        for (int i = 1; i <= last; i++)
        {
            if (!points[i].JoinsPrevious) continue;
            var a = points[i - 1];
            var b = points[i];
            float ageA = trail.AgeOf(a), ageB = trail.AgeOf(b);
            var sideA = Side(points, i - 1) * (trail.WidthAt(ageA) * 0.5f);
            var sideB = Side(points, i) * (trail.WidthAt(ageB) * 0.5f);
            var colorA = trail.ColorAt(ageA).ToColor32();
            var colorB = trail.ColorAt(ageB).ToColor32();
            float uA = (float)(i - 1) / last, uB = (float)i / last;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(colorA.R, colorA.G, colorA.B, colorA.A);
            Vertex(a.Position - sideA, uA, 0);
            Rlgl.Color4ub(colorB.R, colorB.G, colorB.B, colorB.A);
            Vertex(b.Position - sideB, uB, 0);
            Vertex(b.Position + sideB, uB, 1);
            Rlgl.Color4ub(colorA.R, colorA.G, colorA.B, colorA.A);
            Vertex(a.Position + sideA, uA, 1);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The unit vector across the ribbon at point <paramref name="i"/>: square to the trail and to the view.</summary>
    private Vector3 Side(ReadOnlySpan<TrailPoint> points, int i)
    {
        var before = points[Math.Max(i - 1, 0)].Position;
        var after = points[Math.Min(i + 1, points.Length - 1)].Position;
        var side = Vector3.Cross(after - before, points[i].Position - eye);
        float len = side.Length();
        return len > 1e-6f ? side / len : cameraRight;
    }

    // ---------------------------------------------------------------- quads

    private static void Quad(Vector3 center, Vector3 right, Vector3 up, Color32 color, float u0, float v0, float u1, float v1)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Vertex(center - right - up, u0, v0);
        Vertex(center + right - up, u1, v0);
        Vertex(center + right + up, u1, v1);
        Vertex(center - right + up, u0, v1);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }
}
