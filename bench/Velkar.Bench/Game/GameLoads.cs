using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit.GameService;
using Velkar.Testing;

namespace Velkar.Bench.Game;

/// <summary>The moments of the game the benchmarks measure, from the lightest to the heaviest.</summary>
public enum GameLoad
{
    /// <summary>The start screen over the city, before Play.</summary>
    StartScreen,
    /// <summary>The car drifting in loops with its trails; nothing spawned.</summary>
    Driving,
    /// <summary>The heaviest the spawn director allows: six chasers in pursuit, eleven obstacles, smoke and fire playing.</summary>
    ChasePeak,
    /// <summary>The game-over screen after a wreck, the city still behind it.</summary>
    GameOver,
}

/// <summary>
/// Brings a freshly booted world to one of the <see cref="GameLoad"/>s with fixed steps, and holds it there: the stored
/// best is out of reach (no upload per new best), the car lays no grenades and shows no loop spark, and at the chase's
/// peak the chasers, the obstacles and the car sit on a layer whose contacts are switched off (no wrecks, hits or sparks),
/// so the load stays as it is for as long as the world keeps ticking.
/// </summary>
public static class GameLoads
{
    private const int ChaseLayer = 9;

    /// <summary>The preferences of a player who has given a name and seen the tutorial: the start screen shows its buttons.</summary>
    public static void ReturningPlayer()
    {
        Prefs.SetString(UIManager.NameKey, "Bench");
        Prefs.SetInt(UIManager.HasCompletedTutorialKey, 1);
    }

    /// <summary>
    /// Boots a world and brings it to <paramref name="load"/>; <paramref name="keepInterface"/> false takes the screens away.
    /// <paramref name="screen"/> is the window the world is shown in, if any.
    /// </summary>
    public static World Boot(GameLoad load, bool keepInterface, int qualityLevel = QualitySettings.High, FingerSide finger = FingerSide.Right,
        (int width, int height)? screen = null)
    {
        // A fresh process's state, with its files in a folder of the benchmark's own and no real services. The game
        // service is the game's own, never signed in: the tests' fake keeps every unlock the game asks for (it asks on
        // every point scored), and its list growing would count in the frames measured.
        var folder = Directory.CreateTempSubdirectory("velkar-bench-").FullName;
        var gameService = new LocalGameService(ProfileStore.InFolder(folder), GameServiceAchievements.All, SignInMode.Manual);
        ColdStart.Run(new ProcessServices(UserPaths.UnderOneFolder(folder), new MemoryPreferenceStore(), new Settings(), new FakeAdService(), gameService));
        ReturningPlayer();
        Prefs.SetInt(ScoreManager.HIGHSCORE, int.MaxValue);
        // A player past the first run's frame-rate check, at the level asked for: the game applies it itself.
        Prefs.SetInt(GraphicQualityManager.GRAPHICS_SETTINGS_KEY,
            qualityLevel == QualitySettings.Low ? GraphicQualityManager.LOW_GRAPHICS : GraphicQualityManager.HIGH_GRAPHICS);
        Prefs.SetInt(GraphicQualityManager.RAN_OPTIMIZATION_KEY, 1);
        GameManager.GameCount = 1;
        var world = World.Boot(1);
        if (screen is var (width, height)) (world.Screen.Width, world.Screen.Height) = (width, height);
        GameBoot.Install(world);
        GameBoot.LoadFirstScene(world);
        Tick(world, 30);
        if (load == GameLoad.StartScreen) return world;

        GameManager.Instance!.StartGame();
        Tick(world, 30);
        if (!keepInterface)
            foreach (var screens in EngineObject.FindObjectsOfType<UIManager>())
            {
                EngineObject.DestroyImmediate(screens.mainCanvas);
                EngineObject.DestroyImmediate(screens.GameObject);
            }
        EffectManager.instance!.fireSpark = null;
        var car = GameManager.Instance.playerController!;
        car.grenadeToSpawn = null;
        var ground = GroundController.Instance!;
        world.GetOrAddSystem<VirtualFinger>().Hold = finger;
        switch (load)
        {
            case GameLoad.Driving:
                ground.enemiesToSpawn = [];
                ground.obstaclesToSpawn = [];
                // Trails fill their point buffers, the score settles into its steady routine.
                Tick(world, 2000);
                break;
            case GameLoad.ChasePeak:
                FillTheChase(world, car);
                break;
            case GameLoad.GameOver:
                ground.enemiesToSpawn = [];
                ground.obstaclesToSpawn = [];
                Tick(world, 600);
                car.TakeDamage(100);
                // The wreck tumbles and burns out; the game-over screen (or the revival offer first) comes up.
                Tick(world, 600);
                if (GameManager.Instance.GameState is not (GameState.GameOver or GameState.PreGameOver))
                    throw new InvalidOperationException($"The game did not reach its game-over screen ({GameManager.Instance.GameState}).");
                break;
        }
        return world;
    }

    private static void FillTheChase(World world, PlayerController car)
    {
        var ground = GroundController.Instance!;
        car.ChangeDamageFXOnTakeDamage(0);
        car.GameObject.Layer = ChaseLayer;
        Velkar.Engine.Physics.IgnoreLayerCollision(ChaseLayer, ChaseLayer);
        ScoreManager.Instance!.AddScore(1_000_000);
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
        // The obstacles land, trails and particles fill their buffers, the chasers reach top speed.
        Tick(world, 3000);
        if (GroundController.currentEnemiesCount != ground.maxEnemySpawn || GroundController.currentObstacleCount != ground.maxObstacleOnRoad + 1
            || GameManager.Instance!.GameState != GameState.Playing)
            throw new InvalidOperationException("The chase did not hold its full load through the warm-up.");
    }

    private static void Tick(World world, int steps)
    {
        for (int i = 0; i < steps; i++) world.Tick(Time.DefaultFixedDeltaTime);
    }
}
