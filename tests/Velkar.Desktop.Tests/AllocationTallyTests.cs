/*
 * Checks how AllocationTally sorts each frame's allocations into steady play or a named event. One
 * known block is allocated in a frame chosen beforehand, then a scene is loaded, and Collect must
 * put each where it belongs.
 */
using Velkar.Desktop.Soak;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

public sealed class AllocationTallyTests
{
    /// <summary>Allocates a block of <see cref="Bytes"/> in the frame numbered <see cref="OnFrame"/>.</summary>
    private sealed class Allocator : Behaviour
    {
        public int OnFrame;
        public const int Bytes = 40_000;
        public static byte[]? Kept;

        protected override void Update()
        {
            if (Time.FrameCount == OnFrame) Kept = new byte[Bytes];
        }
    }

    [Fact]
    public void Collect_AFrameThatAllocatesAndASceneLoad_PutsEachUnderItsName()
    {
        using var host = new TestHost();
        var world = host.World;
        using var tally = new AllocationTally(world, new MemorySampler());
        world.AddSystem(tally);
        world.Scenes.Register("Empty", () => { });
        var keeper = new GameObject("Allocator");
        // The component must outlive the load of the Empty scene below.
        EngineObject.DontDestroyOnLoad(keeper);
        host.Step(5);
        // Ten frames ahead falls inside the twenty stepped next, well away from both the start and
        // the scene load.
        int allocatingFrame = Time.FrameCount + 10;
        keeper.AddComponent<Allocator>(a => a.OnFrame = allocatingFrame);
        host.Step(20);
        world.Scenes.Load("Empty");
        host.Step(20);

        var figures = tally.Collect();
        // The extra 1024 bytes leave room for the array's header and whatever else that frame
        // allocates.
        Assert.InRange(figures.Steady.Largest, Allocator.Bytes, Allocator.Bytes + 1024);
        Assert.Equal(allocatingFrame, figures.Steady.LargestAtFrame);
        Assert.Equal(new AllocationTally.Frame(allocatingFrame, figures.Steady.Largest), figures.LargestSteadyFrames[0]);
        Assert.True(figures.LargestSteadyFrames.Zip(figures.LargestSteadyFrames.Skip(1)).All(p => p.First.Bytes >= p.Second.Bytes));
        // The load's frame and the one after it, where what it built starts.
        Assert.Equal(2, figures.Events["scene load"].Frames);
        // Each frame is counted once, as steady or under one event, so the parts add up to the
        // totals.
        Assert.Equal(figures.Frames, figures.Steady.Frames + figures.Events.Values.Sum(e => e.Frames));
        Assert.Equal(figures.Bytes, figures.Steady.Bytes + figures.Events.Values.Sum(e => e.Bytes));
    }
}
