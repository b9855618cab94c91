/*
 * Tests the director that places chasers and obstacles: how many it allows, where it puts them,
 * when it runs, and whether its counters stay true. Most tests hold the game on its start screen,
 * lay the spawn zone by hand and call a single pass directly, so the routine that runs by itself
 * during play cannot interfere. SpawnedDuring collects what a pass creates through the static
 * spawn events, and OnSegment decides which side of the zone a chaser lies on. The last two tests
 * let the game play, one for the routine's rhythm and one for the counters under long use.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public class SpawnDirectorTests
{
    /// <summary>A later run on its start screen (no pass runs outside play), the director's zone laid by hand.</summary>
    private static (GameTestHost host, GroundController ground) Director(params Vector3[] zone)
    {
        var host = new GameTestHost();
        // Must be set before the first step, so that the game comes up as a later run, waiting on
        // its start screen.
        GameManager.GameCount = 1;
        host.StepSeconds(0.3f);
        var ground = GroundController.Instance!;
        // Only a full set of four corners replaces the zone. Called without arguments, Director
        // leaves it to the game. Copying keeps the director's own array in place.
        if (zone.Length == 4) zone.CopyTo(ground.spawnZonePoints, 0);
        return (host, ground);
    }

    /// <summary>A far edge wider than the near one, as the tilted camera sees the ground.</summary>
    private static readonly Vector3[] Trapezoid =
    [
        new(-200f, 0, 150f), new(200f, 0, 150f), new(120f, 0, -100f), new(-120f, 0, -100f),
    ];

    /// <summary>
    /// Gathers what the given pass reports as spawned, chasers and obstacles in one list. The
    /// handlers are removed even if the pass throws, so a later call never hears through an old
    /// listener.
    /// </summary>
    private static List<GameObject> SpawnedDuring(Action pass)
    {
        var made = new List<GameObject>();
        void Add(GameObject go) => made.Add(go);
        GroundController.EnemySpawned += Add;
        GroundController.ObstacleSpawned += Add;
        try { pass(); }
        finally
        {
            GroundController.EnemySpawned -= Add;
            GroundController.ObstacleSpawned -= Add;
        }
        return made;
    }

    private static void DestroyAll(IEnumerable<GameObject> objects)
    {
        // Immediate removal, because the next pass follows without a step in which a deferred one
        // could take effect.
        foreach (var go in objects) EngineObject.DestroyImmediate(go);
    }

    /// <summary>
    /// The cap is the base 10 logarithm rounded to the nearest whole number, held between 0 and 6.
    /// Log 31 is 1.491 and gives 1, log 32 is 1.505 and gives 2. Score 0, which has no finite
    /// logarithm, gives 0, and the largest int, with a logarithm near 9.3, stops at 6.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    [InlineData(31, 1)]
    [InlineData(32, 2)]
    [InlineData(316, 2)]
    [InlineData(317, 3)]
    [InlineData(3162, 3)]
    [InlineData(3163, 4)]
    [InlineData(31622, 4)]
    [InlineData(31623, 5)]
    [InlineData(316227, 5)]
    [InlineData(316228, 6)]
    [InlineData(int.MaxValue, 6)]
    public void EnemyCap_ScoresOfTheWorkedExample_FollowTheLogarithmBase10(int score, int cap) =>
        Assert.Equal(cap, GroundController.EnemyCap(score, 10f, 6));

    [Fact]
    public void SpawnEnemies_ManyPasses_PlaceChasersExactlyOnTheTopRightOrBottomSideNeverTheLeft()
    {
        var (host, ground) = Director(Trapezoid);
        using var _ = host;
        // A million has the logarithm 6 in base 10, so the cap leaves room for chasers in each
        // pass.
        ScoreManager.Instance!.AddScore(1_000_000);
        // Side s runs from corner s to the next one: 0 is the top, 1 the right, 2 the bottom, and
        // 3 the left, which closes the ring from corner 3 back to corner 0.
        var p = ground.spawnZonePoints;
        var sides = new int[4];
        for (int pass = 0; pass < 400; pass++)
        {
            // Reset so that every pass starts with the full cap free, whatever the last one made.
            GroundController.currentEnemiesCount = 0;
            var made = SpawnedDuring(ground.SpawnEnemies);
            Assert.InRange(made.Count, 1, ground.maxEnemyInOneWave);
            foreach (var chaser in made)
            {
                var at = chaser.Transform.Position;
                // Single throws if the chaser lies on no side, and also if it lies on two, so each
                // one is counted exactly once.
                int side = Enumerable.Range(0, 4).Single(s => OnSegment(at, p[s], p[(s + 1) % 4]));
                sides[side]++;
                Assert.Equal(0f, at.Y);
                Assert.Equal(Quaternion.Identity, chaser.Transform.Rotation);
            }
            DestroyAll(made);
        }
        Assert.Equal(0, sides[3]);
        // These are chasers, not passes. A wave can hold several, so the counts may add up to more
        // than 400.
        Assert.All(sides[..3], n => Assert.True(n > 50, string.Join(",", sides)));
        // The right side comes up about a quarter of the passes, the top and the bottom about three eighths each.
        Assert.True(sides[1] < sides[0] && sides[1] < sides[2], string.Join(",", sides));
    }

    [Fact]
    public void SpawnEnemies_SideCornersShareTheirX_PlacesChasersOnItNeverAtNaN()
    {
        // The right side runs straight along Z at X = 200. Computing Z from X along such a side
        // would divide by zero, which is how a NaN or an infinity could arise.
        var (host, ground) = Director(
            new(-200f, 0, 150f), new(200f, 0, 150f), new(200f, 0, -100f), new(-120f, 0, -100f));
        using var _ = host;
        ScoreManager.Instance!.AddScore(1_000_000);
        int onTheRightSide = 0;
        for (int pass = 0; pass < 200; pass++)
        {
            GroundController.currentEnemiesCount = 0;
            var made = SpawnedDuring(ground.SpawnEnemies);
            foreach (var chaser in made)
            {
                var at = chaser.Transform.Position;
                Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Z), $"{at}");
                // The corners are left out, since a chaser placed on the top or the bottom side
                // could also end there.
                if (at.X == 200f && at.Z is > -100f and < 150f) onTheRightSide++;
            }
            DestroyAll(made);
        }
        // With the right side chosen in about a quarter of 200 passes, some 50 are expected, so 20
        // is a loose limit.
        Assert.True(onTheRightSide > 20, $"{onTheRightSide}");
    }

    [Fact]
    public void SpawnEnemies_LiveChasersAtOrBelowTheCap_CreatesNoneOrUpToTheCap()
    {
        var (host, ground) = Director(Trapezoid);
        using var _ = host;
        ScoreManager.Instance!.AddScore(32); // cap 2 with the scene's base
        int cap = GroundController.EnemyCap(ScoreManager.Instance.Score, host.Game.IncreasingDiffValue, ground.maxEnemySpawn);
        Assert.True(cap >= 2);
        int made = 0;
        for (int pass = 0; pass < 50; pass++)
        {
            // At the cap there is no room at all. One below it, exactly one chaser may come, even
            // where a wave could be larger.
            GroundController.currentEnemiesCount = cap;
            Assert.Empty(SpawnedDuring(ground.SpawnEnemies));
            GroundController.currentEnemiesCount = cap - 1;
            var some = SpawnedDuring(ground.SpawnEnemies);
            Assert.Single(some);
            Assert.Equal(cap, GroundController.currentEnemiesCount);
            made += some.Count;
            DestroyAll(some);
        }
        Assert.Equal(50, made);
        // The director keeps the cap it last worked out in this field.
        Assert.Equal(cap, ground.maxEnemyOnRoad);
    }

    /// <summary>
    /// The cap is 10 and a count equal to it still passes, so 11 obstacles can be alive at once.
    /// Only at 11 does the pass create nothing.
    /// </summary>
    [Theory]
    [InlineData(9, 1)]
    [InlineData(10, 1)]
    [InlineData(11, 0)]
    public void SpawnObstacles_LiveCountAroundTheCap_AllowsOneAboveIt(int live, int expected)
    {
        var (host, ground) = Director(Trapezoid);
        using var _ = host;
        // A plain object without obstacle behaviour is enough: the pass needs something to choose,
        // and the count checked below is then the director's own work.
        ground.obstaclesToSpawn = [GameObject.CreateTemplate("obstacle")];
        GroundController.currentObstacleCount = live;
        var made = SpawnedDuring(ground.SpawnObstacles);
        Assert.Equal(expected, made.Count);
        Assert.Equal(live + expected, GroundController.currentObstacleCount);
        foreach (var o in made)
        {
            var at = o.Transform.Position;
            // Obstacles start at the drop height, not on the ground.
            Assert.Equal(ground.maxSpawnZoneY, at.Y);
            // The limits come from corners 3 and 1, near left and far right: X from -120 to 200
            // and Z from -100 to 150.
            Assert.InRange(at.X, Trapezoid[3].X, Trapezoid[1].X);
            Assert.InRange(at.Z, Trapezoid[3].Z, Trapezoid[1].Z);
        }
    }

    [Fact]
    public void SpawnRoutine_OnlyWhilePlaying_RunsEveryTwoSecondsFromTheTiltedCamerasZone()
    {
        var (host, ground) = Director();
        using var _ = host;
        ground.obstaclesToSpawn = [GameObject.CreateTemplate("obstacle")];
        int obstacles = 0;
        void Count(GameObject _) => obstacles++;
        GroundController.ObstacleSpawned += Count;
        try
        {
            // Long enough for two passes, had the routine been active on the start screen.
            host.StepSeconds(4.1f);
            Assert.Equal(0, obstacles);
            host.PressPlay();
            host.StepSeconds(4.1f);
            // A period of two seconds fits twice into 4.1 s, and a third time if a pass runs right
            // at the start.
            Assert.InRange(obstacles, 2, 3);

            // The zone reaches past the visible ground on every side, and its far edge is wider than its near one.
            var p = ground.spawnZonePoints;
            Assert.True(p[1].X - p[0].X > p[2].X - p[3].X);
            Assert.True(p[0].Z > p[3].Z);
            // The zone's corner is the visible ground's corner moved outward by the margin,
            // checked here on the left.
            Assert.Equal(ground.topLeft.X - ground.fromScreenToEnemyZone, p[0].X, 3);

            // The routine must stop with the game, so the count is taken again and has to hold
            // over another two periods.
            host.Game.GameOver();
            int before = obstacles;
            host.StepSeconds(4.1f);
            Assert.Equal(before, obstacles);
        }
        finally { GroundController.ObstacleSpawned -= Count; }
    }

    [Fact]
    public void Counters_ThousandsOfSpawnsWrecksExitsAndReloads_EqualTheLiveObjects()
    {
        // A fixed seed keeps this long random run repeatable.
        using var host = new GameTestHost(seed: 5);
        GameManager.GameCount = 1;
        host.Step();
        host.PressPlay();
        int spawned = 0, reloads = 0;
        void Count(GameObject _) => spawned++;
        GroundController.EnemySpawned += Count;
        GroundController.ObstacleSpawned += Count;
        try
        {
            for (int pass = 0; pass < 1500; pass++)
            {
                // Fetched anew in each pass, because a restart reloads the scene and with it the
                // director.
                var ground = GroundController.Instance!;
                // Keeps the score at a million or more, also after a reload, so that the enemy cap
                // stays high and passes go on spawning.
                if (ScoreManager.Instance!.Score < 1_000_000) ScoreManager.Instance.AddScore(1_000_000);
                // The order matters: the spawn zone is built from the visible corners, and both
                // spawn calls place things by that zone.
                ground.CalculateWorldPointScreenCorners();
                ground.CalculateSpawnZone();
                ground.SpawnEnemies();
                ground.SpawnObstacles();
                // Besides what the chase wrecks and what leaves the boundary, take one of each away every pass.
                var chaser = EngineObject.FindObjectsOfType<EnemyController>().FirstOrDefault(c => !c.flying);
                chaser?.DestroyEnemiesPowerup();
                if (EngineObject.FindObjectOfType<Obstacle>() is { } obstacle) EngineObject.Destroy(obstacle.GameObject);
                // Gives removals time to take effect before counters and live objects are
                // compared.
                host.Step(12);
                // True at passes 249, 499 and so on up to 1499, which makes the six reloads
                // checked at the end.
                if (pass % 250 == 249)
                {
                    host.Game.GameOver();
                    host.Game.RestartGame(0f);
                    host.Step(3);
                    reloads++;
                }
                // The counters are static and so outlive a reload. Comparing after every pass
                // shows a drift in the pass that caused it.
                Assert.Equal(EngineObject.FindObjectsOfType<EnemyController>().Length, GroundController.currentEnemiesCount);
                Assert.Equal(EngineObject.FindObjectsOfType<Obstacle>().Length, GroundController.currentObstacleCount);
            }
        }
        finally
        {
            GroundController.EnemySpawned -= Count;
            GroundController.ObstacleSpawned -= Count;
        }
        Assert.True(spawned > 2000, $"spawned {spawned}");
        Assert.Equal(6, reloads);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    /// <summary>
    /// Works in X and Z only. The cross product divided by the side's length is the distance from
    /// its line, allowed up to 0.01 units. The value along is 0 at a and 1 at b: on the top side
    /// from X = -200 to 200, a point at X = -100 gives 0.25. The two ends must differ, or the
    /// division has no meaning.
    /// </summary>
    private static bool OnSegment(Vector3 at, Vector3 a, Vector3 b)
    {
        var ab = new Vector2(b.X - a.X, b.Z - a.Z);
        var ap = new Vector2(at.X - a.X, at.Z - a.Z);
        float cross = ab.X * ap.Y - ab.Y * ap.X;
        float along = Vector2.Dot(ap, ab) / ab.LengthSquared();
        return MathF.Abs(cross) / ab.Length() < 1e-2f && along >= -1e-4f && along <= 1 + 1e-4f;
    }
}
