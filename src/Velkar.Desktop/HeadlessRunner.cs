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
        var world = session.World;
        world.Screen.Width = options.Width;
        world.Screen.Height = options.Height;
        session.Start();
        var meter = RunMeter.Start();
        int frames = 0;
        while ((options.Frames == 0 || frames < options.Frames) && !world.QuitRequested)
        {
            world.Tick(options.FrameTime);
            frames++;
        }
        var report = meter.Collect(world, frames, session.Autopilot);
        Log.Info($"Headless run: {frames} frames in {report.WallSeconds:F2} s, {world.ExceptionCount} exceptions.");
        return options.ReportFile is { } reportFile ? RunReport.Write(reportFile, report) : 0;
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

    /// <summary>Writes the report; the exit code of the run: 0, or 1 (with one line) when it could not be written.</summary>
    public static int Write(string path, RunReport report)
    {
        try
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, JsonSerializer.Serialize(report, JsonOptions));
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--report {path}: the report could not be written ({e.Message}).");
            return 1;
        }
    }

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
