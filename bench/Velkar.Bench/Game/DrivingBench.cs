using BenchmarkDotNet.Attributes;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Bench.Game;

/// <summary>
/// The player's car in play: one frame that runs exactly one fixed step (steering, drift loops, distance
/// score, physics) with the finger held on one side, and one with the finger lifted. The stored best is out
/// of reach and the scene has no sound clips, so what is measured is the steady step itself, not the
/// per-event work (an upload per new best, a sound per closed loop).
/// </summary>
[MemoryDiagnoser]
public class DrivingBench
{
    private World world = null!;

    [Params(FingerSide.Right, FingerSide.None)]
    public FingerSide Finger { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Prefs.Store = new MemoryPreferenceStore();
        Prefs.SetInt(ScoreManager.HIGHSCORE, int.MaxValue);
        GameManager.GameCount = 1;
        world = World.Boot(1);
        GameBoot.Install(world);
        GameBoot.LoadFirstScene(world);
        for (int i = 0; i < 30; i++) world.Tick(Time.DefaultFixedDeltaTime);
        GameManager.Instance!.StartGame();
        for (int i = 0; i < 30; i++) world.Tick(Time.DefaultFixedDeltaTime);
        VirtualFinger.Of(world).Hold = Finger;
        // Warm up: trails fill their point buffers, the score settles into its steady routine.
        for (int i = 0; i < 2000; i++) world.Tick(Time.DefaultFixedDeltaTime);
    }

    [Benchmark]
    public void OneFixedStepOfDriving() => world.Tick(Time.DefaultFixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();
}
