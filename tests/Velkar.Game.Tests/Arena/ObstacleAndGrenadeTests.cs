/*
 * Checks falling obstacles and grenades from creation to removal. Obstacle tests drop a crate with
 * DropCrate, bring it into contact with a PlayerBox or the real car, and follow it through
 * landing, turning solid, flying off and being destroyed, with the shared obstacle count kept in
 * step. Grenade tests follow growth, countdown and blast, then the drift loops that make the car
 * lay one. Small scenes run under a TestHost; tests that need the real car use GameTestHost.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public class ObstacleTests
{
    /// <summary>
    /// At the crate's fall of 30 units a second one step covers 0.6 units, so the timings below can
    /// be counted in whole steps.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>The crate, its centre <paramref name="above"/> units over its resting height.</summary>
    private static (Obstacle obstacle, float restY) DropCrate(float above, Vector3 at = default)
    {
        var template = ObstacleTemplates.All[1];
        // Half the collider's height above the ground. This holds because the templates keep their
        // collider centred in Y, which a test below checks.
        float restY = ObstacleTemplates.GroundY + template.GetComponent<BoxCollider>()!.Bounds.Size.Y * 0.5f;
        // Only X and Z of the given point are used; the height comes from the resting height and
        // the drop.
        var crate = EngineObject.Instantiate(template, new Vector3(at.X, restY + above, at.Z), Quaternion.Identity);
        // Instantiating the template does not count the crate, so it is added here to balance the
        // decrease when it is destroyed. The exact counts asserted below need the counter to start
        // at zero.
        GroundController.currentObstacleCount++;
        return (crate.GetComponent<Obstacle>()!, restY);
    }

    /// <summary>A trigger box tagged "Player" at the given point, with or without the player's controller.</summary>
    private static GameObject PlayerBox(Vector3 at)
    {
        // The box carries the tag, a body and a collider but no player controller, so contact has
        // to work with nothing there to take damage.
        var car = new GameObject("car") { Tag = "Player" };
        car.Transform.Position = at;
        car.AddComponent<Rigidbody>(rb =>
        {
            // Kinematic and without gravity, so the box stays where it is put and neither falls
            // nor gets pushed.
            rb.IsKinematic = true;
            rb.UseGravity = false;
        });
        car.AddComponent<BoxCollider>(b => b.Size = new Vector3(4f, 3f, 8f));
        return car;
    }

    [Fact]
    public void Obstacle_From30UnitsAbove_LandsAfterOneSecond_AndOnlyThenTurnsSolid()
    {
        using var host = new TestHost();
        var (obstacle, restY) = DropCrate(30f);
        var collider = obstacle.GetComponent<Collider>()!;

        host.StepSeconds(0.9f, Step);
        // 0.9 s at 30 units a second is 27 of the 30 units, which leaves 3.
        Assert.Equal(restY + 3f, obstacle.Transform.Position.Y, 3);
        Assert.False(collider.Enabled, "a falling obstacle hurts nobody");

        host.StepSeconds(0.1f, Step);
        Assert.Equal(restY, obstacle.Transform.Position.Y, 4);
        // Landing and turning solid are separate steps: the crate reaches the ground after 50
        // steps, and the collider is checked one step later.
        host.Step(1, Step);
        Assert.True(collider.Enabled);
        Assert.Equal(restY, obstacle.Transform.Position.Y, 4);
        Assert.Equal((0f, 0f), (obstacle.Transform.Position.X, obstacle.Transform.Position.Z));
        Assert.Equal(0f, obstacle.RemainingDistance, 5);
    }

    [Fact]
    public void Obstacle_TouchedByAPlayerWithoutItsController_StillFliesAwaySpinning_AndIsGoneTwoSecondsLater()
    {
        using var host = new TestHost();
        var effects = new GameObject("fx").AddComponent<EffectManager>(e => e.impactSpark = EffectTemplates.ImpactSpark);
        var (obstacle, restY) = DropCrate(0f);
        // Dropped from height zero, the crate only needs these steps to settle and switch its
        // collider on before the box arrives.
        host.Step(2, Step);
        var startRotation = obstacle.Transform.Rotation;

        PlayerBox(obstacle.Transform.Position);
        host.Step(2, Step);
        Assert.True(obstacle.IsFlying);
        Assert.False(obstacle.GetComponent<Collider>()!.Enabled, "a second touch cannot happen");
        // The impact spark removes itself through an AutoDestroy, so finding one shows that the
        // spark was spawned.
        Assert.NotEmpty(EngineObject.FindObjectsOfType<AutoDestroy>());
        host.Step(5, Step);
        Assert.True(obstacle.Transform.Position.Y > restY + 1f, "knocked up and away");
        Assert.NotEqual(startRotation, obstacle.Transform.Rotation);

        // The two seconds run from the contact. Destroying the crate must also take it off the
        // count.
        host.StepSeconds(2f, Step);
        Assert.True(obstacle.GameObject.IsDestroyed);
        Assert.Equal(0, GroundController.currentObstacleCount);
        Assert.Equal(0, host.World.ExceptionCount);
        effects.Enabled = false;
    }

    [Fact]
    public void Obstacle_DroppedOntoTheWaitingCar_HurtsItOnlyOnLanding_ByOne_AndOnce()
    {
        using var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.StepSeconds(0.2f, Step);
        var car = host.Game.playerController!; // on the start screen it stands still
        var (obstacle, _) = DropCrate(30f, car.Transform.Position);

        // 48 steps bring the crate to 1.2 units above rest, already overlapping the car's place
        // but not yet solid, so health stays at 2.
        host.StepSeconds(0.96f, Step);
        Assert.Equal(2, car.currentHealth);
        Assert.False(obstacle.IsFlying);
        // Five more steps cover the landing at step 50, the collider turning on and the contact.
        host.StepSeconds(0.1f, Step);
        Assert.Equal(1, car.currentHealth);
        Assert.True(obstacle.IsFlying);
        // The crate is still in flight here; a second hit would have brought health down to 0.
        host.StepSeconds(1.0f, Step);
        Assert.Equal(1, car.currentHealth);
        host.StepSeconds(1.1f, Step);
        Assert.True(obstacle.GameObject.IsDestroyed);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void Obstacle_LeavingTheBoundaryVolume_IsDestroyed_AndTheCountGoesDown()
    {
        using var host = new TestHost();
        var area = new GameObject("area");
        var boundary = area.CreateChild("Boundary");
        boundary.Tag = "Boundary";
        boundary.AddComponent<BoxCollider>(b => b.Size = new Vector3(100f, 40f, 100f));
        var (obstacle, _) = DropCrate(0f);
        // This crate at x = -20 is the control: it stays inside when the area moves.
        var other = DropCrate(0f, new Vector3(-20f, 0, 0)).obstacle;
        // The crates need a few frames to turn solid inside the volume before they can be seen
        // leaving it.
        host.Step(3, Step);
        Assert.Equal(2, GroundController.currentObstacleCount);

        // The box is 100 wide, so it now spans -105 to -5: x = 0 falls outside and x = -20 stays
        // in. Moving the parent carries the boundary child along.
        area.Transform.Position = new Vector3(-55f, 0, 0); // the play area jumps; the crate at 0 is left outside
        host.Step(2, Step);
        Assert.True(obstacle.GameObject.IsDestroyed);
        Assert.False(other.GameObject.IsDestroyed);
        Assert.Equal(1, GroundController.currentObstacleCount);
    }

    [Fact]
    public void ObstacleTemplates_AreUntagged_CentredOnTheirCollider_AndSomeVent()
    {
        foreach (var template in ObstacleTemplates.All)
        {
            Assert.NotEqual("Enemy", template.Tag);
            Assert.Equal(0f, template.GetComponent<BoxCollider>()!.Center.Y);
            Assert.NotNull(template.GetComponent<Rigidbody>());
        }
        var vents = ObstacleTemplates.All.Select(t => t.GetComponent<Obstacle>()!.ventParticle).ToList();
        Assert.Contains(vents, v => v is { isVentFX: true });
        Assert.Contains(vents, v => v is null);
    }

    [Fact]
    public void VentingObstacle_StartsItsFumesLate_KeepsThem_AndEndsThemOnContact()
    {
        using var host = new TestHost();
        // Takes the first template that has a vent, so the test does not depend on the order of
        // the list.
        var template = ObstacleTemplates.All.First(t => t.GetComponent<Obstacle>()!.ventParticle is not null);
        var barrel = EngineObject.Instantiate(template, new Vector3(0, 30f, 0), Quaternion.Identity);
        var vent = barrel.GetComponent<Obstacle>()!.ventParticle!;
        var fumes = vent.pSystem!;
        // The fumes must start between 0.3 s and 0.4 s, while the barrel is still falling.
        host.StepSeconds(0.3f);
        Assert.False(fumes.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.True(fumes.IsPlaying);
        // By now the barrel has long landed, and the vent is still there because nothing has
        // touched it.
        host.StepSeconds(5f);
        Assert.False(vent.GameObject.IsDestroyed, "a vent lives as long as its obstacle");

        PlayerBox(barrel.Transform.Position);
        host.Step(2);
        // Contact ends the vent at once, while the barrel itself still has its flight ahead and
        // must outlive it.
        Assert.True(vent.GameObject.IsDestroyed);
        Assert.False(barrel.IsDestroyed);
    }
}

public class GrenadeTests
{
    [Fact]
    public void Grenade_SwellsToTen_CountsDownItsDelay_AndBlowsOnce_WithNoSoundOrEffectsManager()
    {
        using var host = new TestHost();
        var grenade = EngineObject.Instantiate(ObstacleTemplates.Grenade, new Vector3(0, 0, 0), Quaternion.Identity)
            .GetComponent<GrenadeController>()!;
        // (1,1,1) to (10,10,10) is 15.6 units of scale: 0.156 s at 100 a second.
        host.StepSeconds(0.1f);
        // 0.1 s covers 10 of the 15.6 units, so it is still growing; by 0.2 s the scale has
        // stopped at exactly 10 and not overshot.
        Assert.False(grenade.IsCountingDown);
        host.StepSeconds(0.1f);
        Assert.True(grenade.IsCountingDown);
        Assert.Equal(new Vector3(10f), grenade.Transform.LocalScale);
        host.StepSeconds(0.9f);
        Assert.False(grenade.GameObject.IsDestroyed);
        host.StepSeconds(0.1f);
        Assert.True(grenade.HasExploded);
        Assert.True(grenade.GameObject.IsDestroyed);
        // With no sound or effects manager in the scene, the blast has to skip them without
        // throwing.
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Theory]
    [InlineData(30f, 2, 0)]
    [InlineData(50f, 0, 2)]
    public void GrenadeBlast_HurtsTheCarOnlyWithinItsRadius(float distance, int hits, int healthLeft)
    {
        using var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.StepSeconds(0.2f);
        var car = host.Game.playerController!;
        int taken = 0;
        void Count(int amount) => taken += amount;
        PlayerController.PlayerTakeDamage += Count;
        try
        {
            // Counted beforehand so that only the explosion added by this grenade matters.
            var explosionsBefore = CountExplosions();
            EngineObject.Instantiate(ObstacleTemplates.Grenade, car.Transform.Position + new Vector3(distance, 0, 0), Quaternion.Identity);
            // Long enough for growth, delay and blast, which are over within 1.2 s.
            host.StepSeconds(1.3f);
            Assert.Equal(hits, taken);
            Assert.Equal(healthLeft, car.currentHealth);
            Assert.Equal(explosionsBefore + 1, CountExplosions());
        }
        finally
        {
            // Detaches the handler from the type-level event so later tests do not feed this
            // counter.
            PlayerController.PlayerTakeDamage -= Count;
        }
    }

    private static int CountExplosions() =>
        EngineObject.FindObjectsOfType<AutoDestroy>().Count(a => a.GameObject.Name.StartsWith("GrenadeExplosion", StringComparison.Ordinal));

    [Fact]
    public void GrenadeOfTwo_AtOneHealth_TakesItBelowZero_AndWrecksTheCar()
    {
        using var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.StepSeconds(0.2f);
        var car = host.Game.playerController!; // still on the start screen, so it waits inside the blast
        car.currentHealth = 1;
        EngineObject.Instantiate(ObstacleTemplates.Grenade, car.Transform.Position, Quaternion.Identity);
        host.StepSeconds(1.3f);
        Assert.Equal(-1, car.currentHealth);
        Assert.True(car.IsBlownUp);
        // Comparing the whole list also shows that the achievement was requested once and nothing
        // else was.
        Assert.Equal(new[] { PlayerController.BombAchievementName }, host.GameService.UnlockRequests);
    }

    [Fact]
    public void DriftLoops_CountToDetonateCount_ThenLayAGrenadeAtTheCircleCentre_AndCountAgain()
    {
        using var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.Step(1, 0.02f);
        host.PressPlay();
        var car = host.Game.playerController!;
        car.detonateCount = 2;
        host.PointerDown(Screen.Width * 0.9f, 200);
        int score = ScoreManager.Instance!.Score;

        StepUntil(host, () => car.LoopsClosed == 1);
        Assert.Equal(1, car.CurrentDetonate);
        // One loop of two only raises the counter and leaves a spark; a grenade here would mean it
        // was laid too early.
        Assert.Empty(EngineObject.FindObjectsOfType<GrenadeController>());
        Assert.Single(EngineObject.FindObjectsOfType<AutoDestroy>(), a => a.GameObject.Name.StartsWith("FireSpark", StringComparison.Ordinal));
        Assert.True(ScoreManager.Instance.Score - score >= host.Game.ScorePerLoop);

        StepUntil(host, () => car.LoopsClosed == 2);
        var grenade = Assert.Single(EngineObject.FindObjectsOfType<GrenadeController>());
        // Laying the grenade resets the counter, so the next loop counts as 1 again, as checked at
        // the end.
        Assert.Equal(0, car.CurrentDetonate);
        // The car keeps driving the same circle (radius 60 / 7 = 8.6 at the body's spin limit): the centre of its next
        // full loop is where the grenade lies, give or take half a step of the drive (0.6 units).
        var centre = Vector3.Zero;
        int steps = 0;
        for (int loops = car.LoopsClosed; car.LoopsClosed == loops && steps < 200; steps++)
        {
            host.Step(1, 0.02f);
            centre += car.Transform.Position;
        }
        // The mean of the positions over one lap is the circle's centre. The lap rarely fits a
        // whole number of steps, which is why the distance is allowed up to 0.8.
        centre /= steps;
        Assert.InRange(steps, 40, 50);
        Assert.InRange(Vector3.Distance(centre, grenade.Transform.Position), 0f, 0.8f);
        Assert.Equal(1, car.CurrentDetonate);
    }

    private static void StepUntil(TestHost host, Func<bool> done)
    {
        for (int i = 0; i < 200 && !done(); i++) host.Step(1, 0.02f);
        // Fails the test if 200 steps of 0.02 s pass without the condition coming true.
        Assert.True(done(), "not reached in 4 s");
    }
}
