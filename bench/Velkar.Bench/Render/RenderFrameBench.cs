using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velkar.Desktop;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

namespace Velkar.Bench.Render;

/// <summary>
/// One presented frame of the game scene at 1280×720 (the autopilot playing, the world ticking,
/// our renderer drawing with its lighting, transparency and screen effects), against a bare
/// Raylib loop that draws the same meshes from the same camera with Raylib's own material.
/// The ratio is what the game's frame costs over plain drawing. Needs a display:
/// <c>xvfb-run -a dotnet run -c Release --project bench/Velkar.Bench -- --filter *Render*</c>
/// </summary>
[MinIterationCount(10), MaxIterationCount(30)]
public class RenderFrameBench
{
    private const int Width = 1280, Height = 720;
    private const int WarmUpFrames = 600;

    private GameSession? session;
    private DesktopRenderer? renderer;
    private readonly GpuMeshCache bareMeshes = new();
    private readonly List<(RlMesh mesh, Matrix4x4 model)> bareDraws = new();
    private RlMaterial plain;
    private Matrix4x4 view, projection;
    private Raylib_cs.Color backdrop;

    [GlobalSetup(Target = nameof(GameSceneFrame))]
    public void SetupGameScene()
    {
        OpenWindow();
        StartGame();
    }

    [GlobalSetup(Target = nameof(BareRaylibFrame))]
    public void SetupBare()
    {
        OpenWindow();
        // The same seed and frame times give the same scene as the other side; keep what it draws.
        StartGame();
        var camera = Camera.Main!;
        var fog = session!.World.GetOrAddSystem<RenderScene>().Look.Fog.ToColor32();
        backdrop = new Raylib_cs.Color(fog.R, fog.G, fog.B, (byte)255);
        view = Matrix4x4.Transpose(camera.ViewMatrix);
        projection = Matrix4x4.Transpose(camera.ProjectionMatrix((float)Width / Height));
        foreach (var r in session.World.GetOrAddSystem<RenderScene>().MeshRenderers)
            if (r.IsVisible && r.Mesh is { } mesh && bareMeshes.TryGet(mesh, out var gpu))
                bareDraws.Add((gpu, Matrix4x4.Transpose(r.Transform.LocalToWorldMatrix)));
        Console.WriteLine($"// Meshes drawn per frame: {bareDraws.Count}");
        StopGame();
        plain = Raylib.LoadMaterialDefault();
    }

    [Benchmark]
    public void GameSceneFrame()
    {
        session!.World.Tick(1f / 60f);
        renderer!.EnsureFrameBegun();
        renderer.EndFrame();
    }

    [Benchmark(Baseline = true)]
    public void BareRaylibFrame()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(backdrop);
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        Rlgl.EnableDepthTest();
        foreach (var (mesh, model) in bareDraws) Raylib.DrawMesh(mesh, plain, model);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        StopGame();
        bareMeshes.Clear();
        Raylib.CloseWindow();
    }

    private static void OpenWindow()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, "Velkar render bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the render benchmarks under xvfb-run -a.");
        Raylib.SetTargetFPS(0);
    }

    private void StartGame()
    {
        string data = Path.Combine(Path.GetTempPath(), "velkar-bench-render");
        session = new GameSession(LaunchOptions.Parse(["--seed", "7", "--autoplay", "--data-dir", data]));
        renderer = new DesktopRenderer(session.World, new ScreenCapture());
        session.World.AddSystem(renderer);
        session.Start();
        // Into the run: the autopilot has pressed Play and is drifting.
        for (int i = 0; i < WarmUpFrames; i++) GameSceneFrame();
    }

    private void StopGame()
    {
        session?.World.Shutdown();
        renderer?.Unload();
        session?.Dispose();
        session = null;
        renderer = null;
    }
}
