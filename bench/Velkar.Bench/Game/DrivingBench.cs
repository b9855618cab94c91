using BenchmarkDotNet.Attributes;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Bench.Game;

/// <summary>
/// The player's car in play: one frame that runs exactly one fixed step (steering, drift loops, distance
/// score, physics) with the finger held on one side, and one with the finger lifted. What is measured is the
/// steady step itself, not the per-event work around it: the stored best is out of reach (no upload per new
/// best), the scene has no sound clips and no loop spark (no sound or effect per closed loop), the interface is
/// taken away (no new score text per point), and neither the spawn director nor the loops bring anything in (the
/// chase has its own benchmark).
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
        foreach (var screens in EngineObject.FindObjectsOfType<UIManager>())
        {
            EngineObject.DestroyImmediate(screens.mainCanvas);
            EngineObject.DestroyImmediate(screens.GameObject);
        }
        EffectManager.instance!.fireSpark = null;
        GroundController.Instance!.enemiesToSpawn = [];
        GroundController.Instance.obstaclesToSpawn = [];
        GameManager.Instance.playerController!.grenadeToSpawn = null;
        world.GetOrAddSystem<VirtualFinger>().Hold = Finger;
        // Warm up: trails fill their point buffers, the score settles into its steady routine.
        for (int i = 0; i < 2000; i++) world.Tick(Time.DefaultFixedDeltaTime);
    }

    [Benchmark]
    public void OneFixedStepOfDriving() => world.Tick(Time.DefaultFixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();
}
