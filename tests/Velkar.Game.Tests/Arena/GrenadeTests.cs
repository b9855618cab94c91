/*
 * Follows a grenade from its template through growth, countdown and blast, and checks what the
 * blast does to the car. The first test runs the grenade alone under a TestHost; the others use
 * the full game, where the car sits on the start screen or drives in circles. Closing enough drift
 * loops makes the car lay a grenade itself, and the last test drives that path step by step
 * through StepUntil.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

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
        Assert.False(grenade.IsCountingDown);
        host.StepSeconds(0.1f);
        Assert.True(grenade.IsCountingDown);
        Assert.Equal(new Vector3(10f), grenade.Transform.LocalScale);
        // At 1.1 s the grenade must still exist, and at 1.2 s it must be gone. That fits 0.156 s
        // of growth followed by a delay of about one second.
        host.StepSeconds(0.9f);
        Assert.False(grenade.GameObject.IsDestroyed);
        host.StepSeconds(0.1f);
        Assert.True(grenade.HasExploded);
        Assert.True(grenade.GameObject.IsDestroyed);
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
        // Sums the damage amounts and not the number of events, so the expected 2 means two points
        // of damage.
        int taken = 0;
        void Count(int amount) => taken += amount;
        // The event belongs to the type and not to this car, so the handler would stay attached
        // after the test; the finally block removes it even when an assertion fails.
        PlayerController.PlayerTakeDamage += Count;
        try
        {
            var explosionsBefore = CountExplosions();
            EngineObject.Instantiate(ObstacleTemplates.Grenade, car.Transform.Position + new Vector3(distance, 0, 0), Quaternion.Identity);
            host.StepSeconds(1.3f);
            Assert.Equal(hits, taken);
            Assert.Equal(healthLeft, car.currentHealth);
            Assert.Equal(explosionsBefore + 1, CountExplosions());
        }
        finally
        {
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
        // 1 - 2 = -1: health is not clamped at zero, so the check that wrecks the car has to
        // accept negative values too.
        Assert.Equal(-1, car.currentHealth);
        Assert.True(car.IsBlownUp);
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
        // The pointer is never released, so the car keeps turning for the rest of the test.
        host.PointerDown(Screen.Width * 0.9f, 200);
        int score = ScoreManager.Instance!.Score;

        StepUntil(host, () => car.LoopsClosed == 1);
        Assert.Equal(1, car.CurrentDetonate);
        Assert.Empty(EngineObject.FindObjectsOfType<GrenadeController>());
        Assert.Single(EngineObject.FindObjectsOfType<AutoDestroy>(), a => a.GameObject.Name.StartsWith("FireSpark", StringComparison.Ordinal));
        Assert.True(ScoreManager.Instance.Score - score >= host.Game.ScorePerLoop);

        StepUntil(host, () => car.LoopsClosed == 2);
        var grenade = Assert.Single(EngineObject.FindObjectsOfType<GrenadeController>());
        Assert.Equal(0, car.CurrentDetonate);
        // The car keeps driving the same circle (radius 60 / 7 = 8.6 at the body's spin limit): the centre of its next
        // full loop is where the grenade lies, give or take half a step of the drive (0.6 units).
        var centre = Vector3.Zero;
        int steps = 0;
        // Averaging evenly spaced points over one full circle gives its centre. At 60 units a
        // second and 7 radians a second a lap takes 2π / 7 = 0.898 s, about 45 steps of 0.02 s,
        // hence the range of 40 to 50 below. The limit of 200 only stops an endless loop.
        for (int loops = car.LoopsClosed; car.LoopsClosed == loops && steps < 200; steps++)
        {
            host.Step(1, 0.02f);
            centre += car.Transform.Position;
        }
        centre /= steps;
        Assert.InRange(steps, 40, 50);
        Assert.InRange(Vector3.Distance(centre, grenade.Transform.Position), 0f, 0.8f);
        Assert.Equal(1, car.CurrentDetonate);
    }

    private static void StepUntil(TestHost host, Func<bool> done)
    {
        // The condition is tested before each step, so no step is spent once it holds.
        for (int i = 0; i < 200 && !done(); i++) host.Step(1, 0.02f);
        Assert.True(done(), "not reached in 4 s");
    }
}
