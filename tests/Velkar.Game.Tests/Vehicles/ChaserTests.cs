/*
 * Tests chasers, the cars that hunt the player: what contact costs each side, how they aim, turn
 * and gain speed, and when they leave the world. The scenario tests start a fresh host with
 * StartScreen, add chasers with Place and then advance the world in fixed steps; those about
 * pursuit press play first, because chasers stand still on the start screen. The run count, the
 * live-chaser count and the Wrecked event are static, so they are shared beyond one test and have
 * to be set, balanced or unsubscribed with care. The last test reads the templates directly,
 * without a host.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Vehicles;

public class ChaserTests
{
    /// <summary>
    /// Seconds of game time per step, so 50 steps make one second. The step counts and time margins
    /// below are worked out from this value.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>
    /// A later run of the process waiting on the start screen: the player's car stands still at the origin facing +z,
    /// and chasers do not drive, so a chaser placed on the car meets it exactly as placed.
    /// </summary>
    private static (GameTestHost host, PlayerController car) StartScreen()
    {
        var host = new GameTestHost();
        // Has to be set before the first step: in the first run of a process the car rolls forward
        // by itself on the start screen, and chasers placed at the origin would no longer meet it
        // where expected.
        GameManager.GameCount = 1;
        host.Step(2, Step);
        return (host, host.Game.playerController!);
    }

    /// <summary>
    /// Puts a chaser into the world at a yaw about the vertical axis: 0 faces +z like the car, 90
    /// faces +x and 180 faces the car head-on. The live count is raised by hand because removing a
    /// wrecked chaser lowers it by one, and the two must balance.
    /// </summary>
    private static EnemyController Place(GameObject template, Vector3 at, float yawDegrees = 0f)
    {
        var chaser = EngineObject.Instantiate(template, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f));
        GroundController.currentEnemiesCount++;
        return chaser.GetComponent<EnemyController>()!;
    }

    /// <summary>A patrol car whose damage effect is a marker object, so the test can see it was shown.</summary>
    private static GameObject WithDamageMarker(GameObject template)
    {
        // The marker goes onto the template, so this has to run before Place makes a chaser from
        // it.
        var marker = GameObject.CreateTemplate("damageMarker");
        template.GetComponent<EnemyController>()!.damagedFX = marker;
        return template;
    }

    /// <summary>
    /// The chaser sits on the car, which faces +z, so its yaw is the angle between the two
    /// headings. From 3 to 40 degrees, both ends included, the chaser loses and the player scores;
    /// 2.9 and 40.1 fall just outside, and 180 is a head-on hit.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(40f, true)]
    [InlineData(20f, true)]
    [InlineData(2.9f, false)]
    [InlineData(40.1f, false)]
    [InlineData(180f, false)]
    public void PlayerContact_InsideOrOutsideTheDeathAngleInclusive_ScoresOrHurtsThePlayer(float angle, bool chaserLoses)
    {
        var (host, car) = StartScreen();
        using var _ = host;
        int scoreBefore = ScoreManager.Instance!.Score;
        var patrol = Place(ChaserTemplates.Patrol(), car.Transform.Position, angle);
        host.Step(1, Step);

        Assert.True(patrol.flying, "a patrol car with one health is wrecked by any contact with the player");
        // Just one side pays: at 20 degrees the score rises by scoreToAdd and health stays full,
        // while at 2.9 degrees the score stays put and health drops by damageAmount.
        Assert.Equal(chaserLoses ? patrol.scoreToAdd : 0, ScoreManager.Instance.Score - scoreBefore);
        Assert.Equal(chaserLoses ? car.playerHealth : car.playerHealth - patrol.damageAmount, car.currentHealth);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void PlayerContact_ObjectWithoutPlayerController_CostsTheChaserHealthOnly()
    {
        var (host, car) = StartScreen();
        using var _ = host;
        // Carries the player's tag but no PlayerController, so the contact has nobody to hurt or
        // to award points to. It stands at (80, 80), well away from the real car, whose health
        // must stay full.
        var decoy = new GameObject("decoy") { Tag = Tags.Player };
        decoy.Transform.Position = new Vector3(80f, 0f, 80f);
        decoy.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 2f, 8f));
        var van = Place(ChaserTemplates.HeavyVan(), decoy.Transform.Position, 180f);
        host.Step(1, Step);

        // The heavy van starts with two health, so one contact leaves it damaged but not wrecked.
        Assert.Equal(1, van.enemyHealth);
        Assert.True(van.hasGotDamaged);
        Assert.Equal(car.playerHealth, car.currentHealth);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void HeavyVan_HitHeadOn_HurtsThePlayerAndIsKnockedBackWithItsColliderOff()
    {
        var (host, car) = StartScreen();
        using var _ = host;
        // Six units ahead of the car and turned to face it, so the angle is 180, outside the band
        // in which the chaser loses. Both sides pay one health.
        var van = Place(WithDamageMarker(ChaserTemplates.HeavyVan()), car.Transform.Position + new Vector3(0, 0, 6f), 180f);
        host.Step(1, Step);

        Assert.False(van.flying);
        Assert.Equal(1, van.enemyHealth);
        Assert.Equal(car.playerHealth - 1, car.currentHealth);
        Assert.True(van.hasGotDamaged);
        Assert.False(van.GetComponent<Collider>()!.Enabled);
        Assert.Equal(1, van.damageFXContainer!.Transform.ChildCount);
        // Read after the hit, so that only the knockback is measured: five steps are 0.1 s, in
        // which the van must move more than 0.5 further along +z, away from the car at the origin.
        float startZ = van.Transform.Position.Z;
        host.Step(5, Step);
        Assert.True(van.Transform.Position.Z > startZ + 0.5f, "pushed straight away from the player's car");

        // Knocked back, another chaser driving into it leaves both untouched.
        var other = Place(ChaserTemplates.Patrol(), van.Transform.Position + new Vector3(0, 0, 7f));
        host.Step(1, Step);
        Assert.False(other.flying);
        Assert.Equal(1, van.enemyHealth);
        // Removed before the wait, or it could touch the van as soon as the van's collider comes
        // back on.
        EngineObject.Destroy(other.GameObject);

        // Several steps have already passed since the hit, so waiting the full push time again
        // surely goes beyond its end.
        host.StepSeconds(van.bigEnemyPushTime, Step);
        Assert.False(van.hasGotDamaged);
        Assert.True(van.GetComponent<Collider>()!.Enabled);
    }

    [Fact]
    public void TwoOneHealthChasers_MeetingEachOther_AreBothWreckedOnceAndRemoved()
    {
        var (host, car) = StartScreen();
        using var _ = host;
        var wrecked = new List<EnemyController>();
        // A named local function, so that the same handler can be taken off in the finally block.
        // The event is static and would otherwise go on calling into this finished test.
        void Count(EnemyController e) => wrecked.Add(e);
        EnemyController.Wrecked += Count;
        try
        {
            // Taken before Place adds two. Finding the same number at the end shows that each
            // wreck lowered the count exactly once.
            int liveBefore = GroundController.currentEnemiesCount;
            var a = Place(ChaserTemplates.Patrol(), new Vector3(60f, 0, 60f));
            // One unit off on both axes, so the two bodies overlap from the start, far from the
            // player's car.
            var b = Place(ChaserTemplates.Interceptor(), new Vector3(61f, 0, 61f), 90f);
            host.Step(1, Step);

            Assert.Equal(2, wrecked.Count);
            Assert.Contains(a, wrecked);
            Assert.Contains(b, wrecked);
            Assert.True(a.flying && b.flying);
            Assert.Equal(car.playerHealth, car.currentHealth);
            host.Step(10, Step);
            Assert.True(a.Transform.Position.Y > 1f, "thrown up");
            // Still two after ten more steps: chasers already flying must not be reported as
            // wrecked again.
            Assert.Equal(2, wrecked.Count);

            host.StepSeconds(a.behaviourDuration, Step);
            Assert.True(a.GameObject.IsDestroyed && b.GameObject.IsDestroyed);
            Assert.Equal(liveBefore, GroundController.currentEnemiesCount);
        }
        finally { EnemyController.Wrecked -= Count; }
    }

    /// <summary>
    /// The chaser's world x decides alone: up to and including the target's x it gets the left
    /// point, beyond it the right one. In the last row the target faces -z, so its Right is (-1, 0,
    /// 0) and its left point lies at a higher x than the car, yet a chaser at x = -40 still gets
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0f, -20f, 0f, true)]    // same x as the target: the left point
    [InlineData(-40f, -20f, 0f, true)]
    [InlineData(40f, -20f, 0f, false)]
    [InlineData(-40f, -20f, 180f, true)] // the target faces -z: its left point lies on the high-x side
    public void SidePoint_ChaserLeftOrRightOfTheTarget_IsChosenByWorldXOnly(float chaserX, float chaserZ, float targetYaw, bool expectLeft)
    {
        var (host, car) = StartScreen();
        using var _ = host;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, targetYaw * MathF.PI / 180f);
        var chaser = Place(ChaserTemplates.Patrol(), new Vector3(chaserX, 0, chaserZ));
        host.Step(1, Step);

        var aim = chaser.DeterminedCarSideTarget(car.Transform);
        var side = car.Transform.Right * chaser.offsetToCarSide;
        Assert.Equal(expectLeft ? car.Transform.Position - side : car.Transform.Position + side, aim);
        if (targetYaw == 180f) Assert.True(aim.X > car.Transform.Position.X);
    }

    [Fact]
    public void Pursuit_FarFromTheCar_SteersAtTheSidePointAndReaches70In900Steps()
    {
        var (host, car) = StartScreen();
        using var _ = host;
        host.PressPlay();
        var chaser = Place(ChaserTemplates.Patrol(), car.Transform.Position + new Vector3(-80f, 0, 0));
        host.Step(1, Step);
        // Far away on the low-x side it turns toward the point on the car's left, which is ahead and right of it.
        Assert.True(chaser.GetComponent<Rigidbody>()!.AngularVelocity.Y > 0f);
        // The car covers 1.2 units per step at speed 60, so the tolerance of 2 accepts a side
        // point taken just before or just after the car moved.
        Assert.Equal(car.Transform.Position - car.Transform.Right * 10f, chaser.carSideTarget, new Vector3Tolerance(2f));

        // Rising from 25 to 70 in 900 calls is 0.05 per call, so 899 calls end near 69.95. Two
        // more calls leave room for rounding, and a result of 70 shows that the speed stops there.
        chaser.moveSpeed = 25f;
        for (int i = 0; i < 899; i++) chaser.MoveTowards();
        Assert.True(chaser.moveSpeed < 70f);
        chaser.MoveTowards();
        chaser.MoveTowards();
        Assert.Equal(70f, chaser.moveSpeed, 3);
    }

    [Fact]
    public void TurnModelToTarget_AimAroundTheNose_YawsBySineOfTheAngle()
    {
        var (host, _) = StartScreen();
        using var __ = host;
        var chaser = Place(ChaserTemplates.Patrol(), new Vector3(100f, 0, 100f));
        host.Step(1, Step);
        var rb = chaser.GetComponent<Rigidbody>()!;
        // Raised well above the expected rate of 10, so the body's own limit cannot cut the values
        // being compared.
        rb.MaxAngularVelocity = 100f;
        var p = chaser.Transform.Position;
        (Vector3 aim, float expectedYaw)[] cases =
        [
            (p + new Vector3(0, 0, 10f), 0f),
            (p + new Vector3(0, 0, -10f), 0f),
            (p + new Vector3(10f, 0, 0), 1f),
            (p + new Vector3(-10f, 0, 0), -1f),
            (p + new Vector3(10f, 0, 10f), MathF.Sqrt(0.5f)),
        ];
        // The yaw rate is turnSpeed times the sine of the angle to the aim. An aim at 45 degrees
        // gives 10 * 0.707 = 7.07, and one straight behind gives 0, the same as straight ahead. No
        // step runs in the loop, so p stays the chaser's position.
        foreach (var (aim, yaw) in cases)
        {
            // Set again for each case because a turning call raises turnSpeed by
            // rotateIncreaseFactor, as the assertion after the loop shows.
            chaser.turnSpeed = 10f;
            chaser.TurnModelToTarget(aim);
            Assert.Equal(10f * yaw, rb.AngularVelocity.Y, 3);
        }
        Assert.Equal(10f + chaser.rotateIncreaseFactor, chaser.turnSpeed, 4);
    }

    [Fact]
    public void Chaser_RunIsOver_StopsSpinningLosesTrailsAndGoesAfterFourSeconds()
    {
        var (host, _) = StartScreen();
        using var __ = host;
        host.PressPlay();
        var chaser = Place(ChaserTemplates.Patrol(), new Vector3(-50f, 0, 40f));
        host.StepSeconds(1f, Step);
        host.Game.GameOver();
        host.Step(1, Step);
        Assert.Equal(Vector3.Zero, chaser.GetComponent<Rigidbody>()!.AngularVelocity);
        Assert.False(chaser.leftTrail!.GetComponent<TrailRenderer>()!.Emitting);
        // Together with the step above this is 3.82 s after the run ended, just short of four; the
        // next wait takes it to 4.22 s.
        host.StepSeconds(3.8f, Step);
        Assert.False(chaser.GameObject.IsDestroyed);
        host.StepSeconds(0.4f, Step);
        Assert.True(chaser.GameObject.IsDestroyed);
    }

    [Fact]
    public void Chaser_TargetGone_IsAbandonedAndRemovedWithoutErrors()
    {
        var (host, car) = StartScreen();
        using var _ = host;
        host.PressPlay();
        // Covers both ways to lack a target: this chaser loses the car while hunting it, and the
        // second one is placed when the car is already gone. Both must be removed in the same way.
        var before = Place(ChaserTemplates.Patrol(), new Vector3(-50f, 0, 40f));
        host.Step(5, Step);
        EngineObject.Destroy(car.GameObject);
        host.Step(1, Step);
        var after = Place(ChaserTemplates.Interceptor(), new Vector3(30f, 0, 30f));
        host.Step(1, Step);
        Assert.Equal(Vector3.Zero, before.GetComponent<Rigidbody>()!.AngularVelocity);
        Assert.Null(after.target);
        host.StepSeconds(4.2f, Step);
        Assert.True(before.GameObject.IsDestroyed && after.GameObject.IsDestroyed);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void ChaserTemplates_AsBuilt_AreTunedAndCarryTheirContainers()
    {
        var templates = ChaserTemplates.All;
        Assert.Equal(3, templates.Length);
        // The order of the templates matters here: the second is compared with the first for
        // speed, and the third is the one with two health and a push time.
        var tuned = templates.Select(t => t.GetComponent<EnemyController>()!).ToArray();
        Assert.Equal(new[] { 1, 1, 2 }, tuned.Select(c => c.enemyHealth));
        Assert.True(tuned[1].moveSpeed > tuned[0].moveSpeed && tuned[1].maxMoveSpeed > tuned[0].maxMoveSpeed);
        Assert.True(tuned[2].bigEnemyPushTime > 0f);
        foreach (var t in templates)
        {
            Assert.Equal(Tags.Enemy, t.Tag);
            Assert.True(t.GetComponent<Collider>()!.IsTrigger);
            Assert.False(t.GetComponent<AutoDestroy>()!.Enabled);
            Assert.NotNull(t.Transform.Find(ChaserTemplates.DestroyEnemiesFXContainerName));
            Assert.NotNull(t.Transform.Find(CarController.CAR_MODEL_NAME));
        }
    }

    /// <summary>
    /// Treats vectors as equal when they are at most the tolerance apart. That relation is not
    /// transitive, so it suits a single assertion but not a set or dictionary.
    /// </summary>
    private sealed class Vector3Tolerance(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that compare equal must share a hash code, and with a tolerance only a constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
