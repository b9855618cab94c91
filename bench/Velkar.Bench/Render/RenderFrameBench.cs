using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velkar.Bench.Game;
using Velkar.Desktop.Rendering;
using Velkar.Engine;

namespace Velkar.Bench.Render;

/// <summary>
/// One frozen frame of the game's scene drawn and presented, at a named load, window size and quality level: the world is
/// brought to the load with fixed steps and then stops, so every measured frame draws the same picture. Our renderer
/// (<see cref="OurRenderer"/>) against the same frame written by hand (<see cref="FairBaseline"/>): same draws, programs,
/// uniforms, textures, samplers, blend and depth states, quads and screen effects. The ratio is our renderer's
/// overhead; the Raster CPU column is what the software rasteriser spent on the frame's pixels. The interface is drawn
/// by its own drawer and is not part of this frame. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Velkar.Bench -- --filter '*RenderFrame*'</c>
/// </summary>
[RenderBenchConfig]
public class RenderFrameBench
{
    private World? world;
    private DesktopRenderer? renderer;
    private FairBaseline? baseline;

    [Params(GameLoad.StartScreen, GameLoad.Driving, GameLoad.ChasePeak)]
    public GameLoad Load { get; set; }

    /// <summary>Window size and quality level.</summary>
    [Params("1280x720 High", "1280x720 Low", "1920x1080 High")]
    public string Setting { get; set; } = "";

    [GlobalSetup(Target = nameof(OurRenderer))]
    public void SetupOurs()
    {
        Freeze();
        renderer = new DesktopRenderer(world!, new ScreenCapture());
        // The first frame compiles the programs and uploads meshes and textures.
        OurRenderer();
    }

    [GlobalSetup(Target = nameof(HandWritten))]
    public void SetupHandWritten() => SetupBaseline(asBefore: false);

    [GlobalSetup(Target = nameof(HandWrittenAsBefore))]
    public void SetupHandWrittenAsBefore() => SetupBaseline(asBefore: true);

    [Benchmark]
    public void OurRenderer()
    {
        renderer!.OnRender();
        renderer.EndFrame();
    }

    [Benchmark(Baseline = true)]
    public void HandWritten() => baseline!.DrawFrame();

    /// <summary>The hand-written frame shaded and filtered as before flat surfaces had their own program: what that saves.</summary>
    [Benchmark]
    public void HandWrittenAsBefore() => baseline!.DrawFrame();

    [GlobalCleanup]
    public void Cleanup()
    {
        renderer?.Unload();
        baseline?.Dispose();
        world?.Shutdown();
        Raylib.CloseWindow();
    }

    private void SetupBaseline(bool asBefore)
    {
        Freeze();
        baseline = new FairBaseline(world!, asBefore);
        Console.WriteLine($"// Draws per frame: {baseline.DrawCount}");
        baseline.DrawFrame();
    }

    private void Freeze()
    {
        int level = RenderWindow.Open(Setting);
        world = GameLoads.Boot(Load, keepInterface: false, level, screen: (Raylib.GetScreenWidth(), Raylib.GetScreenHeight()));
    }
}
