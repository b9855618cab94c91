using System.Diagnostics;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop.Soak;

/// <summary>
/// The process's memory once a minute of the run's clock (real time in a window, game time headless), split so a
/// climb can be told apart: the working set, of it the anonymous (heap, driver) and file-backed pages, the managed
/// heap and what the collector has committed, with the scene's size beside them.
/// </summary>
public sealed class MemorySampler : IWorldSystem
{
    public sealed record Sample(
        int Minute,
        double WallSeconds,
        double WorkingSetMb,
        double AnonymousMb,
        double FileMb,
        double ManagedHeapMb,
        double GcCommittedMb,
        double AllocatedMb,
        double GcPauseMs,
        int Gen2Collections,
        int SceneObjects,
        int Chasers,
        int Obstacles,
        int Pickups);

    private const double SampleSeconds = 60;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly List<Sample> samples = new();
    private double nextAt;

    public SystemStage Stage => SystemStage.Persistence;

    public IReadOnlyList<Sample> Samples => samples;

    public void OnFrameEnd()
    {
        if (Time.UnscaledTimeAsDouble < nextAt) return;
        nextAt += SampleSeconds;
        samples.Add(Take(samples.Count, wall.Elapsed.TotalSeconds));
    }

    /// <summary>One reading of the process and the scene now.</summary>
    public static Sample Take(int minute, double wallSeconds)
    {
        var (rss, anon, file) = ResidentPages();
        var gc = GC.GetGCMemoryInfo();
        return new Sample(
            minute,
            Math.Round(wallSeconds, 1),
            Mb(rss),
            Mb(anon),
            Mb(file),
            Mb(GC.GetTotalMemory(forceFullCollection: false)),
            Mb(gc.TotalCommittedBytes),
            Mb(GC.GetTotalAllocatedBytes()),
            Math.Round(GC.GetTotalPauseDuration().TotalMilliseconds, 1),
            GC.CollectionCount(2),
            EngineObject.FindObjectsOfType<Transform>().Length,
            EngineObject.FindObjectsOfType<EnemyController>().Length,
            EngineObject.FindObjectsOfType<Obstacle>().Length,
            EngineObject.FindObjectsOfType<CoinController>().Length + EngineObject.FindObjectsOfType<PowerupController>().Length);
    }

    /// <summary>Resident bytes in all, anonymous and file-backed, from the kernel's view of this process (Linux); the working set elsewhere.</summary>
    private static (long Rss, long Anonymous, long File) ResidentPages()
    {
        long rss = 0, anon = 0, file = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kilobytes(line);
                else if (line.StartsWith("RssAnon:", StringComparison.Ordinal)) anon = Kilobytes(line);
                else if (line.StartsWith("RssFile:", StringComparison.Ordinal)) file = Kilobytes(line);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        if (rss == 0) rss = Environment.WorkingSet;
        return (rss, anon, file);
    }

    private static long Kilobytes(string statusLine)
    {
        var parts = statusLine.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out long kb) ? kb * 1024 : 0;
    }

    private static double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 2);
}
