using System.Diagnostics;
using Velkar.Engine;

namespace Velkar.Desktop;

/// <summary>
/// Gives memory back at the moments the game loads, never during play. Loading leaves some 200 MB of temporaries
/// behind (sound files read from the cache, the painting of the street atlas), mostly on the large-object heap,
/// which the collector would keep for an hour of play: once the first frame is on screen, one aggressive full
/// collection gives it back. And every run's scene outlives a few collections before the restart drops it, so
/// finished runs pile up in the oldest generation and the collector's committed memory climbs in steps until a
/// full collection comes by itself, a sawtooth in the window's working set. An aggressive collection on the frame
/// of every scene load, a long frame anyway, clears the last run away and hands its memory back.
/// </summary>
public sealed class LoadCollections : IWorldSystem
{
    private const int StartupAfterFrames = 2;
    private int frames;
    private bool sceneLoaded;

    public SystemStage Stage => SystemStage.Persistence;

    /// <summary>Collections made after scene loads, and the time they took in all.</summary>
    public int SceneCollections { get; private set; }
    public double SceneCollectionMs { get; private set; }

    public void OnSceneUnloading() => sceneLoaded = true;

    public void OnFrameEnd()
    {
        if (++frames == StartupAfterFrames)
        {
            long before = GC.GetTotalMemory(forceFullCollection: false);
            var clock = Stopwatch.StartNew();
            Collect();
            Log.Info($"Loading's leftovers collected: managed heap {before >> 20} → {GC.GetTotalMemory(false) >> 20} MB, " +
                     $"committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB, in {clock.ElapsedMilliseconds} ms.");
            return;
        }
        if (!sceneLoaded) return;
        sceneLoaded = false;
        var took = Stopwatch.StartNew();
        Collect();
        SceneCollections++;
        SceneCollectionMs += took.Elapsed.TotalMilliseconds;
    }

    public void OnShutdown()
    {
        if (SceneCollections > 0)
            Log.Info($"{SceneCollections} collections after scene loads, {SceneCollectionMs / SceneCollections:F1} ms each on average.");
    }

    // Aggressive: compacts the large objects too and hands the freed memory back to the system now, not later.
    private static void Collect() => GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}
