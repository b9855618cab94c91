using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Bench.Game;

/// <summary>
/// One headless frame (one fixed step) of the chase at the heaviest load the spawn director allows: six chasers
/// in pursuit, eleven obstacles on the road, the player's fire and a smoke trail behind every chaser playing, the
/// car drifting in loops. What is measured is the steady frame, not the events around it: the chasers, the
/// obstacles and the car sit on a layer whose contacts are switched off (no wrecks, hits or sparks, so the load
/// stays as it is), the car lays no grenades and shows no loop spark, the interface is taken away, and with every
/// cap reached the director's passes create nothing.
/// </summary>
[MemoryDiagnoser]
public class ChaseBench
{
    private const int ChaseLayer = 9;
    private World world = null!;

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
        var car = GameManager.Instance.playerController!;
        car.grenadeToSpawn = null;
        car.ChangeDamageFXOnTakeDamage(0);
        car.GameObject.Layer = ChaseLayer;
        Velkar.Engine.Physics.IgnoreLayerCollision(ChaseLayer, ChaseLayer);
        ScoreManager.Instance!.AddScore(1_000_000);

        var ground = GroundController.Instance!;
        var centre = car.Transform.Position;
        for (int i = 0; i < ground.maxEnemySpawn; i++)
        {
            float angle = i * MathF.Tau / ground.maxEnemySpawn;
            var chaser = EngineObject.Instantiate(ground.enemiesToSpawn[i % ground.enemiesToSpawn.Length],
                centre + 90f * new Vector3(MathF.Cos(angle), 0f, MathF.Sin(angle)), Quaternion.Identity);
            chaser.Layer = ChaseLayer;
            GroundController.currentEnemiesCount++;
            EngineObject.Instantiate(EffectTemplates.LightSmoke, chaser.Transform.Find(ChaserTemplates.DamageFXContainerName)!);
        }
        for (int i = 0; i <= ground.maxObstacleOnRoad; i++)
        {
            float angle = i * MathF.Tau / (ground.maxObstacleOnRoad + 1);
            var obstacle = EngineObject.Instantiate(ground.obstaclesToSpawn[i % ground.obstaclesToSpawn.Length],
                centre + new Vector3(30f * MathF.Cos(angle), 20f, 30f * MathF.Sin(angle)), Quaternion.Identity);
            obstacle.Layer = ChaseLayer;
            GroundController.currentObstacleCount++;
        }
        world.GetOrAddSystem<VirtualFinger>().Hold = FingerSide.Right;
        // Warm up: the obstacles land, trails and particles fill their buffers, the chasers reach top speed.
        for (int i = 0; i < 3000; i++) world.Tick(Time.DefaultFixedDeltaTime);
        if (GroundController.currentEnemiesCount != ground.maxEnemySpawn || GroundController.currentObstacleCount != ground.maxObstacleOnRoad + 1
            || GameManager.Instance.GameState != GameState.Playing)
            throw new InvalidOperationException("The chase did not hold its full load through the warm-up.");
    }

    [Benchmark]
    public void OneFrameOfTheFullChase() => world.Tick(Time.DefaultFixedDeltaTime);

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();
}
