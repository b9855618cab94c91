using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velkar.Bench.Game;
using Velkar.Desktop.Rendering;
using Velkar.Desktop.UI;
using Velkar.Engine;

namespace Velkar.Bench.Render;

/// <summary>
/// The window's whole frame, as the player gets it, one frame per measurement over 3,600 frames: the world ticks
/// (game, physics, effects), the renderer draws the scene, the interface is drawn over it and the frame is presented.
/// The load holds for the whole run (see <see cref="GameLoads"/>). P99 is the 99th-percentile frame; Alloc/frame is
/// what a steady frame allocates, averaged over all of them. Settings: the high level at 1920×1080 and the low level at 1280×720.
/// </summary>
[RenderBenchConfig(warmupCount: WarmupFrames, iterationCount: MeasuredFrames, invocationCount: 1)]
public class WindowFrameBench
{
    // The warm-up outlasts the share clip's first three seconds, whose frames fill its ring once a run.
    private const int WarmupFrames = 240, MeasuredFrames = 3600;
    // The first call, the warm-up, the measured frames and the allocation diagnoser's own.
    private readonly FrameAllocations allocations = new(1 + WarmupFrames + MeasuredFrames + 1);
    private World? world;
    private DesktopRenderer? renderer;

    [Params(GameLoad.StartScreen, GameLoad.Driving, GameLoad.ChasePeak, GameLoad.GameOver)]
    public GameLoad Load { get; set; }

    [Params("1920x1080 High", "1280x720 Low")]
    public string Setting { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        int level = RenderWindow.Open(Setting);
        world = GameLoads.Boot(Load, keepInterface: true, level, screen: (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
        renderer = new DesktopRenderer(world, new ScreenCapture());
        world.AddSystem(renderer);
        world.AddSystem(new RaylibUiDrawer(world, renderer));
    }

    [Benchmark]
    public void WindowFrame()
    {
        allocations.Begin();
        world!.Tick(Time.DefaultFixedDeltaTime);
        renderer!.EnsureFrameBegun();
        renderer.EndFrame();
        allocations.End();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        allocations.Write(skip: 1 + WarmupFrames);
        world?.Shutdown();
        renderer?.Unload();
        Raylib.CloseWindow();
    }
}
