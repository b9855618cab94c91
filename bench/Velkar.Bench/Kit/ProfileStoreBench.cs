using BenchmarkDotNet.Attributes;
using Velkar.Engine;
using Velkar.Kit.GameService;

namespace Velkar.Bench.Kit;

/// <summary>
/// What the game-service profile costs the game thread in the frame of a power-up pickup: five changes (the
/// power-up counters and a score). <c>OneWritePerFrame</c> is the store as the game runs it: the changes are
/// gathered and the frame's end hands one snapshot to the writer thread. <c>WriteAtEveryChange</c> (the baseline)
/// writes the whole file after each change and waits for it on disk, as the store used to on the game thread.
/// </summary>
[MemoryDiagnoser]
public class ProfileStoreBench
{
    private const int ChangesPerPickup = 5;
    private static readonly string[] Counters = ["Speed Freak", "Bulletproof", "Double Trouble", "Clean Sweep"];
    private string dir = null!;
    private ProfileStore store = null!;
    private int step;

    [GlobalSetup]
    public void Setup()
    {
        World.Boot(1);
        dir = Directory.CreateTempSubdirectory("velkar-profile-bench-").FullName;
        store = new ProfileStore(Path.Combine(dir, ProfileStore.FileName));
        // A profile some way into the game: a dozen achievements and a few boards.
        for (int i = 0; i < 12; i++) store.Unlock("Achievement " + i);
        for (int i = 0; i < 3; i++) store.SubmitScore("Board " + i, "Player", 1000 * i);
        store.Flush();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Flush();
        World.Current.Shutdown();
        Directory.Delete(dir, recursive: true);
    }

    private void Change(int i)
    {
        step++;
        if (i < Counters.Length) store.RaiseProgress(Counters[i], step);
        else store.SubmitScore("Board 0", "Player", step);
    }

    [Benchmark(Baseline = true)]
    public void WriteAtEveryChange()
    {
        for (int i = 0; i < ChangesPerPickup; i++)
        {
            Change(i);
            store.Flush();
        }
    }

    [Benchmark]
    public void OneWritePerFrame()
    {
        for (int i = 0; i < ChangesPerPickup; i++) Change(i);
        store.Save();
    }
}
