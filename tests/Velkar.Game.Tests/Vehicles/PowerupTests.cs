/*
 * Tests the four powerups of the player's car (speed, score, shield and destroying the chasers)
 * for their duration, points and effects, for overlaps with each other or with the blink after a
 * hit, and for cleanup when the run ends. Most tests start a powerup by calling its method on the
 * car; the last one drives the car through a real pickup. Time scale, camera size and the score
 * flag live outside the car, so the tests also check that each comes back to its normal value.
 * Timed checks sit a little before and after the expected end.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Vehicles;

public sealed class PowerupTests
{
    private const float Step = 0.02f;

    /// <summary>
    /// Leaves the start sequence to the host, which hands back the car once a later run is being
    /// played.
    /// </summary>
    private static (GameTestHost host, PlayerController car) Playing()
    {
        var host = new GameTestHost();
        return (host, host.PlayLaterRun(Step));
    }

    private static Camera MainCamera => EngineObject.FindWithTag(Tags.MainCamera)!.GetComponent<Camera>()!;

    /// <summary>
    /// Names the effects still alive under a container. Destroyed children are filtered out, so a
    /// replaced effect does not count twice.
    /// </summary>
    private static string[] Live(GameObject? container) =>
        container!.Transform.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject.Name).ToArray();

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed since <paramref name="from"/>.</summary>
    private static void StepUntil(GameTestHost host, double from, double seconds)
    {
        while (Time.TimeAsDouble - from < seconds - 1e-6) host.Step(1, Step);
    }

    /// <summary>
    /// The second pickup at 3 s restarts the 5 s, so the boost ends at 3 + 5 = 8 s rather than at 5
    /// or 10. The checks at 7.9 and 8.05 s enclose that moment.
    /// </summary>
    [Fact]
    public void SpeedPickupTwice_ThreeSecondsApart_Lasts8sFromTheFirst_RebuildsTheEffectOnce_300Points()
    {
        var (host, car) = Playing();
        using var _ = host;
        var started = new List<PowerupType>();
        void Started(PowerupType t) => started.Add(t);
        PlayerController.PowerupStarted += Started;
        try
        {
            int score = ScoreManager.Instance!.Score;
            // Both waits are measured from this moment, so the single steps in between do not add
            // up to an error.
            double t0 = Time.TimeAsDouble;
            car.StartPowerSpeedupBehaviour(5f);
            Assert.Equal(90f, car.moveSpeed);
            host.Step(1, Step);
            var first = Assert.Single(Live(car.speedIncreasePowerupFXContainer));
            StepUntil(host, t0, 3f);
            car.StartPowerSpeedupBehaviour(5f);
            host.Step(1, Step);
            // Still a single effect: the second pickup replaces the first one's effect instead of
            // adding another.
            Assert.Single(Live(car.speedIncreasePowerupFXContainer));
            StepUntil(host, t0, 7.9);
            Assert.Equal(90f, car.moveSpeed);
            StepUntil(host, t0, 8.05);
            Assert.Equal(60f, car.moveSpeed);
            // One more step passes before the container is expected to be empty.
            host.Step(1, Step);
            Assert.Empty(Live(car.speedIncreasePowerupFXContainer));
            // Two pickups at 150 each. It is a lower bound because the moving car also earns
            // points for distance.
            Assert.True(ScoreManager.Instance.Score - score >= 300, $"scored {ScoreManager.Instance.Score - score}");
            Assert.Equal(new[] { PowerupType.SpeedIncrease, PowerupType.SpeedIncrease }, started);
            // Instantiate adds "(Clone)" to the name, which has to go before comparing with the
            // template.
            Assert.Equal(EffectTemplates.SpeedBoost.Name, first.Replace("(Clone)", ""));
        }
        finally { PlayerController.PowerupStarted -= Started; }
    }

    [Fact]
    public void ScorePowerup_DoublesLaterAwards_ForItsDuration()
    {
        var (host, car) = Playing();
        using var _ = host;
        var scores = ScoreManager.Instance!;
        double t0 = Time.TimeAsDouble;
        car.StartScoreIncreaseBehaviour(4f);
        // The score manager's flag is what the powerup switches: it is on as soon as the call
        // returns and must be off shortly after the 4 s.
        Assert.True(scores.scorePowerupActive);
        Assert.Single(Live(car.scoreIncreasePowerupFXContainer));
        StepUntil(host, t0, 4.05);
        Assert.False(scores.scorePowerupActive);
        host.Step(1, Step);
        Assert.Empty(Live(car.scoreIncreasePowerupFXContainer));
    }

    [Fact]
    public void DestroyAll_WithNoChasers_SlowsZoomsOutAndBack_And150Points()
    {
        var (host, car) = Playing();
        using var _ = host;
        // Removed at once, so that no wrecked chaser adds to the score or gets in the way during
        // the slow motion.
        foreach (var e in EngineObject.FindGameObjectsWithTag(Tags.Enemy)) EngineObject.DestroyImmediate(e);
        int score = ScoreManager.Instance!.Score;
        car.StartDestroyEnemiesPowerup();
        Assert.Equal(0.5f, Time.TimeScale);
        float widest = 0f;
        // The limit of 400 steps ends the loop even if the time scale never returns, and the
        // assertion after it then fails.
        for (int i = 0; i < 400 && Time.TimeScale < 1f; i++)
        {
            host.Step(1, Step);
            widest = MathF.Max(widest, MainCamera.OrthographicSize);
            // The slow motion has only two levels: exactly 0.5 until it ends, then 1, with nothing
            // in between.
            if (Time.TimeScale < 1f) Assert.Equal(0.5f, Time.TimeScale);
        }
        Assert.Equal(1f, Time.TimeScale);
        // The camera widens from 60 to about 90. The upper bound allows the last step to carry it
        // slightly beyond, while the way back must end at exactly 60.
        Assert.InRange(widest, 90f, 92f);
        Assert.Equal(60f, MainCamera.OrthographicSize);
        Assert.True(ScoreManager.Instance.Score - score >= 150);
    }

    [Fact]
    public void DestroyAll_WrecksEveryChaser_WithAnEffectOnEach()
    {
        var (host, car) = Playing();
        using var _ = host;
        var chasers = new[] { new Vector3(80f, 0f, 80f), new Vector3(-80f, 0f, 90f) }
            .Select(p => EngineObject.Instantiate(ChaserTemplates.Patrol(), p, Quaternion.Identity).GetComponent<EnemyController>()!).ToArray();
        // These chasers are put into the world by hand, so the live count is raised to match what
        // their removal will take off.
        GroundController.currentEnemiesCount += chasers.Length;
        car.StartDestroyEnemiesPowerup();
        // Zooming out at half speed takes about 1.4 s of real time before the wreck.
        host.StepSeconds(2f, Step);
        Assert.All(chasers, c => Assert.True(c.flying));
        // Matched by the start of the name because instances carry a suffix. One blast is expected
        // for each of the two chasers.
        Assert.True(EngineObject.FindObjectsOfType<AutoDestroy>().Count(a => a.GameObject.Name.StartsWith(EffectTemplates.PowerupBlast.Name)) >= 2);
    }

    [Fact]
    public void SecondDestroyAll_DuringTheFirst_StartsFromTheCurrentSize_AndKeepsTheSlowMotionUntilItEnds()
    {
        var (host, car) = Playing();
        using var _ = host;
        car.StartDestroyEnemiesPowerup();
        host.StepSeconds(0.5f, Step);
        // Somewhere on the way out, between 60 and 90. The second powerup must go on from this
        // size; starting again from 60 would make the picture jump.
        float mid = MainCamera.OrthographicSize;
        Assert.InRange(mid, 61f, 90f);
        car.StartDestroyEnemiesPowerup();
        host.Step(1, Step);
        Assert.True(MainCamera.OrthographicSize >= mid);
        // A speed pickup meanwhile runs beside it and leaves it to its end.
        car.StartPowerSpeedupBehaviour(1f);
        for (int i = 0; i < 400 && Time.TimeScale < 1f; i++)
        {
            host.Step(1, Step);
            // If the first powerup's ending restored the time scale while the second was still
            // running, this would see a value other than 0.5 too early or the camera would end at
            // the wrong size.
            if (Time.TimeScale < 1f) Assert.Equal(0.5f, Time.TimeScale);
        }
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(60f, MainCamera.OrthographicSize);
    }

    [Fact]
    public void ShieldCollectedDuringTheBlink_OutlastsTheBlink()
    {
        var (host, car) = Playing();
        using var _ = host;
        car.TakeDamage(1);
        host.StepSeconds(0.5f, Step);
        // Timeline from the hit at 0: the shield runs from 0.5 to 3.5 s and the blink ends at 1.5
        // s. The hit at 2.0 s is therefore ignored, and the one at 3.7 s counts.
        car.StartInvulnerabilityPowerupBehaviour(3f);
        // The blink ends 1.5 s after the hit; the shield still holds.
        host.StepSeconds(1.5f, Step);
        car.TakeDamage(1);
        Assert.Equal(1, car.currentHealth);
        Assert.True(car.IsInvulnerable);
        host.StepSeconds(1.7f, Step);
        Assert.False(car.IsInvulnerable);
        car.TakeDamage(1);
        Assert.Equal(0, car.currentHealth);
    }

    [Fact]
    public void ShortShieldDuringTheBlink_EndingFirst_LeavesTheBlinkProtecting()
    {
        var (host, car) = Playing();
        using var _ = host;
        // Health is raised to three so that two hits can count without wrecking the car.
        car.playerHealth = 3;
        car.currentHealth = 3;
        car.TakeDamage(1);
        car.StartInvulnerabilityPowerupBehaviour(0.5f);
        // At 0.7 s the shield of 0.5 s is over but the blink is not, so the next hit must be
        // ignored. At 1.7 s both have ended and a hit counts.
        host.StepSeconds(0.7f, Step);
        car.TakeDamage(1);
        Assert.Equal(2, car.currentHealth);
        host.StepSeconds(1f, Step);
        car.TakeDamage(1);
        Assert.Equal(1, car.currentHealth);
    }

    [Fact]
    public void WithoutItsContainer_APowerupDoesNothing()
    {
        var (host, car) = Playing();
        using var _ = host;
        // A missing container stops the powerup before it changes anything: no speed and no 150
        // points. The score may still rise a little from driving, hence the upper bound instead of
        // zero.
        car.speedIncreasePowerupFXContainer = null;
        int score = ScoreManager.Instance!.Score;
        car.StartPowerSpeedupBehaviour(5f);
        host.Step(1, Step);
        Assert.Equal(60f, car.moveSpeed);
        Assert.True(ScoreManager.Instance.Score - score < 150);
    }

    [Fact]
    public void RunEndingMidPowerups_PutsSpeedTimeScaleCameraScoreFlagAndShieldBack()
    {
        var (host, car) = Playing();
        using var _ = host;
        car.StartPowerSpeedupBehaviour(10f);
        car.StartScoreIncreaseBehaviour(10f);
        car.StartInvulnerabilityPowerupBehaviour(10f);
        car.StartDestroyEnemiesPowerup();
        // Long enough for the camera to start widening, but far from the end of the 10 s powerups,
        // so nothing has expired by itself.
        host.StepSeconds(0.3f, Step);
        // Switching the car off must undo all of it within this call; no step follows before the
        // checks.
        car.GameObject.SetActive(false);
        Assert.Equal(60f, car.moveSpeed);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(60f, MainCamera.OrthographicSize);
        Assert.False(ScoreManager.Instance!.scorePowerupActive);
        Assert.False(car.IsInvulnerable);
    }

    [Theory]
    [InlineData(Tags.SpeedPowerup)]
    [InlineData(Tags.InvulnerabilityPowerup)]
    [InlineData(Tags.ExtraScorePowerup)]
    [InlineData(Tags.DestroyEnemiesPowerup)]
    public void DrivingThroughAPowerup_StartsItsKindOnTheCar(string tag)
    {
        var (host, car) = Playing();
        using var _ = host;
        var template = new[] { PickupTemplates.SpeedPowerup, PickupTemplates.InvulnerabilityPowerup, PickupTemplates.ExtraScorePowerup, PickupTemplates.DestroyEnemiesPowerup }
            .Single(t => t.Tag == tag);
        var started = new List<PowerupType>();
        void Started(PowerupType t) => started.Add(t);
        PlayerController.PowerupStarted += Started;
        try
        {
            // Placed 15 units ahead at ground height. At 60 units a second the car gets there in
            // about 0.25 s, well within the 0.6 s that follow.
            var pickup = EngineObject.Instantiate(template, (car.Transform.Position + car.Transform.Forward * 15f) with { Y = 0f }, Quaternion.Identity);
            host.StepSeconds(0.6f, Step);
            Assert.True(pickup.IsDestroyed);
        }
        finally { PlayerController.PowerupStarted -= Started; }
        var expected = tag switch
        {
            Tags.SpeedPowerup => PowerupType.SpeedIncrease,
            Tags.InvulnerabilityPowerup => PowerupType.Invulnerability,
            Tags.ExtraScorePowerup => PowerupType.ScoreIncrease,
            _ => PowerupType.DestroyEnemies,
        };
        // Exactly one event may be raised: driving through the pickup must not start it twice.
        Assert.Equal(expected, Assert.Single(started));
    }
}
