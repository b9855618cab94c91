/*
 * Starts the real program in a window and checks what comes out of it: exit code, log and
 * screenshot. The windowed runs use DisplayTheory, while the runs without a display are plain
 * theories, as they take the display away themselves. Program data and pictures go to a temporary
 * directory that Dispose deletes.
 */
using Velkar.Desktop.Window;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

[Collection(nameof(WindowSmokeTests))]
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-smoke-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    private ProgramRun RunWindowed(string shot, params string[] extra) =>
        ProgramRun.Start(["--frames", "120", "--screenshot", shot, "--data-dir", Path.Combine(dir, "data"), "--no-splash", .. extra]);

    [DisplayTheory]
    [InlineData(new string[0], 1280, 720)]
    [InlineData(new[] { "--width", "800", "--height", "600" }, 800, 600)]
    public void WindowedRun_WithAScreenshot_EndsCleanlyWithThePictureOfTheDrawnWindow(string[] extra, int width, int height)
    {
        // The test does not create the shots directory, so the run has to.
        string shot = Path.Combine(dir, "shots", "last.png");
        var run = RunWindowed(shot, extra);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("[Error]", run.Errors);
        var png = PngImage.Load(shot);
        Assert.Equal((width, height), (png.Width, png.Height));
        // A drawn scene and interface, not a window cleared to one colour.
        var colours = new HashSet<(byte, byte, byte)>();
        // Sampling every eighth pixel both ways keeps this quick: 1280 × 720 gives 160 × 90 =
        // 14400 samples.
        for (int y = 0; y < png.Height; y += 8)
            for (int x = 0; x < png.Width; x += 8)
                colours.Add(png[x, y]);
        Assert.True(colours.Count > 50, $"only {colours.Count} colours among the sampled pixels");
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4093")]
    public void Program_WithoutADisplay_ExplainsAndFailsWithoutACrash(string? display)
    {
        // WAYLAND_DISPLAY is nulled as well, so that a Wayland session on the test machine cannot
        // stand in for the X display.
        var run = ProgramRun.Start(["--frames", "5", "--data-dir", Path.Combine(dir, "data")],
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.NotEqual(0, run.ExitCode);
        Assert.Contains(WindowHost.NoDisplayMessage, run.Errors);
        // .NET stack trace lines begin with this text, so its absence shows that the message came
        // without a trace.
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
    }
}
