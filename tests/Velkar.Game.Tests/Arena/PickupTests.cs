/*
 * Covers what wrecked chasers leave behind and what becomes of it: when a drop happens, which kind
 * it is, and how a pickup is collected, expires or is cleared after game over. Each test starts a
 * later run through Playing, then either calls the EffectManager's spawn methods as a wreck would
 * or instantiates templates directly. Rewards are read from the shared coin and score managers and
 * from the car, compared with values taken beforehand. The PickedUp event is static, so tests that
 * listen to it must detach again.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public sealed class PickupTests
{
    private const float Step = 0.02f;

    /// <summary>A run being played; the car drives on from the origin unless a test stops it.</summary>
    private static (GameTestHost host, PlayerController car) Playing()
    {
        var host = new GameTestHost();
        // The step size is handed on so that the run is started in the same time slices the tests
        // use afterwards.
        return (host, host.PlayLaterRun(Step));
    }

    /// <summary>
    /// Coins and health packs share CoinController and differ by tag, so two searches cover both of
    /// them and the powerups. A tag appears once per live object, duplicates included.
    /// </summary>
    private static string[] Pickups() =>
        EngineObject.FindObjectsOfType<CoinController>().Select(c => c.GameObject.Tag)
            .Concat(EngineObject.FindObjectsOfType<PowerupController>().Select(p => p.GameObject.Tag)).ToArray();

    private static readonly string[] PowerupTags = [Tags.SpeedPowerup, Tags.InvulnerabilityPowerup, Tags.ExtraScorePowerup, Tags.DestroyEnemiesPowerup];

    /// <summary>What a chaser's contact handler does for one chaser wrecked by another.</summary>
    private static void ChaserWreck(bool tutorial)
    {
        var effects = EffectManager.instance!;
        // The count goes up before the spawn call, because the spawn methods consult it to decide
        // whether this wreck drops anything.
        effects.destroyCount++;
        // Far from the car, so that it cannot collect a drop before the test has counted it.
        var far = new Vector3(500f, 0f, 500f);
        if (tutorial)
        {
            // The tutorial order follows healthCount: 0, 1 and 2 give coins, 3 a powerup, and 4 or
            // more a health pack, after which the sequence begins again.
            if (effects.healthCount >= 4) effects.SpawnHealth(far, Quaternion.Identity);
            else if (effects.healthCount == 3) effects.SpawnPowerupTutorial(far, Quaternion.Identity);
            else effects.SpawnCoin(far, Quaternion.Identity);
        }
        else effects.RandomSpawnPickup(far, Quaternion.Identity);
    }

    [Fact]
    public void DropGate_FirstThirdAndFifthSingleWrecksDrop_APairWreckDropsOnce()
    {
        var (host, _) = Playing();
        using var _h = host;
        var drops = new List<int>();
        for (int wreck = 1; wreck <= 6; wreck++)
        {
            // A drop is recognised by the number of live pickups growing. Six steps take 0.12 s,
            // far too short for an earlier coin to expire and hide one.
            int before = Pickups().Length;
            ChaserWreck(tutorial: false);
            host.Step(1, Step);
            if (Pickups().Length > before) drops.Add(wreck);
        }
        Assert.Equal(new[] { 1, 3, 5 }, drops);

        // Two chasers that wreck each other: both handlers run in one contact.
        int atPair = Pickups().Length;
        // After six single wrecks the gate is open again, so of these two calls the first drops
        // and the second does not.
        ChaserWreck(tutorial: false);
        ChaserWreck(tutorial: false);
        host.Step(1, Step);
        Assert.Equal(atPair + 1, Pickups().Length);
    }

    [Fact]
    public void TutorialDrops_RunCoinCoinCoinPowerupHealth_ThenACoinAgain()
    {
        var (host, _) = Playing();
        using var _h = host;
        var kinds = new List<string>();
        for (int drop = 0; drop < 6; drop++)
        {
            var before = Pickups().ToList();
            // Every wreck passes the gate: the one before it closed the gate again.
            EffectManager.instance!.destroyCount = 0;
            ChaserWreck(tutorial: true);
            host.Step(1, Step);
            var now = Pickups().ToList();
            // Removes one entry per earlier pickup, not all entries of that tag. With Gold before
            // and Gold, Gold now, one Gold is left, which a plain set difference would lose.
            foreach (var t in before) now.Remove(t);
            // Fails on no drop as well as on two, so each wreck is held to exactly one pickup.
            kinds.Add(Assert.Single(now));
        }
        Assert.Equal(Tags.Gold, kinds[0]);
        Assert.Equal(Tags.Gold, kinds[1]);
        Assert.Equal(Tags.Gold, kinds[2]);
        Assert.Contains(kinds[3], PowerupTags);
        Assert.Equal(Tags.Health, kinds[4]);
        Assert.Equal(Tags.Gold, kinds[5]);
    }

    [Fact]
    public void RandomDrop_IsACoinNineTimesInEleven_AndEachPowerupAboutOneIn44()
    {
        var (host, _) = Playing();
        using var _h = host;
        var counts = new Dictionary<string, int>();
        // Divides evenly by 11 and 44: 1800 coins, 200 health packs and 50 of each of the four
        // powerups are expected, 2200 together.
        const int drops = 2200;
        var effects = EffectManager.instance!;
        var template = new Dictionary<GameObject, string>
        {
            [effects.coin!] = Tags.Gold, [effects.health!] = Tags.Health, [effects.increaseSpeedPowerup!] = Tags.SpeedPowerup,
            [effects.invulnerabilityPowerup!] = Tags.InvulnerabilityPowerup, [effects.extraScorePowerup!] = Tags.ExtraScorePowerup,
            [effects.destroyEnemyPowerup!] = Tags.DestroyEnemiesPowerup,
        };
        // The counts below go by tag, so first make sure each template the manager spawns from
        // carries the tag it is counted under.
        foreach (var (t, tag) in template) Assert.Equal(tag, t.Tag);
        for (int i = 0; i < drops; i++)
        {
            // Reopens the gate before each call, so all 2200 calls drop. No step runs inside the
            // loop, so nothing expires or is collected before the count.
            effects.destroyCount = 1;
            effects.RandomSpawnPickup(new Vector3(500f, 0f, 500f), Quaternion.Identity);
        }
        foreach (var tag in Pickups()) counts[tag] = counts.GetValueOrDefault(tag) + 1;
        // Coins may vary between 1720 and 1880, more than four standard deviations (about 18)
        // either way, so chance alone rarely fails this.
        Assert.InRange(counts[Tags.Gold], drops * 9 / 11 - 80, drops * 9 / 11 + 80);
        Assert.InRange(counts[Tags.Health], drops / 11 - 45, drops / 11 + 45);
        // A powerup that never came up reads as 0 and fails the range of 25 to 75, where indexing
        // the dictionary would throw instead.
        Assert.All(PowerupTags, t => Assert.InRange(counts.GetValueOrDefault(t), drops / 44 - 25, drops / 44 + 25));
    }

    [Fact]
    public void Coin_LeftAlone_BobsSpinsGoesAfterEightSeconds_AndStillCredits()
    {
        var (host, _) = Playing();
        using var _h = host;
        var coin = EngineObject.Instantiate(PickupTemplates.Coin, new Vector3(300f, 0f, 300f), Quaternion.Identity);
        int balance = CoinManager.Instance!.Coins;
        const float baseY = 0f;
        host.Step(1, Step);
        var heights = new List<float>();
        var yaw0 = coin.Transform.EulerAngles.Y;
        host.Step(5, Step);
        // Five steps are 0.1 s, so ten degrees means a turn of 100 degrees a second.
        Assert.Equal(yaw0 + 10f, coin.Transform.EulerAngles.Y, 2);
        // Samples one second of bobbing. The two ranges require the coin to rise close to 0.5 and
        // to come back down to 0.2 or lower, without sinking under its base.
        for (int i = 0; i < 50; i++)
        {
            host.Step(1, Step);
            heights.Add(coin.Transform.Position.Y - baseY);
        }
        Assert.InRange(heights.Max(), 0.45f, 0.5f + 1e-3f);
        Assert.InRange(heights.Min(), -1e-3f, 0.2f);
        Assert.Equal(300f, coin.Transform.Position.X);

        // 56 steps, or 1.12 s, have already passed, so this stops 0.18 s before the lifetime ends.
        // The 0.3 s further down then crosses it by 0.12 s.
        host.StepSeconds(CoinController.CoinLifetime - 1.3f, Step);
        Assert.False(coin.IsDestroyed);
        Assert.Equal(balance, CoinManager.Instance.Coins);
        host.StepSeconds(0.3f, Step);
        Assert.True(coin.IsDestroyed);
        // Nobody touched the coin, yet it is credited: the balance changes when the coin goes, not
        // when it is collected.
        Assert.Equal(balance + 1, CoinManager.Instance.Coins);
    }

    [Fact]
    public void DrivingThroughACoinAndAHealthPack_CollectsThem_TheRewardComesWhenTheyGo()
    {
        var (host, car) = Playing();
        using var _h = host;
        // Lowered from 2 so that the health pack has a visible effect.
        car.currentHealth = 1;
        // The coin lies 20 units ahead and the health pack 30, which fixes the order that the list
        // of taken tags is checked for.
        var ahead = car.Transform.Position + car.Transform.Forward * 20f;
        var coin = EngineObject.Instantiate(PickupTemplates.Coin, ahead with { Y = 0f }, Quaternion.Identity);
        var health = EngineObject.Instantiate(PickupTemplates.Health, (ahead + car.Transform.Forward * 10f) with { Y = 0f }, Quaternion.Identity);
        var taken = new List<string>();
        void Taken(CoinController c) => taken.Add(c.GameObject.Tag);
        // The event outlives the test, so the handler is removed in the finally block even if
        // stepping throws. Otherwise it would keep running during later tests.
        CoinController.PickedUp += Taken;
        int balance = CoinManager.Instance!.Coins;
        int score = ScoreManager.Instance!.Score;
        try { host.StepSeconds(1f, Step); }
        finally { CoinController.PickedUp -= Taken; }

        Assert.Equal(new[] { Tags.Gold, Tags.Health }, taken);
        Assert.True(coin.IsDestroyed && health.IsDestroyed);
        Assert.Equal(balance + 1, CoinManager.Instance.Coins);
        Assert.Equal(2, car.currentHealth);
        // A lower bound only, since the run goes on and may score in other ways during that
        // second.
        Assert.True(ScoreManager.Instance.Score >= score + 150);
        // Compares the beginning of the name, which tolerates anything appended to the name of an
        // instance.
        Assert.Contains(EngineObject.FindObjectsOfType<AutoDestroy>(), a => a.GameObject.Name.StartsWith(EffectTemplates.CoinCollected.Name));
    }

    [Fact]
    public void AfterGameOver_PickupsAreClearedAway_CoinsCredit_HealthAndPowerupsGiveNothing()
    {
        var (host, car) = Playing();
        using var _h = host;
        var far = new Vector3(400f, 0f, 400f);
        var coin = EngineObject.Instantiate(PickupTemplates.Coin, far, Quaternion.Identity);
        var health = EngineObject.Instantiate(PickupTemplates.Health, far + Vector3.UnitX * 10f, Quaternion.Identity);
        var speed = EngineObject.Instantiate(PickupTemplates.SpeedPowerup, far + Vector3.UnitX * 20f, Quaternion.Identity);
        host.Step(1, Step);
        // Takes both health points the car starts with, so the run ends with a wrecked car.
        car.TakeDamage(2);
        host.Step(1, Step);
        host.Game.GameOver();
        // Read after the game is over, so that any later change can only come from the pickups
        // being cleared.
        int balance = CoinManager.Instance!.Coins;
        int score = ScoreManager.Instance!.Score;
        int health0 = car.currentHealth;

        host.StepSeconds(PickupTemplates.ClearAfterGameOverSeconds + 0.2f, Step);
        Assert.True(coin.IsDestroyed && health.IsDestroyed && speed.IsDestroyed);
        Assert.Equal(balance + 1, CoinManager.Instance.Coins);
        Assert.Equal(health0, car.currentHealth);
        Assert.Equal(score, ScoreManager.Instance.Score);
        // The normal speed: a cleared speed powerup must not take effect.
        Assert.Equal(60f, car.moveSpeed);
    }

    [Fact]
    public void PickupsTakenInTheFrameOfTheFatalHit_GiveTheCoinButNoHealthNorPowerup()
    {
        var (host, car) = Playing();
        using var _h = host;
        // One point left makes the single point of damage in Fatal deadly.
        car.currentHealth = 1;
        int balance = CoinManager.Instance!.Coins;
        var at = car.Transform.Position with { Y = 0f };
        // All three lie on the car: the physics step that follows reports them, then the fatal hit lands in the same frame.
        var pieces = new[] { PickupTemplates.Coin, PickupTemplates.Health, PickupTemplates.InvulnerabilityPowerup }
            .Select(t => EngineObject.Instantiate(t, at, Quaternion.Identity)).ToArray();
        // Runs from inside the health pack's own pickup event, so the car dies after the pack was
        // taken but before its reward is paid.
        void Fatal(CoinController c) { if (c.GameObject.Tag == Tags.Health) car.TakeDamage(1); }
        CoinController.PickedUp += Fatal;
        try { host.Step(1, Step); }
        finally { CoinController.PickedUp -= Fatal; }
        // Rewards come when the pickups go, so the step after the fatal hit is where a wrongly
        // granted one would show.
        host.Step(1, Step);

        Assert.All(pieces, p => Assert.True(p.IsDestroyed));
        Assert.True(car.IsBlownUp);
        // Zero and not 1: the pack taken in the same frame did not revive the car.
        Assert.Equal(0, car.currentHealth);
        Assert.Equal(balance + 1, CoinManager.Instance.Coins);
        // No shield was put on the wreck.
        Assert.DoesNotContain(car.invulnerabilityPowerupFXContainer!.Transform.Children, c => !c.GameObject.IsDestroyed);
    }
}
