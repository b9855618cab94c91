using System.Text.Json;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>Clicks and key taps whose press and release both come between two frames, sent to the real window.</summary>
[Collection(AloneCollection.Name)]
public sealed class QuickInputWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-quick-input-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [PrivateDisplayFact]
    public void AQuickClickOnPlay_StartsTheRun_AndNoQuickKeyTapIsLost()
    {
        const int taps = 6;
        var play = ScreenLayout.Measure(Width, Height).Play;
        string data = Path.Combine(dir, "profile"), report = Path.Combine(dir, "run.json");
        using var display = new PrivateDisplay(Width, Height);
        bool drawn = false;

        var run = ProgramRun.Start(
            ["--frames", "300", "--width", $"{Width}", "--height", $"{Height}", "--data-dir", ReturningPlayer.In(data), "--report", report, "--mute", "--no-splash"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null },
            whileRunning: _ =>
            {
                drawn = WindowLog.WaitFor(Path.Combine(data, "data", "velkar.log"), "First frame presented", TimeSpan.FromSeconds(60));
                if (!drawn) return;
                Thread.Sleep(300);
                string window = display.Xdotool("search", "--onlyvisible", "--name", "^Velkar$").Split('\n')[0].Trim();
                // Press and release back to back: both reach the window between two of its frames.
                display.Xdotool("mousemove", "--window", window, ScreenLayout.Px(play.X), ScreenLayout.Px(play.Y), "click", "1");
                Thread.Sleep(300);
                // One tap at a time, each after the last one's shot: on a busy machine a frame can outlast the
                // gap between two taps, and two taps in one frame are one press.
                for (int i = 0; i < taps; i++)
                {
                    display.Xdotool("keydown", "j", "keyup", "j");
                    var until = DateTime.UtcNow.AddSeconds(5);
                    while (DateTime.UtcNow < until && Shots(data).Length <= i) Thread.Sleep(20);
                }
            });

        Assert.True(drawn, "the window never presented its first frame");
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal("Playing", json.RootElement.GetProperty("state").GetString());
        Assert.Equal(taps, Shots(data).Length);
    }

    private static string[] Shots(string data)
    {
        string folder = Path.Combine(data, "data", "SS");
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.png") : [];
    }
}
