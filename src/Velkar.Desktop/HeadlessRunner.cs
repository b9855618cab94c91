using System.Diagnostics;
using System.Text.Json;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop;

/// <summary>Runs the game without a window, as fast as it can, with a fixed frame time.</summary>
public static class HeadlessRunner
{
    public static int Run(LaunchOptions options)
    {
        using var session = new GameSession(options);
        session.Start();
        var world = session.World;
        var clock = Stopwatch.StartNew();
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);
        int frames = 0;
        while ((options.Frames == 0 || frames < options.Frames) && !world.QuitRequested)
        {
            world.Tick(options.FrameTime);
            frames++;
        }
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore;
        if (options.ReportFile is { } reportFile) WriteReport(reportFile, RunReport.Collect(world, frames, allocated, clock.Elapsed, session.Autopilot));
        Log.Info($"Headless run: {frames} frames in {clock.Elapsed.TotalSeconds:F2} s, {world.ExceptionCount} exceptions.");
        return 0;
    }

    public static void WriteReport(string path, RunReport report)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, JsonSerializer.Serialize(report, RunReport.JsonOptions));
    }
}

/// <summary>The JSON summary of a run (--report).</summary>
public sealed record RunReport(
    int Frames,
    double GameTime,
    string State,
    int GameCount,
    int Exceptions,
    long AllocatedBytes,
    double WallSeconds,
    int Score,
    int HighScore,
    double Distance,
    int Loops)
{
    // The report keys are camelCase, as scripts reading it expect.
    public static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true, PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    public static RunReport Collect(World world, int frames, long allocated, TimeSpan wall, Autopilot? autopilot)
    {
        var state = GameManager.Instance?.GameState.ToString() ?? "None";
        return new RunReport(
            frames,
            Math.Round(Time.TimeAsDouble, 4),
            state,
            GameManager.GameCount,
            world.ExceptionCount,
            allocated,
            Math.Round(wall.TotalSeconds, 3),
            ScoreManager.Instance?.Score ?? 0,
            ScoreManager.Instance?.HighScore ?? 0,
            Math.Round(autopilot?.Distance ?? 0, 1),
            autopilot?.Loops ?? 0);
    }
}
