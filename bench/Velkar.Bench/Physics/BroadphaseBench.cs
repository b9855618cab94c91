/*
 * Compares three searches for overlapping pairs on plain shape arrays, and two runs of the
 * engine's physics step on real bodies. SetupShapes serves the pair searches and checks that they
 * agree; SetupWorld serves the step benchmarks and draws its volumes from the same seed. Each pair
 * benchmark moves the shapes and then searches, while in the step benchmarks the engine does the
 * moving. Both kinds count steps in stepInLeg and reverse all velocities at the end of a leg.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision;
using Jitter2.LinearMath;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Bench.Physics;

/// <summary>
/// One fixed step of 2,000 moving trigger volumes (spheres and turned boxes of mixed sizes) on a 400 × 400 arena,
/// a few hundred of them overlapping. The volumes drive back and forth so the crowd keeps its density.
/// <list type="bullet">
/// <item>The three "Pairs" benchmarks find the overlapping pairs of the same moving shapes, each with the same
/// exact overlap tests after its broadphase: our grid, all pairs, and Jitter2's dynamic tree.</item>
/// <item>The two "Step" benchmarks run the whole physics step of the engine (move the bodies, write the transforms,
/// find pairs, compare with the last step's contacts) with our grid and with all pairs.</item>
/// </list>
/// </summary>
[MemoryDiagnoser]
public class BroadphaseBench
{
    private const int Count = 2000;
    private const float Arena = 400f;
    private const float Dt = 0.02f;
    /// <summary>
    /// Speeds stay below 20 units a second, so a volume travels less than 40 units before it turns.
    /// </summary>
    private const int StepsPerLeg = 100; // 2 s one way, then back

    private WorldShape[] shapes = null!;
    private Vector3[] velocities = null!;
    private int stepInLeg;
    /// <summary>
    /// Reused by the grid and all-pairs searches. ExactOverlaps counts whatever it holds, so
    /// FindPairs must leave only the current search's pairs in it.
    /// </summary>
    private readonly List<IndexPair> candidates = new(4096);
    private readonly GridBroadphase grid = new();
    private readonly IBroadphase allPairs = new AllPairsBroadphase();

    private DynamicTree tree = null!;
    private Proxy[] proxies = null!;
    private Action<IDynamicTreeProxy, IDynamicTreeProxy> onTreePair = null!;
    private int treeOverlaps;

    private World world = null!;
    private PhysicsWorld physics = null!;
    private Rigidbody[] bodies = null!;

    /// <summary>A volume as Jitter2's tree sees it: the bounds and velocity of one of our shapes.</summary>
    private sealed class Proxy(BroadphaseBench owner, int index) : IDynamicTreeProxy, IUpdatableBoundingBox
    {
        public readonly int Index = index;
        public int NodePtr { get; set; }
        public int SetIndex { get; set; } = -1;
        /// <summary>
        /// Read live from the owner's array, so the reversal in MoveShapes reaches the tree without
        /// any copying.
        /// </summary>
        public JVector Velocity => ToJitter(owner.velocities[Index]);
        public JBoundingBox WorldBoundingBox { get; private set; }

        /// <summary>
        /// The box is a copy of the shape's bounds and goes stale when MoveShapes runs, until this
        /// is called again. The dt argument is not used.
        /// </summary>
        public void UpdateWorldBoundingBox(float dt = 0f)
        {
            ref readonly var s = ref owner.shapes[Index];
            WorldBoundingBox = new JBoundingBox(ToJitter(s.Min), ToJitter(s.Max));
        }
    }

    private static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);

    [GlobalSetup(Targets = [nameof(GridPairs), nameof(AllPairs), nameof(Jitter2TreePairs)])]
    public void SetupShapes()
    {
        var random = new Random(2024);
        shapes = new WorldShape[Count];
        velocities = new Vector3[Count];
        for (int i = 0; i < Count; i++)
        {
            var (position, velocity, yaw, sphere, radius, size) = Draw(random);
            // Box is given half the drawn size, while the BoxCollider in SetupWorld is given the
            // whole of it.
            shapes[i] = sphere
                ? WorldShape.Sphere(position, radius)
                : WorldShape.Box(position, size * 0.5f, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            velocities[i] = velocity;
        }

        // The filter accepts all pairs, so only bounds and the exact test decide the count.
        tree = new DynamicTree(static (_, _) => true);
        proxies = new Proxy[Count];
        for (int i = 0; i < Count; i++)
        {
            proxies[i] = new Proxy(this, i);
            // The bounds must be filled before AddProxy, or the tree would insert a default box at
            // the origin.
            proxies[i].UpdateWorldBoundingBox();
            tree.AddProxy(proxies[i], true);
        }
        // The cheap bounds test goes first, so the exact one is spent only on pairs whose bounds
        // meet. The plain increment is not atomic, which is why FindWithTree passes false to keep
        // the enumeration on one thread.
        onTreePair = (a, b) =>
        {
            int i = ((Proxy)a).Index, j = ((Proxy)b).Index;
            if (shapes[i].BoundsOverlap(shapes[j]) && WorldShape.Overlap(shapes[i], shapes[j])) treeOverlaps++;
        };

        // EnumerateOverlaps goes through pairs that Update has gathered, so an update has to come
        // before the first tree search.
        tree.Update(false, Dt);
        int grids = FindWithGrid(), all = FindWithAllPairs(), jitter = FindWithTree();
        // Throwing here stops the run before timings of searches with different answers can be
        // compared.
        if (grids != all || jitter != all) throw new InvalidOperationException($"pair counts differ: grid {grids}, all pairs {all}, Jitter2 {jitter}");
        Console.WriteLine($"// overlapping pairs at start: {all}");
    }

    /// <summary>
    /// Takes ten random numbers per volume whatever its shape, since radius and size are both drawn
    /// even though one goes unused. That keeps the sequence in step for both set-ups; reordering
    /// the draws, including the yaw drawn last in the return, changes the whole crowd.
    /// </summary>
    private static (Vector3 position, Vector3 velocity, float yaw, bool sphere, float radius, Vector3 size) Draw(Random random)
    {
        var position = new Vector3((random.NextSingle() - 0.5f) * Arena, random.NextSingle(), (random.NextSingle() - 0.5f) * Arena);
        float heading = random.NextSingle() * MathF.Tau, speed = 5f + random.NextSingle() * 15f;
        var velocity = new Vector3(MathF.Sin(heading) * speed, 0f, MathF.Cos(heading) * speed);
        bool sphere = random.Next(2) == 0;
        float radius = 0.5f + random.NextSingle() * 2f;
        var size = new Vector3(1f + random.NextSingle() * 4f, 1.5f, 1f + random.NextSingle() * 4f);
        return (position, velocity, random.NextSingle() * MathF.Tau, sphere, radius, size);
    }

    /// <summary>Moves every shape one step and turns the whole crowd around at the end of each leg.</summary>
    private void MoveShapes()
    {
        for (int i = 0; i < Count; i++)
        {
            // At 10 units a second this is 0.2 units. The shapes only slide and never turn here,
            // so shifting the bounds with the centre keeps them right without recomputing them.
            var delta = velocities[i] * Dt;
            ref var s = ref shapes[i];
            s.Center += delta;
            s.Min += delta;
            s.Max += delta;
        }
        // After 100 steps out and 100 back the crowd is where it began, apart from rounding.
        if (++stepInLeg == StepsPerLeg)
        {
            stepInLeg = 0;
            for (int i = 0; i < Count; i++) velocities[i] = -velocities[i];
        }
    }

    private int ExactOverlaps()
    {
        int found = 0;
        foreach (var (i, j) in candidates)
            if (WorldShape.Overlap(shapes[i], shapes[j])) found++;
        return found;
    }

    private int FindWithGrid()
    {
        grid.FindPairs(shapes, candidates);
        return ExactOverlaps();
    }

    private int FindWithAllPairs()
    {
        allPairs.FindPairs(shapes, candidates);
        return ExactOverlaps();
    }

    private int FindWithTree()
    {
        // The callback only adds, so the count has to start from zero for each search.
        treeOverlaps = 0;
        tree.EnumerateOverlaps(onTreePair, false);
        return treeOverlaps;
    }

    [Benchmark(Baseline = true)]
    public int GridPairs()
    {
        MoveShapes();
        return FindWithGrid();
    }

    [Benchmark]
    public int AllPairs()
    {
        MoveShapes();
        return FindWithAllPairs();
    }

    [Benchmark]
    public int Jitter2TreePairs()
    {
        MoveShapes();
        // Must follow MoveShapes, so that the tree works from this step's positions and not the
        // last one's.
        tree.Update(false, Dt);
        return FindWithTree();
    }

    // ---------------------------------------------------------------- the engine's whole step

    [GlobalSetup(Target = nameof(GridPhysicsStep))]
    public void SetupGridWorld() => SetupWorld(reference: false);

    [GlobalSetup(Target = nameof(AllPairsPhysicsStep))]
    public void SetupAllPairsWorld() => SetupWorld(reference: true);

    private void SetupWorld(bool reference)
    {
        world = World.Boot(1);
        var random = new Random(2024);
        bodies = new Rigidbody[Count];
        for (int i = 0; i < Count; i++)
        {
            var (position, velocity, yaw, sphere, radius, size) = Draw(random);
            var go = new GameObject($"volume {i}");
            go.Transform.Position = position;
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
            if (sphere) go.AddComponent<SphereCollider>().Radius = radius;
            else go.AddComponent<BoxCollider>().Size = size;
            var body = go.AddComponent<Rigidbody>();
            body.UseGravity = false;
            body.Velocity = velocity;
            bodies[i] = body;
        }
        physics = world.GetOrAddSystem<PhysicsWorld>();
        // Without this the world keeps the broadphase it came with, which is what the grid
        // benchmark measures.
        if (reference) physics.Broadphase = new AllPairsBroadphase();
        // One step ahead of the measurement, so the first contacts are already found and
        // ContactCount has something to print.
        physics.OnFixedStep(Dt);
        Console.WriteLine($"// contacts at start: {physics.ContactCount}");
    }

    /// <summary>
    /// Limited to the step benchmarks because the pair searches boot no world and would leave this
    /// field null.
    /// </summary>
    [GlobalCleanup(Targets = [nameof(GridPhysicsStep), nameof(AllPairsPhysicsStep)])]
    public void EndWorld() => world.Shutdown();

    /// <summary>
    /// Mirrors MoveShapes for real bodies: the reversal comes after the step, so it takes effect
    /// from the next one. Returning the count gives BenchmarkDotNet a result to consume.
    /// </summary>
    private int EngineStep()
    {
        physics.OnFixedStep(Dt);
        if (++stepInLeg == StepsPerLeg)
        {
            stepInLeg = 0;
            foreach (var body in bodies) body.Velocity = -body.Velocity;
        }
        return physics.ContactCount;
    }

    [Benchmark]
    public int GridPhysicsStep() => EngineStep();

    [Benchmark]
    public int AllPairsPhysicsStep() => EngineStep();
}
