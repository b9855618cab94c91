/*
 * Draws one camera's see-through objects once its opaque meshes are down. DrawTransparent has
 * CollectTransparent gather small records of what may be visible, sorts them and sends each to the
 * drawing code for its kind. Meshes go through DrawMesh; the other kinds share one path, in which
 * BeginBatch sets the GPU state, quads are added and EndBatch draws them. DrawCamera must already
 * have set the eye, the camera axes, the frustum and the matrices, and EnsureLoaded must have made
 * the unlit program.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velkar.Engine;
using EngineColor = Velkar.Engine.Color;
using EngineMaterial = Velkar.Engine.Material;

namespace Velkar.Desktop.Rendering;

// Everything that blends over the opaque scene: see-through meshes, sprites, particles and trails,
// sorted back to front by distance along the camera's view. Each sprite, particle system and trail is
// one batch of quads with the unlit program, drawn at once from its own buffer.
public sealed partial class DesktopRenderer
{
    private enum TransparentKind : byte { Mesh, Sprite, Particles, Trail }

    /// <summary>
    /// Index points into the scene's array for that Kind, so those arrays must stay unchanged
    /// between collecting and drawing. Order is the sorting order for a sprite and the material's
    /// render queue for the rest.
    /// </summary>
    private readonly record struct TransparentDraw(TransparentKind Kind, int Index, int Order, float Distance);

    /// <summary>
    /// Comparing b with a puts larger distances first: 12 is drawn before 5. At equal distance the
    /// lower Order goes first, so the higher one blends over it. If both are equal the sort
    /// promises no order.
    /// </summary>
    private static readonly Comparison<TransparentDraw> BackToFront = static (a, b) =>
    {
        int byDistance = b.Distance.CompareTo(a.Distance);
        return byDistance != 0 ? byDistance : a.Order.CompareTo(b.Order);
    };

    /// <summary>
    /// Refilled for each camera; kept in a field so its storage is reused.
    /// </summary>
    private readonly List<TransparentDraw> transparent = new(256);
    private Velkar.Engine.Texture2D? particleSpot;

    private void DrawTransparent(Camera camera)
    {
        CollectTransparent(camera);
        if (transparent.Count == 0) return;
        // Sorts the list's own storage in place through the span.
        CollectionsMarshal.AsSpan(transparent).Sort(BackToFront);

        var renderers = scene.MeshRenderers;
        foreach (var d in transparent)
        {
            switch (d.Kind)
            {
                // A quad batch drawn earlier leaves culling off, so it is set again for each mesh.
                case TransparentKind.Mesh:
                    var r = renderers[d.Index];
                    // Not null here: IsDrawn turns away renderers without a material.
                    var material = r.SharedMaterial!;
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
            // The radius is the sprite's whole diagonal, twice what a billboard needs: a 3 by 4
            // one has corners 2.5 from its centre and is tested with 5.
            if (!frustum.Intersects(p, s.Size.Length())) continue;
            transparent.Add(new TransparentDraw(TransparentKind.Sprite, i, s.SortingOrder, DepthOf(p)));
        }
        var systems = scene.ParticleSystems;
        for (int i = 0; i < systems.Length; i++)
        {
            var ps = systems[i];
            if (ps.ParticleCount == 0 || !ps.IsVisible || !camera.Sees(ps.GameObject.Layer)) continue;
            // The whole system takes one place in the order, that of its transform, however far
            // its particles have spread. Neither systems nor trails are tested against the
            // frustum.
            transparent.Add(new TransparentDraw(TransparentKind.Particles, i, ps.Material?.RenderQueue ?? RenderQueue.Transparent, DepthOf(ps.Transform.Position)));
        }
        var trails = scene.TrailRenderers;
        for (int i = 0; i < trails.Length; i++)
        {
            var t = trails[i];
            // A quad needs two points; this also keeps DrawTrail from dividing by zero when it
            // spreads the texture.
            if (t.PointCount < 2 || !t.IsVisible || !camera.Sees(t.GameObject.Layer)) continue;
            transparent.Add(new TransparentDraw(TransparentKind.Trail, i, t.Material?.RenderQueue ?? RenderQueue.Transparent, DepthOf(t.Transform.Position)));
        }
    }

    /// <summary>
    /// Depth along the view direction, not straight-line distance: with the eye at the origin
    /// looking along (0, 0, 1), the point (3, 0, 4) gives 4, not 5. Points behind the eye give
    /// negative values.
    /// </summary>
    private float DepthOf(Vector3 p) => Vector3.Dot(p - eye, cameraForward);

    private static void ApplyBlend(EngineMaterial material)
    {
        GlBlend.Apply(material.SrcBlend, material.DstBlend);
        // The depth mask stays as the last draw left it, so both cases are set explicitly.
        if (material.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    /// <summary>
    /// Starts a batch of at most <paramref name="maxQuads"/> quads with a material's blend (alpha blending without
    /// one), tint, texture and ramp. Quads are seen from both sides.
    /// </summary>
    private void BeginBatch(EngineMaterial? material, Raylib_cs.Texture2D texture, Raylib_cs.Texture2D? ramp, int maxQuads)
    {
        Rlgl.DisableBackfaceCulling();
        if (material is null)
        {
            GlBlend.AlphaBlend();
            Rlgl.DisableDepthMask();
        }
        else ApplyBlend(material);
        // DrawMesh uses the same unlit program, so tint and ramp are set even when white or
        // absent; otherwise the previous draw's values would carry over.
        unlit!.SetTint(material?.Color ?? EngineColor.White);
        unlit.SetRamp(ref quadMaterial, ramp);
        Raylib.SetMaterialTexture(ref quadMaterial, MaterialMapIndex.Albedo, texture);
        quads.Begin(maxQuads);
    }

    /// <summary>Draws the batch's quads so far; a batch longer than one draw goes on in a fresh one.</summary>
    private void EndBatch(int stillToCome = 0)
    {
        quads.Draw(quadMaterial);
        // Blend, tint and textures still hold from BeginBatch, so only the buffer is begun again.
        if (stillToCome > 0) quads.Begin(stillToCome);
    }

    // ---------------------------------------------------------------- sprites

    private void DrawSprite(SpriteRenderer s)
    {
        // The material's colour is the batch tint; the sprite's own colour rides on the vertices.
        BeginBatch(s.Material, textures.Get(s.Sprite ?? s.Material?.MainTexture), null, 1);
        Vector3 center = s.Transform.Position, right, up;
        if (s.Billboard)
        {
            // Half edges along the camera's axes turn the sprite to the view; the transform's own
            // rotation plays no part.
            right = cameraRight * (s.Size.X * 0.5f);
            up = cameraUp * (s.Size.Y * 0.5f);
        }
        else
        {
            // Subtracting the centre from a transformed edge point leaves just the half edge, as
            // the transform turns and scales it.
            right = s.Transform.TransformPoint(new Vector3(s.Size.X * 0.5f, 0, 0)) - center;
            up = s.Transform.TransformPoint(new Vector3(0, s.Size.Y * 0.5f, 0)) - center;
        }
        // A flip swaps the two ends: FlipX gives u0 = 1 and u1 = 0.
        float u0 = s.FlipX ? 1 : 0, u1 = 1 - u0, v0 = s.FlipY ? 1 : 0, v1 = 1 - v0;
        quads.Quad(center, right, up, s.Color.ToColor32(), u0, v0, u1, v1);
        EndBatch();
    }

    // ---------------------------------------------------------------- particles

    private void DrawParticles(ParticleSystem ps)
    {
        var material = ps.Material;
        var rampSource = material?.GetTexture(MaterialProperty.Ramp);
        // Made at the first particle draw and kept; it stands in when the material has no main
        // texture.
        particleSpot ??= Velkar.Engine.Texture2D.RadialSpot(64, EngineColor.White, 1.6f, "Particle spot");
        var particles = ps.Particles;
        BeginBatch(material, textures.Get(material?.MainTexture ?? particleSpot), rampSource is null ? null : textures.Get(rampSource), particles.Length);

        bool local = ps.SimulationSpace == SimulationSpace.Local;
        var toWorld = local ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
        for (int i = 0; i < particles.Length; i++)
        {
            // The count includes particle i, which is not yet added: at i = 600 of 1000, 400 are
            // still to come.
            if (quads.Room == 0) EndBatch(particles.Length - i);
            ref readonly var p = ref particles[i];
            // Only the position goes through the matrix; a particle's size is used as it is, even
            // in local space.
            var center = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.Size * 0.5f;
            quads.Quad(center, cameraRight * half, cameraUp * half, p.Color.ToColor32(), 0, 0, 1, 1);
        }
        EndBatch();
    }

    // ---------------------------------------------------------------- trails

    private void DrawTrail(TrailRenderer trail)
    {
        var material = trail.Material;
        var points = trail.Points;
        int last = points.Length - 1;
        BeginBatch(material, textures.Get(material?.MainTexture), null, last);

        // Each joined pair of points becomes one quad, its edges turned across the view.
        for (int i = 1; i <= last; i++)
        {
            // A point that does not join the previous one leaves a gap in the ribbon.
            if (!points[i].JoinsPrevious) continue;
            // Counts the pairs from i to the end, this one included: with last = 10 and i = 4 that
            // is 7. Later gaps may leave some unused.
            if (quads.Room == 0) EndBatch(last - i + 1);
            var a = points[i - 1];
            var b = points[i];
            float ageA = trail.AgeOf(a), ageB = trail.AgeOf(b);
            // Side and width depend only on the point itself, so two neighbouring quads get the
            // same edge at the point they share and meet without a crack.
            var sideA = Side(points, i - 1) * (trail.WidthAt(ageA) * 0.5f);
            var sideB = Side(points, i) * (trail.WidthAt(ageB) * 0.5f);
            // The texture is spread by point number, not by length: with five points, the quad at
            // i = 3 runs from 0.5 to 0.75.
            float uA = (float)(i - 1) / last, uB = (float)i / last;
            quads.Add(a.Position - sideA, b.Position - sideB, b.Position + sideB, a.Position + sideA,
                new(uA, 0), new(uB, 0), new(uB, 1), new(uA, 1), trail.ColorAt(ageA).ToColor32(), trail.ColorAt(ageB).ToColor32());
        }
        EndBatch();
    }

    /// <summary>The unit vector across the ribbon at point <paramref name="i"/>: square to the trail and to the view.</summary>
    private Vector3 Side(ReadOnlySpan<TrailPoint> points, int i)
    {
        // At the ends the missing neighbour is replaced by the point itself, so the direction
        // comes from the one segment there.
        var before = points[Math.Max(i - 1, 0)].Position;
        var after = points[Math.Min(i + 1, points.Length - 1)].Position;
        var side = Vector3.Cross(after - before, points[i].Position - eye);
        float len = side.Length();
        // The cross product vanishes when the neighbours coincide or the trail runs straight along
        // the line of sight; dividing by that length would give unusable corners.
        return len > 1e-6f ? side / len : cameraRight;
    }
}
