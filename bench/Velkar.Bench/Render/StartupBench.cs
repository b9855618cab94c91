using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Velkar.Engine;

namespace Velkar.Bench.Render;

/// <summary>
/// Time from starting the program to its first presented frame: <c>Warm</c> with the sound cache filled by the
/// runs before, <c>Cold</c> with it emptied before every run (the first start after an install or an update).
/// Each run is a fresh process that quits after one frame; the measurement ends when it reports the first frame.
/// Needs a display (xvfb-run -a).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class StartupBench
{
    private const string FirstFrameMark = "First frame presented";
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "velkar-bench-startup");
    private Process? process;

    public enum SoundCache { Warm, Cold }

    [Params(SoundCache.Warm, SoundCache.Cold)]
    public SoundCache Cache { get; set; }

    [IterationSetup]
    public void PrepareCache()
    {
        string cache = UserPaths.UnderOneFolder(dataDir).CacheDir;
        if (Cache == SoundCache.Cold && Directory.Exists(cache)) Directory.Delete(cache, recursive: true);
    }

    [Benchmark]
    public void StartToFirstFrame()
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velkar.dll"), "--frames", "1", "--mute", "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        process.StandardOutput.ReadToEndAsync();
        while (process.StandardError.ReadLine() is { } line)
            if (line.Contains(FirstFrameMark, StringComparison.Ordinal)) return;
        throw new InvalidOperationException($"The program ended without presenting a frame (exit code {process.ExitCode}).");
    }

    [IterationCleanup]
    public void WaitForExit()
    {
        if (process is null) return;
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        process.Dispose();
        process = null;
    }
}
