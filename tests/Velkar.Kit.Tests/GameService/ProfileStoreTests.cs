/*
 * Checks when a ProfileStore writes its file and what survives a shutdown or a failed write.
 * Changes are held in memory and marked dirty, then written together at the end of the frame, on
 * Flush, or when the world shuts down. The tests make the same batch of changes through
 * ManyChanges, then open a second store on the same path to see what really reached the disk.
 */
using Velkar.Engine;
using Velkar.Kit.GameService;
using Velkar.Testing;

namespace Velkar.Kit.Tests.GameService;

public sealed class ProfileStoreTests
{
    /// <summary>What a power-up pickup asks of the store in one frame, and then some.</summary>
    private static void ManyChanges(ProfileStore store)
    {
        store.RaiseProgress("Speed Freak", 3);
        store.RaiseProgress("Glowing Goodness", 4);
        store.Unlock("Speed Freak");
        store.Unlock("Glowing Goodness");
        store.SubmitScore("Board", "Ana", 1200);
        store.SubmitScore("Board", "Ana", 1300);
    }

    /// <summary>
    /// Works on the store that took the changes, to check its memory, and on a new one over the
    /// same path, to check the file. The best score is 1300, the higher of the two submitted.
    /// </summary>
    private static void AssertHoldsTheChanges(ProfileStore store)
    {
        Assert.True(store.IsUnlocked("Speed Freak") && store.IsUnlocked("Glowing Goodness"));
        Assert.Equal((3, 4), (store.Progress("Speed Freak"), store.Progress("Glowing Goodness")));
        Assert.Equal(1300, store.Best("Board", "Ana"));
    }

    [Fact]
    public void ManyChangesInOneFrame_AreWrittenOnce_AtTheEndOfTheFrame()
    {
        using var host = new TestHost();
        string path = Path.Combine(host.DataFolder, "data", ProfileStore.FileName);
        var store = new ProfileStore(path);
        int writes = 0;
        // Counts replacements of the file. The atomic increment keeps the count right even if the
        // hook runs on another thread.
        store.BeforeReplace = () => Interlocked.Increment(ref writes);

        ManyChanges(store);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(path));
        host.Step();
        // Once Flush returns true the write is complete, so the count and the file can be read. It
        // must not add a second write to the one the frame asked for.
        Assert.True(store.Flush());
        Assert.Equal(1, writes);
        AssertHoldsTheChanges(new ProfileStore(path));

        // Frames without changes write nothing; a change that changes nothing neither.
        store.SubmitScore("Board", "Ana", 10);
        // The 10 submitted above is below Ana's best of 1300, so it leaves the store unchanged and
        // nothing is due.
        host.Step(3);
        store.Flush();
        Assert.Equal(1, writes);
    }

    [Fact]
    public void ChangesOfTheLastFrame_AreOnDisk_WhenTheWorldShutsDown()
    {
        string path;
        using (var host = new TestHost())
        {
            path = Path.Combine(host.DataFolder, "kept", ProfileStore.FileName);
            var store = new ProfileStore(path);
            store.Unlock("First");
            host.Step();
            ManyChanges(store);
            // No frame is stepped after ManyChanges, so only the shutdown can write them. The file
            // is read inside the using block, while the host and its data folder are still there.
            host.World.Shutdown();
            Assert.False(store.IsDirty);
            var read = new ProfileStore(path);
            AssertHoldsTheChanges(read);
            Assert.True(read.IsUnlocked("First"));
        }
    }

    [Fact]
    public void AFailingWrite_KeepsTheData_IsReported_AndSucceedsOnceTheFolderCanBeWritten()
    {
        using var host = new TestHost();
        // A file where the folder should be: the write fails the same way whoever runs the test.
        string blocker = Path.Combine(host.DataFolder, "data");
        File.WriteAllText(blocker, "in the way");
        var path = Path.Combine(blocker, ProfileStore.FileName);
        var service = new LocalGameService(new ProfileStore(path), [new AchievementDefinition("Speed Freak", "Go fast.")]);
        var store = service.Store;
        var warnings = new List<string>();
        void Listen(LogLevel level, string message) { if (level == LogLevel.Warning) warnings.Add(message); }
        Log.Written += Listen;
        try
        {
            ManyChanges(store);
            host.Step();
            Assert.False(store.Flush());
            Assert.Contains(path, store.SaveProblem);
            Assert.Same(store.SaveProblem, ((IGameService)service).SaveProblem);
            AssertHoldsTheChanges(store);
            host.Step(3);
            store.Flush();
            // Several saves have failed by now, but the same problem is logged only once.
            Assert.Single(warnings, w => w.Contains(path));

            // With the blocking file gone, Flush can create the folder and write what was kept in
            // memory, without the changes being made again.
            File.Delete(blocker);
            Assert.True(store.Flush());
            Assert.Null(store.SaveProblem);
            AssertHoldsTheChanges(new ProfileStore(path));
        }
        finally { Log.Written -= Listen; }
    }
}
