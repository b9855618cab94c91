using Raylib_cs;

namespace Velkar.Bench.Render;

/// <summary>The benchmarks' window: a given size, no frame cap, no multisampling (as the game asks for none).</summary>
internal static class RenderWindow
{
    /// <summary>The sizes the render benchmarks are measured at, as "width×height".</summary>
    public static readonly string[] Sizes = ["1280x720", "1920x1080"];

    public static void Open(string size)
    {
        var parts = size.Split('x');
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(int.Parse(parts[0]), int.Parse(parts[1]), "Velkar render bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the render benchmarks under xvfb-run -a.");
        Raylib.SetTargetFPS(0);
    }
}
