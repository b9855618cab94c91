/*
 * Checks when trigger contacts begin, last and end, and who is told, by stepping small scenes and
 * reading one shared text log. A test opens a TestHost, builds objects that each carry a
 * ContactLog writing to the same list, advances with FixedSteps and compares the list. An entry
 * "a+b" means a was told that b came in, and "a-b" that it left. The order of entries matters,
 * since most tests compare the whole list. The last test runs one random scene under two
 * broadphases and expects identical logs.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.PhysicsTests;

public class TriggerContactTests
{
    /// <summary>
    /// Seconds per fixed step. The step counts in the tests depend on it: at speed 10 a body moves
    /// 10 × 0.02 = 0.2 per step, so another value would shift when contacts are expected.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// Leaves IsTrigger at its default, which the tests count on being a trigger: only the
    /// NeitherTrigger case switches it off. Gravity is off so that a body stays put or keeps the
    /// velocity a test gives it. Without a body the sphere counts as static.
    /// </summary>
    private static GameObject Sphere(string name, Vector3 at, float radius, List<string> log, bool body)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.AddComponent<SphereCollider>().Radius = radius;
        if (body) go.AddComponent<Rigidbody>().UseGravity = false;
        go.AddComponent<ContactLog>().log = log;
        return go;
    }

    private static void FixedSteps(TestHost host, int steps) => host.Step(steps, Step);

    [Fact]
    public void Trigger_MovingBodyPassesThrough_EntersAndLeavesOnceEachWithBothSidesTold()
    {
        using var host = new TestHost();
        var log = new List<string>();
        Sphere("gate", new Vector3(0, 0, 10), 1f, log, body: false);
        var car = Sphere("car", Vector3.Zero, 1f, log, body: true);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 10); // 0.2 per step

        FixedSteps(host, 35); // z = 7: centres 3 apart, radii reach 2
        Assert.Empty(log);

        // The overlap begins near z = 8, about five steps before this check, so finding exactly
        // two entries also shows that a lasting contact is not announced again.
        FixedSteps(host, 10); // z = 9: overlapping
        Assert.Equal(["gate+car", "car+gate"], log); // the older collider's side first
        Assert.Equal(1, host.World.GetOrAddSystem<PhysicsWorld>().ContactCount);

        FixedSteps(host, 20); // z = 13: parted
        Assert.Equal(["gate+car", "car+gate", "gate-car", "car-gate"], log);
        Assert.Equal(0, host.World.GetOrAddSystem<PhysicsWorld>().ContactCount);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    public enum Ending { ColliderOff, Deactivated, Destroyed, DestroyedNow }

    [Theory]
    [InlineData(Ending.ColliderOff)]
    [InlineData(Ending.Deactivated)]
    [InlineData(Ending.Destroyed)]
    [InlineData(Ending.DestroyedNow)]
    public void ALeavingColliderEndsItsContactAndOnlyTheOtherSideHearsIt(Ending how)
    {
        using var host = new TestHost();
        var log = new List<string>();
        Sphere("zone", Vector3.Zero, 5f, log, body: false);
        var obstacle = Sphere("obstacle", Vector3.Zero, 1f, log, body: true);
        FixedSteps(host, 1);
        // Drops the two enter entries, so the final comparison sees only what the departure
        // causes.
        log.Clear();

        switch (how)
        {
            case Ending.ColliderOff: obstacle.GetComponent<SphereCollider>()!.Enabled = false; break;
            case Ending.Deactivated: obstacle.SetActive(false); break;
            case Ending.Destroyed: EngineObject.Destroy(obstacle); break;
            case Ending.DestroyedNow: EngineObject.DestroyImmediate(obstacle); break;
        }
        // One step would be enough to notice the departure; the further ones show that the exit is
        // not repeated.
        FixedSteps(host, 3);

        Assert.Equal(["zone-obstacle"], log);
        Assert.Equal(0, host.World.GetOrAddSystem<PhysicsWorld>().ContactCount);
    }

    [Fact]
    public void Collider_SwitchedOffThenOn_MeetsAgain()
    {
        using var host = new TestHost();
        var log = new List<string>();
        Sphere("a", Vector3.Zero, 1f, log, body: true);
        var b = Sphere("b", new Vector3(1, 0, 0), 1f, log, body: true).GetComponent<SphereCollider>()!;
        FixedSteps(host, 1);

        // Two whole steps pass with b off, which ends the contact. Only a hears of it, because b's
        // collider is the one that left; switching b on again makes a new contact with both sides
        // told.
        b.Enabled = false;
        FixedSteps(host, 2);
        b.Enabled = true;
        FixedSteps(host, 2);

        Assert.Equal(["a+b", "b+a", "a-b", "a+b", "b+a"], log);
    }

    [Fact]
    public void Collider_SwitchedOffAndOnBetweenTwoSteps_KeepsTheContact()
    {
        using var host = new TestHost();
        var log = new List<string>();
        Sphere("a", Vector3.Zero, 1f, log, body: true);
        var b = Sphere("b", Vector3.Zero, 1f, log, body: true).GetComponent<SphereCollider>()!;
        FixedSteps(host, 1);

        // No step runs between the two assignments, so the physics world must come through them
        // with the contact intact: neither an exit nor a second enter may appear.
        b.Enabled = false;
        b.Enabled = true;
        FixedSteps(host, 1);

        Assert.Equal(["a+b", "b+a"], log);
    }

    /// <summary>
    /// The spheres overlap in every case; each value but Reported adds one reason for the pair to
    /// stay silent.
    /// </summary>
    public enum Pairing { StaticStatic, SameBody, NeitherTrigger, IgnoredLayers, Reported }

    [Theory]
    [InlineData(Pairing.StaticStatic, false)]
    [InlineData(Pairing.SameBody, false)]
    [InlineData(Pairing.NeitherTrigger, false)]
    [InlineData(Pairing.IgnoredLayers, false)]
    [InlineData(Pairing.Reported, true)]
    public void WhichOverlappingPairsReport(Pairing pairing, bool reported)
    {
        using var host = new TestHost();
        var log = new List<string>();
        // Only a ever gets a body here, so leaving it out makes both sides static. In the other
        // cases one body is enough for the pair to be considered.
        var a = Sphere("a", Vector3.Zero, 1f, log, body: pairing != Pairing.StaticStatic);
        GameObject b;
        if (pairing == Pairing.SameBody)
        {
            // A child without a Rigidbody of its own belongs to its parent's body, so both
            // colliders are then parts of one body.
            b = a.CreateChild("b");
            b.AddComponent<SphereCollider>();
            b.AddComponent<ContactLog>().log = log;
        }
        else b = Sphere("b", new Vector3(0.5f, 0, 0), 1f, log, body: false);

        if (pairing == Pairing.NeitherTrigger)
        {
            a.GetComponent<Collider>()!.IsTrigger = false;
            b.GetComponent<Collider>()!.IsTrigger = false;
        }
        if (pairing == Pairing.IgnoredLayers)
        {
            a.Layer = 3;
            b.Layer = 5;
            // Set as (5, 3) and read back as (3, 5), which shows that the order of the two layers
            // does not matter.
            Physics.IgnoreLayerCollision(5, 3);
            Assert.True(Physics.GetIgnoreLayerCollision(3, 5));
        }
        FixedSteps(host, 2);

        Assert.Equal(reported ? ["a+b", "b+a"] : [], log);
    }

    [Fact]
    public void Contacts_OfAChildCollider_ReachTheBehavioursOfItsRigidBodysObjectToo()
    {
        using var host = new TestHost();
        var log = new List<string>();
        var car = new GameObject("car");
        car.AddComponent<Rigidbody>().UseGravity = false;
        car.AddComponent<ContactLog>().log = log;
        var bumper = car.CreateChild("bumper");
        bumper.AddComponent<BoxCollider>();
        bumper.AddComponent<ContactLog>().log = log;
        Sphere("coin", Vector3.Zero, 0.5f, log, body: false);

        FixedSteps(host, 1);

        // Sorted because the order is not the point here. The coin gets a single entry naming the
        // bumper, the collider it met, although two objects on the other side are told.
        Assert.Equal(["bumper+coin", "car+coin", "coin+bumper"], log.Order().ToList());
        Assert.Same(car.GetComponent<Rigidbody>(), bumper.GetComponent<BoxCollider>()!.AttachedRigidbody);
    }

    [Fact]
    public void Callbacks_SeveralBehaviours_FollowCreationOrderAndSkipDisabledOnes()
    {
        using var host = new TestHost();
        var log = new List<string>();
        // Created in this order; all meet at once in the first step.
        var names = new[] { "p0", "p1", "p2", "p3" };
        // Even indexes get a body and odd ones none, so p1 and p3 are static to each other.
        var objects = names.Select((n, i) => Sphere(n, new Vector3(i * 0.1f, 0, 0), 1f, log, body: i % 2 == 0)).ToArray();
        objects[3].GetComponent<ContactLog>()!.Enabled = false;

        FixedSteps(host, 1);

        // Of the six pairs, p1 with p3 is missing because both are static. The other five would
        // give ten entries, less the two that p3's disabled log would have written.
        Assert.Equal(["p0+p1", "p1+p0", "p0+p2", "p2+p0", "p0+p3", "p1+p2", "p2+p1", "p2+p3"], log);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Callback_Throwing_IsReportedAndTheOtherSideIsStillTold()
    {
        using var host = new TestHost();
        var log = new List<string>();
        // The object a is older and so is told first, which puts the exception before b's turn.
        Sphere("a", Vector3.Zero, 1f, log, body: true).AddComponent<Thrower>();
        Sphere("b", Vector3.Zero, 1f, log, body: false);

        FixedSteps(host, 1);

        Assert.Equal(1, host.World.ExceptionCount);
        Assert.Equal(["a+b", "b+a"], log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a second crowd far away: the grid hashes its cells instead of laying out one bucket per cell
    public void GridContacts_OverAMovingScene_MatchTheAllPairsReference(bool farCrowd)
    {
        // Builds the scene from fixed seeds, so two calls differ only in the broadphase. The
        // random draws must stay in the same order in both runs, or the logs could not be
        // compared.
        string Run(bool reference)
        {
            using var host = new TestHost(seed: 7);
            var physics = host.World.GetOrAddSystem<PhysicsWorld>();
            if (reference) physics.Broadphase = new AllPairsBroadphase();
            var log = new List<string>();
            var random = new Random(42);
            for (int i = 0; i < 300; i++)
            {
                var go = new GameObject($"o{i}");
                var offset = farCrowd && i % 2 == 1 ? new Vector3(-5000, 0, 8000) : Vector3.Zero;
                go.Transform.Position = offset + new Vector3(random.NextSingle() * 60 - 30, random.NextSingle() * 2, random.NextSingle() * 60 - 30);
                go.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle() * 6, random.NextSingle(), 0);
                if (i % 3 == 0) go.AddComponent<SphereCollider>().Radius = 0.2f + random.NextSingle() * 2;
                else go.AddComponent<BoxCollider>().Size = new Vector3(0.3f + random.NextSingle() * 4, 1, 0.3f + random.NextSingle() * 4);
                if (i % 5 != 0)
                {
                    var body = go.AddComponent<Rigidbody>();
                    body.UseGravity = false;
                    body.Velocity = new Vector3(random.NextSingle() * 20 - 10, 0, random.NextSingle() * 20 - 10);
                    body.AngularVelocity = new Vector3(0, random.NextSingle() * 4, 0);
                }
                go.AddComponent<ContactLog>().log = log;
            }
            // Volumes larger than any cell, like a play-area boundary; the moving one meets the other.
            var boundary = new GameObject("boundary");
            boundary.AddComponent<BoxCollider>().Size = new Vector3(50, 10, 50);
            boundary.AddComponent<ContactLog>().log = log;
            var sweep = new GameObject("sweep");
            sweep.Transform.Position = new Vector3(-60, 0, 0);
            sweep.AddComponent<SphereCollider>().Radius = 12;
            // Moves 1.2 per step from x = -60. Its leading edge starts at -48 and passes the
            // boundary's face at -25 in step 20, well within the 60 steps.
            var sweepBody = sweep.AddComponent<Rigidbody>();
            sweepBody.UseGravity = false;
            sweepBody.Velocity = new Vector3(60, 0, 0);
            sweep.AddComponent<ContactLog>().log = log;

            for (int s = 0; s < 60; s++)
            {
                FixedSteps(host, 1);
                // Adding the count after each step ties the entries to their step, so a contact
                // found one step late also makes the logs differ.
                log.Add($"step {s}: {physics.ContactCount}");
            }
            Assert.Equal(0, host.World.ExceptionCount);
            return string.Join("\n", log);
        }

        var grid = Run(reference: false);
        var allPairs = Run(reference: true);

        Assert.Equal(allPairs, grid);
        Assert.Contains("boundary-", grid); // bodies do leave the big volume
        Assert.Contains("sweep+boundary", grid);
        // Sixty of these lines are step counts, so over 440 must be contact entries; a nearly
        // empty scene would let the comparison pass without proving much.
        Assert.True(grid.Split('\n').Length > 500, "the scene should see many contacts come and go");
    }
}
