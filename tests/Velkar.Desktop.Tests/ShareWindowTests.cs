using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using ImageMagick;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>A real run in the window ends, the share screen opens over the game-over card, and its GIF is saved.</summary>
[Collection(AloneCollection.Name)]
public sealed class ShareWindowTests : IDisposable
{
    // Samples across the preview: each the mean of a small patch, so the window's scaling of the clip does not matter.
    private const int Columns = 16, Rows = 9;

    private readonly string dir = Directory.CreateTempSubdirectory("velkar-share-window-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [DisplayFact]
    public void SharedRun_InTheWindow_PreviewShowsTheClipAndTheSavedGifHoldsEveryFrame()
    {
        string shot = Path.Combine(dir, "share.png"), report = Path.Combine(dir, "run.json"), data = Path.Combine(dir, "data");
        // The preview's picture is compared with the clip's: both at the high level, whatever the machine's frame rate.
        FirstRunCheck.MarkDone(data);
        // A small window keeps the software rasteriser's share of a busy machine low; the demo ends the run itself.
        var run = ProgramRun.Start(["--autoplay", "--seed", "3", "--share", "gif-share", "--frames", "20000", "--width", "640", "--height", "360",
            "--screenshot", shot, "--report", report, "--data-dir", data], timeout: TimeSpan.FromSeconds(300));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllText(report));
        var share = json.RootElement.GetProperty("share");
        Assert.Equal(JsonValueKind.Object, share.ValueKind);
        int frames = share.GetProperty("clipFrames").GetInt32();
        int width = share.GetProperty("clipWidth").GetInt32(), height = share.GetProperty("clipHeight").GetInt32();
        string gifPath = share.GetProperty("gifPath").GetString()!;
        Assert.Equal((45, 320, 180), (frames, width, height)); // 3 s at 15 fps, 320 wide, the window's shape
        Assert.Equal(Path.Combine(data, "pictures", "animated_screenshot.gif"), gifPath);
        Assert.Equal($"Saved to {gifPath}; the message is on the clipboard.", share.GetProperty("toast").GetString());
        Assert.Empty(Directory.GetFiles(Path.Combine(data, "pictures"), "*.tmp"));

        using var gif = new MagickImageCollection(gifPath);
        Assert.Equal(frames, gif.Count);
        gif.Coalesce();
        Assert.All(gif, f => Assert.Equal(((uint)width, (uint)height), (f.Width, f.Height)));

        var png = PngImage.Load(shot);
        var rect = share.GetProperty("previewRect").EnumerateArray().Select(v => v.GetSingle()).ToArray();
        var preview = Samples((x, y) => Patch(png, rect[0] + x * rect[2], rect[1] + y * rect[3], rect[2] / width));
        // The preview is a picture of the street, not an empty (flat) frame. Which of the clip's frames is up when the
        // picture is taken depends on the machine, and the darkest street frames seen span about 35 levels.
        float spread = preview.Max() - preview.Min();
        Assert.True(spread > 20f, $"the preview's samples span only {spread:F1} levels");
        // And it is one of the clip's frames: the nearest GIF frame differs by little, as a palette does (on this
        // street, frames a few apart already differ by about 8 levels).
        var differences = gif.Select(frame =>
        {
            using var pixels = frame.GetPixels();
            var sampled = Samples((x, y) => Patch(pixels, x * width, y * height));
            return sampled.Zip(preview, (a, b) => Math.Abs(a - b)).Average();
        }).ToArray();
        Assert.True(differences.Min() < 5f, $"the nearest GIF frame differs from the preview by {differences.Min():F1} levels on average");
    }

    [DisplayFact]
    public void Quit_WhileTheGifIsBeingMade_EndsPromptlyAndLeavesNoPartOfAFile()
    {
        string data = Path.Combine(dir, "data"), log = Path.Combine(data, "data", "velkar.log");
        var run = ProgramRun.Start(["--autoplay", "--seed", "3", "--share", "gif-share", "--frames", "20000", "--width", "640", "--height", "360",
            "--data-dir", data], whileRunning: program =>
            {
                try
                {
                    Assert.True(WindowLog.WaitFor(log, "Share demo: Share is pressed.", TimeSpan.FromSeconds(240)), "Share was never pressed");
                }
                finally
                {
                    // The termination signal ends the program as its close button does.
                    if (!program.HasExited) Process.Start("kill", ["-TERM", program.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
                }
            }, timeout: TimeSpan.FromSeconds(300));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        string pictures = Path.Combine(data, "pictures");
        var files = Directory.Exists(pictures) ? Directory.GetFiles(pictures) : [];
        Assert.DoesNotContain(files, f => f.EndsWith(".tmp", StringComparison.Ordinal));
        // The export takes a good half second: the signal nearly always comes first. Should the export have won the
        // race, its GIF must be whole.
        if (WindowLog.Count(log, "GIF of 45 frames saved") == 0)
        {
            Assert.Empty(files);
            Assert.Equal(1, WindowLog.Count(log, "The GIF export was cancelled"));
        }
        else
        {
            using var gif = new MagickImageCollection(Assert.Single(files));
            Assert.Equal(45, gif.Count);
        }
    }

    /// <summary>A sample per cell of the grid, from <paramref name="at"/> taking the cell's centre as fractions of the picture.</summary>
    private static float[] Samples(Func<float, float, float> at)
    {
        var samples = new float[Columns * Rows];
        for (int j = 0; j < Rows; j++)
            for (int i = 0; i < Columns; i++)
                samples[j * Columns + i] = at((i + 0.5f) / Columns, (j + 0.5f) / Rows);
        return samples;
    }

    /// <summary>Mean brightness of a square of about three clip pixels around a point of the screenshot (top-left origin).</summary>
    private static float Patch(PngImage png, float cx, float cy, float clipPixel)
    {
        int r = Math.Max(1, (int)(clipPixel * 1.5f)), sum = 0, n = 0;
        for (int y = (int)cy - r; y <= (int)cy + r; y++)
            for (int x = (int)cx - r; x <= (int)cx + r; x++)
            {
                var (pr, pg, pb) = png[x, y];
                sum += pr + pg + pb;
                n += 3;
            }
        return sum / (float)n;
    }

    private static float Patch(IPixelCollection<byte> pixels, float cx, float cy)
    {
        int sum = 0, n = 0;
        for (int y = (int)cy - 1; y <= (int)cy + 1; y++)
            for (int x = (int)cx - 1; x <= (int)cx + 1; x++)
            {
                var p = pixels.GetPixel(x, y).ToColor()!;
                sum += p.R + p.G + p.B;
                n += 3;
            }
        return sum / (float)n;
    }
}
