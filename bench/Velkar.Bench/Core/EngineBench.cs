using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Velkar.Engine;
using Velkar.Bench.Game;
using Velkar.Game;

namespace Velkar.Bench.Core;

/// <summary>The idle game scene's frame, copying a car template, and many waiting routines.</summary>
[MemoryDiagnoser]
public class EngineBench
{
    private World world = null!;
    private GameObject carTemplate = null!;
    private Behaviour routineOwner = null!;

    private sealed class Owner : Behaviour { }

    [GlobalSetup(Target = nameof(IdleGameSceneFrame))]
    public void SetupGameScene()
    {
        Prefs.Store = new MemoryPreferenceStore();
        GameLoads.ReturningPlayer();
        world = World.Boot(1);
        GameBoot.Install(world);
        GameBoot.LoadFirstScene(world);
        // Past start-up: the car is built and the scene waits on the start screen.
        for (int i = 0; i < 120; i++) world.Tick(1f / 60f);
    }

    /// <summary>One frame of the game scene waiting on the start screen.</summary>
    [Benchmark]
    public void IdleGameSceneFrame() => world.Tick(1f / 60f);

    [GlobalSetup(Target = nameof(InstantiateAndDestroyCar))]
    public void SetupCar()
    {
        world = World.Boot(1);
        carTemplate = GameScene.CharacterTemplates[0];
    }

    [Benchmark]
    public void InstantiateAndDestroyCar()
    {
        var car = EngineObject.Instantiate(carTemplate, Vector3.Zero, Quaternion.Identity);
        EngineObject.DestroyImmediate(car);
        world.Tick(1f / 60f);
    }

    [GlobalSetup(Target = nameof(TenThousandRoutinesWaitAndResume))]
    public void SetupRoutines()
    {
        world = World.Boot(1);
        routineOwner = new GameObject("owner").AddComponent<Owner>();
        for (int i = 0; i < 10_000; i++) routineOwner.StartRoutine(Forever(i % 3));
        world.Tick(1f / 60f);
    }

    /// <summary>A frame in which 10,000 routines wait (one frame, seconds, end of frame) and resume.</summary>
    [Benchmark]
    public void TenThousandRoutinesWaitAndResume() => world.Tick(1f / 60f);

    private static readonly WaitSeconds Short = new(0.01f);

    private static IEnumerator Forever(int kind)
    {
        while (true)
        {
            yield return kind switch
            {
                0 => null,
                1 => Short,
                _ => WaitEndOfFrame.Instance,
            };
        }
    }

    [GlobalCleanup]
    public void Cleanup() => world.Shutdown();
}
