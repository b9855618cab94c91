using System.Diagnostics;
using Velkar.Engine;

namespace Velkar.Desktop;

/// <summary>
/// Gives memory back at the two moments the game loads. Loading leaves some 200 MB of temporaries behind (sound
/// files read from the cache, the painting of the street atlas), mostly on the large-object heap, which the
/// collector kept for an hour of play and then let go of at once, a step in a flat working set: once the first
/// frame is on screen, one aggressive full collection gives it back. And every run's scene outlives a few
/// collections before the restart drops it, so runs pile up in the oldest generation until a full collection comes
/// by itself, the window's working set rising in steps of about 10 MB between them: a full collection on the frame
/// of every scene load, which is a long frame anyway, clears the last run away.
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
            // Aggressive: compacts the large objects too and hands the freed memory back to the system now, not later.
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            Log.Info($"Loading's leftovers collected: managed heap {before >> 20} → {GC.GetTotalMemory(false) >> 20} MB, " +
                     $"committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB, in {clock.ElapsedMilliseconds} ms.");
            return;
        }
        if (!sceneLoaded) return;
        sceneLoaded = false;
        var took = Stopwatch.StartNew();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        SceneCollections++;
        SceneCollectionMs += took.Elapsed.TotalMilliseconds;
    }

    public void OnShutdown()
    {
        if (SceneCollections > 0)
            Log.Info($"{SceneCollections} collections after scene loads, {SceneCollectionMs / SceneCollections:F1} ms each on average.");
    }
}
