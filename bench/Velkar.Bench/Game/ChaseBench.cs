using BenchmarkDotNet.Attributes;
using Velkar.Engine;

namespace Velkar.Bench.Game;

/// <summary>
/// One headless frame (one fixed step) of the chase at the heaviest load the spawn director allows: six chasers
/// in pursuit, eleven obstacles on the road, the player's fire and a smoke trail behind every chaser playing, the
/// car drifting in loops. What is measured is the steady frame, not the events around it: contacts between the
/// chase's cars and obstacles are switched off (no wrecks, hits or sparks, so the load stays as it is), the
/// interface is taken away, and with every cap reached the director's passes create nothing.
/// </summary>
[MemoryDiagnoser]
public class ChaseBench
{
    private World world = null!;

    [GlobalSetup]
    public void Setup() => world = GameLoads.Boot(GameLoad.ChasePeak, keepInterface: false);

    [Benchmark]
    public void OneFrameOfTheFullChase() => world.Tick(Time.DefaultFixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();
}
