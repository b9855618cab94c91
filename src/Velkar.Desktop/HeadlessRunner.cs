/*
 * Ticks a session's world in a plain loop without pacing, then turns the run into a report and an
 * exit code. The screen size is set before Start, which loads the first scene.
 */
using System.Text.Json;
using Velkar.Desktop.Soak;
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
        session.Start(new HeadlessWindow(world));
        var meter = RunMeter.Start();
        int frames = 0;
        // A limit of 0 leaves only QuitRequested to end the run; a limit of 3 ticks three times at
        // most.
        while ((options.FrameLimit == 0 || frames < options.FrameLimit) && !world.QuitRequested)
        {
            world.Tick(options.FrameTime);
            frames++;
        }
        var report = meter.Collect(world, frames, session);
        Log.Info($"Headless run: {frames} frames in {report.WallSeconds:F2} s, {world.ExceptionCount} exceptions.");
        return options.ReportFile is { } reportFile ? RunReport.Write(reportFile, report) : 0;
    }
}
