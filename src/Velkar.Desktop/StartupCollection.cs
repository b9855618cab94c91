using Velkar.Engine;

namespace Velkar.Desktop;

/// <summary>
/// Loading leaves some 180 MB of temporaries behind (sound files read from the cache, the painting of the street
/// atlas), most of them on the large-object heap, which the collector may not look at again for an hour of play;
/// until then the process holds that memory, and giving it back later shows as a sudden step in a flat working
/// set. Once the first frame is on screen, one aggressive full collection gives it back at once.
/// </summary>
public sealed class StartupCollection : IWorldSystem
{
    private const int AfterFrames = 2;
    private int frames;

    public SystemStage Stage => SystemStage.Persistence;

    /// <summary>Whether the collection has been made.</summary>
    public bool Done { get; private set; }

    public void OnFrameEnd()
    {
        if (Done || ++frames < AfterFrames) return;
        Done = true;
        long before = GC.GetTotalMemory(forceFullCollection: false);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Aggressive: compacts the large objects too and hands the freed memory back to the system now, not later.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info($"Loading's leftovers collected: managed heap {before >> 20} → {GC.GetTotalMemory(false) >> 20} MB, " +
                 $"committed {GC.GetGCMemoryInfo().TotalCommittedBytes >> 20} MB, in {clock.ElapsedMilliseconds} ms.");
    }
}
