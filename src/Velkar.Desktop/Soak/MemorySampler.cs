using System.Diagnostics;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop.Soak;

/// <summary>
/// The process's memory once a minute of the run's clock (real time in a window, game time headless), split so a
/// climb can be told apart: the working set, of it the anonymous (heap, driver) and file-backed pages, the managed
/// heap and what the collector has committed, with the scene's size and (in a window) what the renderer's caches hold on
/// the GPU beside them.
/// <para>
/// Every scene load ends with a full collection that hands memory back, and the next run takes it again over its
/// first seconds, so a reading just after a load sits below the level of play. Beside the reading on the minute
/// (<see cref="Samples"/>) each minute has a settled one (<see cref="SettledSamples"/>): the same reading when the
/// last load is at least <see cref="SettleSeconds"/> old, otherwise the first reading once it is. The settled
/// readings all lie at least that far into a scene, so two of them compare like with like; a minute whose scene
/// is loaded again before it settles has none.
/// </para>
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
        long MethodsCompiled,
        double SecondsSinceSceneLoad,
        int SceneObjects,
        int Chasers,
        int Obstacles,
        int Pickups,
        GpuMemory? Gpu);

    private const double SampleSeconds = 60;
    /// <summary>
    /// How long after a scene load the working set is back at the level of play: headless, the next run takes back
    /// what the collection gave (some 8 MB) within about 25 s.
    /// </summary>
    public const double SettleSeconds = 30;
    private readonly Stopwatch wall = Stopwatch.StartNew();
    private readonly List<Sample> samples = new(), settled = new();
    private double nextAt, loadedAt;
    private bool loading, settledDue;

    public SystemStage Stage => SystemStage.Persistence;

    /// <summary>What the renderer holds on the GPU, read with every sample; null headless, where nothing is drawn.</summary>
    public Func<GpuMemory>? Gpu { get; set; }

    /// <summary>The readings on the minute, wherever in a scene they fall.</summary>
    public IReadOnlyList<Sample> Samples => samples;

    /// <summary>One reading a minute, each at least <see cref="SettleSeconds"/> after the last scene load.</summary>
    public IReadOnlyList<Sample> SettledSamples => settled;

    /// <summary>Readings taken so far, on the minute and settled (a deferred settled one is a reading of its own).</summary>
    public int Readings { get; private set; }

    public void OnSceneUnloading() => loading = true;

    public void OnFrameEnd()
    {
        double now = Time.UnscaledTimeAsDouble;
        if (loading)
        {
            // The load and its collection are this frame's: the scene counts from here.
            loading = false;
            loadedAt = now;
        }
        double sinceLoad = now - loadedAt;
        if (now >= nextAt)
        {
            nextAt += SampleSeconds;
            var reading = Take(samples.Count, wall.Elapsed.TotalSeconds, sinceLoad, Gpu);
            samples.Add(reading);
            Readings++;
            // A minute still owed its settled reading (scenes loaded again and again) goes without one.
            settledDue = sinceLoad < SettleSeconds;
            if (!settledDue) settled.Add(reading);
        }
        else if (settledDue && sinceLoad >= SettleSeconds)
        {
            settledDue = false;
            settled.Add(Take(samples.Count - 1, wall.Elapsed.TotalSeconds, sinceLoad, Gpu));
            Readings++;
        }
    }

    /// <summary>One reading of the process and the scene now.</summary>
    public static Sample Take(int minute, double wallSeconds, double secondsSinceSceneLoad, Func<GpuMemory>? gpu)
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
            // Methods the JIT has compiled (and compiled again, optimised): its code and data are native memory too.
            System.Runtime.JitInfo.GetCompiledMethodCount(),
            Math.Round(secondsSinceSceneLoad, 1),
            EngineObject.FindObjectsOfType<Transform>().Length,
            EngineObject.FindObjectsOfType<EnemyController>().Length,
            EngineObject.FindObjectsOfType<Obstacle>().Length,
            EngineObject.FindObjectsOfType<CoinController>().Length + EngineObject.FindObjectsOfType<PowerupController>().Length,
            gpu?.Invoke());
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
