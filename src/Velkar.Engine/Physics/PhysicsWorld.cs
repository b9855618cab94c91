using System.Numerics;
using System.Runtime.InteropServices;

namespace Velkar.Engine;

/// <summary>
/// The physics step of a world, run on every fixed step after the behaviours' FixedUpdate: it moves the
/// rigid bodies, then finds the colliders that overlap and reports contacts that began or ended.
/// <para>
/// Which pairs are reported: two live colliders (enabled, on active objects) whose volumes overlap, when at
/// least one of them is a trigger, at least one of them has a rigid body (two static colliders never report),
/// they are not on the same object or the same rigid body, and their layers collide.
/// </para>
/// <para>
/// How a contact ends: when the volumes part, or when one collider is switched off, deactivated or destroyed.
/// OnTriggerExit goes to the sides that are still live; a side that was switched off, deactivated or
/// destroyed is not told. Callbacks run on the game thread in order of the pair (creation order of the
/// colliders): all ended contacts first, then all begun ones.
/// </para>
/// </summary>
public sealed class PhysicsWorld : IWorldSystem<PhysicsWorld>
{
    private readonly World world;
    private readonly List<Collider> colliders = new(256);
    private readonly List<Rigidbody> bodies = new(64);
    private bool removalsPending;
    private uint nextSerial;
    private readonly int[] layerCollisionMasks = new int[32];

    private WorldShape[] shapes = new WorldShape[64];
    private Participant[] participants = new Participant[64];
    private int lastLiveCount;
    private readonly List<IndexPair> candidates = new(256);
    private List<Contact> contacts = new(64);
    private List<Contact> nextContacts = new(64);
    private readonly List<Contact> ended = new(32);
    private readonly List<Contact> began = new(32);
    private readonly List<Behaviour> receivers = new(8);

    private struct Participant
    {
        public Collider Collider;
        public GameObject Object;
        public uint BodySerial;
        public int Layer;
        public bool IsTrigger;
    }

    private readonly record struct Contact(ulong Key, Collider A, Collider B);

    // A static lambda is made once; sorting with a comparer struct would box it and wrap it on every step.
    private static readonly Comparison<Contact> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    private PhysicsWorld(World world)
    {
        this.world = world;
        Array.Fill(layerCollisionMasks, ~0);
    }

    static PhysicsWorld IWorldSystem<PhysicsWorld>.Create(World world) => new(world);

    public SystemStage Stage => SystemStage.Simulation;

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Contacts open after the last step.</summary>
    public int ContactCount => contacts.Count;

    /// <summary>How pairs are found; tests and benchmarks put a reference in its place.</summary>
    internal IBroadphase Broadphase { get; set; } = new GridBroadphase();

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            layerCollisionMasks[layerA] &= ~(1 << layerB);
            layerCollisionMasks[layerB] &= ~(1 << layerA);
        }
        else
        {
            layerCollisionMasks[layerA] |= 1 << layerB;
            layerCollisionMasks[layerB] |= 1 << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (layerCollisionMasks[layerA] & (1 << layerB)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer >= 32) throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers run from 0 to 31.");
    }

    internal void Register(Collider collider)
    {
        if (collider.registered) return;
        collider.registered = true;
        collider.serial = ++nextSerial;
        colliders.Add(collider);
    }

    internal void Register(Rigidbody body)
    {
        if (body.registered) return;
        body.registered = true;
        body.serial = ++nextSerial;
        bodies.Add(body);
    }

    internal void MarkRemoved() => removalsPending = true;

    // ---------------------------------------------------------------- the step

    public void OnFixedStep(float dt)
    {
        RemoveDestroyed();
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            if (!body.IsDestroyed && body.GameObject.ActiveInHierarchy) body.Integrate(dt, Gravity);
        }
        int count = GatherLiveColliders();
        FindContacts(count);
        (contacts, nextContacts) = (nextContacts, contacts);
        Report();
    }

    private void RemoveDestroyed()
    {
        if (!removalsPending) return;
        removalsPending = false;
        colliders.RemoveAll(static c => c.IsDestroyed);
        bodies.RemoveAll(static b => b.IsDestroyed);
    }

    private int GatherLiveColliders()
    {
        if (shapes.Length < colliders.Count)
        {
            int size = Math.Max(colliders.Count, shapes.Length * 2);
            shapes = new WorldShape[size];
            participants = new Participant[size];
        }
        int n = 0;
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!c.IsLive) continue;
            c.ComputeShape(out shapes[n]);
            var body = c.AttachedRigidbody;
            participants[n] = new Participant
            {
                Collider = c, Object = c.GameObject, BodySerial = body?.serial ?? 0u,
                Layer = c.GameObject.Layer & 31, IsTrigger = c.IsTrigger,
            };
            n++;
        }
        // Drop references of the last step beyond the live ones, so destroyed colliders can be collected.
        if (lastLiveCount > n) Array.Clear(participants, n, lastLiveCount - n);
        lastLiveCount = n;
        return n;
    }

    /// <summary>Fills <see cref="nextContacts"/> with this step's overlapping pairs, in key order.</summary>
    private void FindContacts(int count)
    {
        nextContacts.Clear();
        Broadphase.FindPairs(shapes.AsSpan(0, count), candidates);
        foreach (var (i, j) in candidates)
        {
            ref readonly var a = ref participants[i];
            ref readonly var b = ref participants[j];
            if (!a.IsTrigger && !b.IsTrigger) continue;
            if (a.BodySerial == 0 && b.BodySerial == 0) continue;
            if (a.BodySerial == b.BodySerial || a.Object == b.Object) continue;
            if ((layerCollisionMasks[a.Layer] & (1 << b.Layer)) == 0) continue;
            if (!WorldShape.Overlap(shapes[i], shapes[j])) continue;
            nextContacts.Add(MakeContact(a.Collider, b.Collider));
        }
        CollectionsMarshal.AsSpan(nextContacts).Sort(ByKey);
    }

    private static Contact MakeContact(Collider x, Collider y) =>
        x.serial < y.serial
            ? new Contact(((ulong)x.serial << 32) | y.serial, x, y)
            : new Contact(((ulong)y.serial << 32) | x.serial, y, x);

    /// <summary>Compares the contacts of the last step (now in <see cref="nextContacts"/>) with this step's and calls the hooks.</summary>
    private void Report()
    {
        ended.Clear();
        began.Clear();
        var before = CollectionsMarshal.AsSpan(nextContacts);
        var now = CollectionsMarshal.AsSpan(contacts);
        int p = 0, q = 0;
        while (p < before.Length || q < now.Length)
        {
            if (q == now.Length || (p < before.Length && before[p].Key < now[q].Key)) ended.Add(before[p++]);
            else if (p == before.Length || now[q].Key < before[p].Key) began.Add(now[q++]);
            else { p++; q++; }
        }
        nextContacts.Clear();

        foreach (var c in ended)
        {
            bool aLive = c.A.IsLive, bLive = c.B.IsLive;
            if (aLive) Notify(c.A, c.B, enter: false);
            if (bLive) Notify(c.B, c.A, enter: false);
        }
        foreach (var c in began)
        {
            Notify(c.A, c.B, enter: true);
            Notify(c.B, c.A, enter: true);
        }
        ended.Clear();
        began.Clear();
    }

    /// <summary>Calls the hook on every running behaviour of the collider's object (and of its rigid body's, if that is another).</summary>
    private void Notify(Collider self, Collider other, bool enter)
    {
        receivers.Clear();
        CollectBehaviours(self.GameObject);
        var body = self.AttachedRigidbody;
        if (body is not null && body.GameObject != self.GameObject) CollectBehaviours(body.GameObject);
        for (int i = 0; i < receivers.Count; i++)
        {
            var b = receivers[i];
            if (b.IsDestroyed || !b.enabledCalled) continue;
            try
            {
                if (enter) b.OnTriggerEnter(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) { world.ReportException(e, b); }
        }
        receivers.Clear();
    }

    private void CollectBehaviours(GameObject go)
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Behaviour b) receivers.Add(b);
    }

    // ---------------------------------------------------------------- queries

    /// <summary>
    /// Puts the live colliders that meet the sphere into <paramref name="results"/> (in creation order, up to its
    /// length) and returns how many it holds. Triggers are included; <paramref name="layerMask"/> holds layer bits.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Span<Collider?> results, int layerMask)
    {
        int found = 0;
        for (int i = 0; i < colliders.Count && found < results.Length; i++)
        {
            var c = colliders[i];
            if (!Matches(c, layerMask)) continue;
            c.ComputeShape(out var shape);
            if (shape.OverlapsSphere(center, radius)) results[found++] = c;
        }
        return found;
    }

    /// <summary>Adds the live colliders that meet the sphere to <paramref name="results"/>, in creation order.</summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            if (!Matches(c, layerMask)) continue;
            c.ComputeShape(out var shape);
            if (shape.OverlapsSphere(center, radius)) results.Add(c);
        }
    }

    private static bool Matches(Collider c, int layerMask) => c.IsLive && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;
}
