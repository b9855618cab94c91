using System.Runtime.InteropServices;

namespace Velkar.Engine;

/// <summary>
/// The render model in brief (all headless; a backend turns it into pixels):
/// <list type="bullet">
/// <item>Data: <see cref="Mesh"/> (built with <see cref="MeshBuilder"/>), <see cref="Material"/> (shader kind, "_Color",
/// named properties, keywords, render queue, <see cref="Material.IsTransparent"/>), <see cref="Texture2D"/>,
/// <see cref="RenderTexture"/>, <see cref="Color"/>/<see cref="Color32"/>, <see cref="Gradient"/>, <see cref="Curve"/>.</item>
/// <item>Components that only describe (a public <c>enabled</c> field): <see cref="Camera"/>, <see cref="MeshRenderer"/>,
/// <see cref="SpriteRenderer"/>, <see cref="Light"/>, <see cref="PostProcessLayer"/>. Components that simulate every frame
/// (behaviours, the <c>Enabled</c> property): <see cref="ParticleSystem"/> (Update), <see cref="TrailRenderer"/> (LateUpdate).</item>
/// <item>Settings and helpers: <see cref="SceneLook"/> (the scene's light and fog), <see cref="QualitySettings"/>, <see cref="Layers"/>, <see cref="Screenshot"/>, and
/// <see cref="IRenderBackend"/> for what the game asks of the backend directly.</item>
/// </list>
/// This registry holds everything the world has to draw, for a backend to walk each frame without allocating:
/// cameras, mesh renderers, sprite renderers, lights, particle systems, trail renderers and post-processing layers.
/// Components join when their object enters the scene and leave when destroyed; object templates are never here.
/// Entries may be inactive or disabled: check <c>IsVisible</c> (or <c>ActiveInHierarchy</c> and <c>enabled</c>) before drawing.
/// Reach it as <see cref="Current"/>; it is a world system, made on first use.
/// </summary>
public sealed class RenderScene : IWorldSystem<RenderScene>
{
    private readonly List<Camera> cameras = new();
    private readonly List<Camera> camerasByDepth = new();
    private readonly RenderList<MeshRenderer> meshRenderers = new();
    private readonly RenderList<SpriteRenderer> spriteRenderers = new();
    private readonly RenderList<Light> lights = new();
    private readonly RenderList<ParticleSystem> particleSystems = new();
    private readonly RenderList<TrailRenderer> trailRenderers = new();
    private readonly RenderList<PostProcessLayer> postProcessLayers = new();

    private RenderScene() { }

    public static RenderScene Current => World.Current.GetOrAddSystem<RenderScene>();

    static RenderScene IWorldSystem<RenderScene>.Create(World world) => new();

    public SystemStage Stage => SystemStage.RenderScene;

    /// <summary>The light and fog every camera draws with; set by the scene when it is built, back to plain when it unloads.</summary>
    public SceneLook Look { get; set; } = SceneLook.Plain;

    /// <summary>The backend that serves on-demand renders, pixel read-back and screenshots; null when headless.</summary>
    public IRenderBackend? Backend { get; set; }

    void IWorldSystem.OnSceneUnloading() => Look = SceneLook.Plain;

    public ReadOnlySpan<Camera> Cameras => CollectionsMarshal.AsSpan(cameras);
    public ReadOnlySpan<MeshRenderer> MeshRenderers => meshRenderers.Items;
    public ReadOnlySpan<SpriteRenderer> SpriteRenderers => spriteRenderers.Items;
    public ReadOnlySpan<Light> Lights => lights.Items;
    public ReadOnlySpan<ParticleSystem> ParticleSystems => particleSystems.Items;
    public ReadOnlySpan<TrailRenderer> TrailRenderers => trailRenderers.Items;
    public ReadOnlySpan<PostProcessLayer> PostProcessLayers => postProcessLayers.Items;

    /// <summary>The visible cameras in drawing order: ascending <see cref="Camera.Depth"/>, ties in the order they joined.</summary>
    public ReadOnlySpan<Camera> CamerasByDepth()
    {
        camerasByDepth.Clear();
        foreach (var c in cameras)
        {
            if (!c.IsVisible) continue;
            // Insertion keeps equal depths in joining order (List.Sort is not stable).
            int i = camerasByDepth.Count;
            while (i > 0 && camerasByDepth[i - 1].Depth > c.Depth) i--;
            camerasByDepth.Insert(i, c);
        }
        return CollectionsMarshal.AsSpan(camerasByDepth);
    }

    /// <summary>The first visible camera tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in cameras)
                if (c.IsVisible && c.CompareTag(Camera.MainCameraTag)) return c;
            return null;
        }
    }

    // Cameras keep their joining order: it breaks depth ties and decides which one is the main camera.
    internal void Add(Camera c)
    {
        if (!cameras.Contains(c)) cameras.Add(c);
    }

    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(MeshRenderer r) => meshRenderers.Add(r);
    internal void Remove(MeshRenderer r) => meshRenderers.Remove(r);
    internal void Add(SpriteRenderer r) => spriteRenderers.Add(r);
    internal void Remove(SpriteRenderer r) => spriteRenderers.Remove(r);
    internal void Add(Light l) => lights.Add(l);
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleSystem p) => particleSystems.Add(p);
    internal void Remove(ParticleSystem p) => particleSystems.Remove(p);
    internal void Add(TrailRenderer t) => trailRenderers.Add(t);
    internal void Remove(TrailRenderer t) => trailRenderers.Remove(t);
    internal void Add(PostProcessLayer p) => postProcessLayers.Add(p);
    internal void Remove(PostProcessLayer p) => postProcessLayers.Remove(p);

    /// <summary>A list with constant-time removal (the last entry takes the removed one's place).</summary>
    private sealed class RenderList<T> where T : class
    {
        private readonly List<T> items = new();
        private readonly Dictionary<T, int> indexOf = new(ReferenceEqualityComparer.Instance);

        public ReadOnlySpan<T> Items => CollectionsMarshal.AsSpan(items);

        public void Add(T item)
        {
            if (!indexOf.TryAdd(item, items.Count)) return;
            items.Add(item);
        }

        public void Remove(T item)
        {
            if (!indexOf.Remove(item, out int i)) return;
            int last = items.Count - 1;
            if (i != last)
            {
                items[i] = items[last];
                indexOf[items[i]] = i;
            }
            items.RemoveAt(last);
        }
    }
}
