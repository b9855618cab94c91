using Raylib_cs;
using Velkar.Engine;

namespace Velkar.Bench.Render;

/// <summary>The benchmarks' window: a given size, no frame cap, no multisampling (as the game asks for none).</summary>
internal static class RenderWindow
{
    /// <summary>Opens the window a setting such as "1280x720 Low" names and returns the quality level it names.</summary>
    public static int Open(string setting)
    {
        var parts = setting.Split(' ', 'x');
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(int.Parse(parts[0]), int.Parse(parts[1]), "Velkar render bench");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("No window: run the render benchmarks under xvfb-run -a.");
        Raylib.SetTargetFPS(0);
        return parts[2] == "Low" ? QualitySettings.Low : QualitySettings.High;
    }
}
