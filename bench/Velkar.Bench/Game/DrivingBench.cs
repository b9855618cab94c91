using BenchmarkDotNet.Attributes;
using Velkar.Engine;

namespace Velkar.Bench.Game;

/// <summary>
/// The player's car in play: one frame that runs exactly one fixed step (steering, drift loops, distance
/// score, physics) with the finger held on one side, and one with the finger lifted. What is measured is the
/// steady step itself, not the per-event work around it: the stored best is out of reach, there is no loop
/// spark, the interface is taken away (no new score text per point), and neither the spawn director nor the
/// loops bring anything in (the chase has its own benchmark).
/// </summary>
[MemoryDiagnoser]
public class DrivingBench
{
    private World world = null!;

    [Params(FingerSide.Right, FingerSide.None)]
    public FingerSide Finger { get; set; }

    [GlobalSetup]
    public void Setup() => world = GameLoads.Boot(GameLoad.Driving, keepInterface: false, finger: Finger);

    [Benchmark]
    public void OneFixedStepOfDriving() => world.Tick(Time.DefaultFixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();
}
