/*
 * Checks how a falling obstacle behaves from its drop to its removal: the fall, the landing, the
 * touch by a car, the exit from the play area, and the fumes of those that vent. Tests step a host
 * world by hand in fixed time slices and read positions, collider state and counters between the
 * steps. DropCrate places an obstacle without the spawn director, and PlayerBox stands in for a
 * car, so most tests need no running game. The live count is a static on GroundController, which
 * DropCrate raises and the obstacle's end lowers.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public class ObstacleTests
{
    /// <summary>
    /// Fifty steps make one second, so the times below fall on whole steps or between two known
    /// ones.
    /// </summary>
    private const float Step = 0.02f;

    /// <summary>The crate, its centre <paramref name="above"/> units over its resting height.</summary>
    private static (Obstacle obstacle, float restY) DropCrate(float above, Vector3 at = default)
    {
        var template = ObstacleTemplates.All[1];
        // The box is centred on the object, so resting on the ground puts the centre half a box
        // height above GroundY.
        float restY = ObstacleTemplates.GroundY + template.GetComponent<BoxCollider>()!.Bounds.Size.Y * 0.5f;
        var crate = EngineObject.Instantiate(template, new Vector3(at.X, restY + above, at.Z), Quaternion.Identity);
        // Instantiating directly bypasses the director's own counting. Without this the obstacle's
        // destruction would leave the static count one too low.
        GroundController.currentObstacleCount++;
        return (crate.GetComponent<Obstacle>()!, restY);
    }

    /// <summary>A trigger box tagged "Player" at the given point, with or without the player's controller.</summary>
    private static GameObject PlayerBox(Vector3 at)
    {
        // Only the tag, a body and a box are set up, and no PlayerController is added, so an
        // obstacle has to react to the tag alone.
        var car = new GameObject("car") { Tag = "Player" };
        car.Transform.Position = at;
        car.AddComponent<Rigidbody>(rb =>
        {
            // A kinematic body without gravity stays where it is put while contacts are still
            // reported for it.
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

        // The fall runs at an even 30 units a second: after 0.9 s it has covered 27 units and 3
        // remain.
        host.StepSeconds(0.9f, Step);
        Assert.Equal(restY + 3f, obstacle.Transform.Position.Y, 3);
        Assert.False(collider.Enabled, "a falling obstacle hurts nobody");

        host.StepSeconds(0.1f, Step);
        Assert.Equal(restY, obstacle.Transform.Position.Y, 4);
        // Rest height is reached at one second, but the collider is only required to be on after
        // one further step.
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
        // With no height to fall, two steps are enough for the crate to settle and switch its
        // collider on before the car appears.
        host.Step(2, Step);
        var startRotation = obstacle.Transform.Rotation;

        PlayerBox(obstacle.Transform.Position);
        host.Step(2, Step);
        Assert.True(obstacle.IsFlying);
        Assert.False(obstacle.GetComponent<Collider>()!.Enabled, "a second touch cannot happen");
        Assert.NotEmpty(EngineObject.FindObjectsOfType<AutoDestroy>());
        host.Step(5, Step);
        Assert.True(obstacle.Transform.Position.Y > restY + 1f, "knocked up and away");
        Assert.NotEqual(startRotation, obstacle.Transform.Rotation);

        // Together with the seven steps since the car appeared this makes 2.14 s, just past the
        // two seconds of flight.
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

        // Thirty units take 1.0 s, so 0.96 s is just before the landing and the next 0.1 s carries
        // the crate past it.
        host.StepSeconds(0.96f, Step);
        Assert.Equal(2, car.currentHealth);
        Assert.False(obstacle.IsFlying);
        host.StepSeconds(0.1f, Step);
        Assert.Equal(1, car.currentHealth);
        Assert.True(obstacle.IsFlying);
        // The crate is still in flight here. Health staying at 1 shows that one obstacle costs one
        // point however long it remains near the car.
        host.StepSeconds(1.0f, Step);
        Assert.Equal(1, car.currentHealth);
        // That is 3.16 s since the drop: one second of fall, two of flight and a small margin.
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
        // The box reaches 50 units each way. Moved to -55 it spans -105 to -5 in X, which leaves
        // out the crate at 0 and still holds the one at -20.
        boundary.AddComponent<BoxCollider>(b => b.Size = new Vector3(100f, 40f, 100f));
        var (obstacle, _) = DropCrate(0f);
        var other = DropCrate(0f, new Vector3(-20f, 0, 0)).obstacle;
        // The overlaps must be registered first, because leaving can only be noticed for something
        // that was inside.
        host.Step(3, Step);
        Assert.Equal(2, GroundController.currentObstacleCount);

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
        // Both kinds have to exist: the fumes test below picks the first template with a vent and
        // would throw if there were none.
        var vents = ObstacleTemplates.All.Select(t => t.GetComponent<Obstacle>()!.ventParticle).ToList();
        Assert.Contains(vents, v => v is { isVentFX: true });
        Assert.Contains(vents, v => v is null);
    }

    [Fact]
    public void VentingObstacle_StartsItsFumesLate_KeepsThem_AndEndsThemOnContact()
    {
        using var host = new TestHost();
        var template = ObstacleTemplates.All.First(t => t.GetComponent<Obstacle>()!.ventParticle is not null);
        var barrel = EngineObject.Instantiate(template, new Vector3(0, 30f, 0), Quaternion.Identity);
        var vent = barrel.GetComponent<Obstacle>()!.ventParticle!;
        var fumes = vent.pSystem!;
        // The fumes start 0.35 s after creation, so 0.3 s is too early and 0.4 s is late enough.
        host.StepSeconds(0.3f);
        Assert.False(fumes.IsPlaying);
        host.StepSeconds(0.1f);
        Assert.True(fumes.IsPlaying);
        // Non-venting particles would be gone after 4.35 s. By now the barrel has also landed, so
        // its collider can meet the car below.
        host.StepSeconds(5f);
        Assert.False(vent.GameObject.IsDestroyed, "a vent lives as long as its obstacle");

        PlayerBox(barrel.Transform.Position);
        host.Step(2);
        // Contact ends the fumes at once, while the barrel itself still has its flight ahead.
        Assert.True(vent.GameObject.IsDestroyed);
        Assert.False(barrel.IsDestroyed);
    }
}
