using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Kit.Sharing;

namespace Velkar.Bench.Render;

/// <summary>
/// What recording the share clip adds to a frame: the window's picture shrunk on the GPU to the clip's 320 pixels
/// and read back, against the same frame without it (cleared and presented). The recorder takes a frame at 15 fps,
/// so at 60 fps the average cost per frame is a quarter of the difference. Needs a display:
/// <c>xvfb-run -a -s "-screen 0 1920x1080x24" dotnet run -c Release --project bench/Velkar.Bench -- --filter '*ClipCapture*'</c>
/// </summary>
[RenderBenchConfig]
public class ClipCaptureBench
{
    private World world = null!;
    private Camera camera = null!;
    private ClipRecorder recorder = null!;
    private readonly ClipReadback readback = new();
    private int width, height;

    [Params("1280x720 High", "1920x1080 High")]
    public string Setting { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        RenderWindow.Open(Setting);
        (width, height) = (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        world = World.Boot();
        world.Screen.Width = width;
        world.Screen.Height = height;
        var go = new GameObject("Main Camera");
        camera = go.AddComponent<Camera>();
        recorder = go.AddComponent<ClipRecorder>();
        recorder.Setup(autoHeight: true, 320, 480, 15, 3);
    }

    [Benchmark(Baseline = true)]
    public void FrameWithoutRecording() => Frame(takeClipFrame: false);

    [Benchmark]
    public void FrameWithClipFrame() => Frame(takeClipFrame: true);

    private void Frame(bool takeClipFrame)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(30, 60, 90, 255));
        Raylib.DrawRectangle(100, 100, 400, 200, new Raylib_cs.Color(200, 40, 40, 255));
        if (takeClipFrame)
        {
            recorder.StartRecording(); // a frame is due at once
            readback.CaptureIfDue(camera, Framebuffers.Window, 0, 0, width, height);
        }
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        readback.Unload();
        world.Shutdown();
        Raylib.CloseWindow();
    }
}
