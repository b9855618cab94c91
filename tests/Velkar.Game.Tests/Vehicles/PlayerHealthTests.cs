/*
 * Tests how the player's car loses and regains health: the short protection after a hit, the
 * blinking body, the damage effect for each health level, the fatal wreck, the achievement,
 * pickups and the wheels after a revival. Playing brings a host into a running game and gives the
 * car named marker effects, which Effects then reads back. The tests call TakeDamage or GainHealth
 * directly and step the host to let the timed parts run. The three static player events are
 * recorded in fields, which the constructor hooks up and Dispose releases.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.Vehicles;

public sealed class PlayerHealthTests : IDisposable
{
    private const float Step = 0.02f;
    /// <summary>
    /// Holds the amount of each hit that counted; a hit ignored during the protection adds nothing,
    /// so the length is the number of effective hits.
    /// </summary>
    private readonly List<int> hits = new();
    private readonly List<int> heals = new();
    private int deaths;

    private void OnHit(int amount) => hits.Add(amount);
    private void OnHeal(int amount) => heals.Add(amount);
    private void OnDied() => deaths++;

    /// <summary>
    /// xUnit creates a new instance for each test case, so the lists and the death count start
    /// empty every time.
    /// </summary>
    public PlayerHealthTests()
    {
        PlayerController.PlayerTakeDamage += OnHit;
        PlayerController.PlayerGainHealth += OnHeal;
        PlayerController.PlayerDied += OnDied;
    }

    /// <summary>
    /// Needed because the events are static: a handler left behind would keep this instance alive
    /// and go on recording hits from other tests.
    /// </summary>
    public void Dispose()
    {
        PlayerController.PlayerTakeDamage -= OnHit;
        PlayerController.PlayerGainHealth -= OnHeal;
        PlayerController.PlayerDied -= OnDied;
    }

    /// <summary>A run being played, the car's damage effects marked so the test can tell which one shows.</summary>
    private static (GameTestHost host, PlayerController car) Playing(GameTestHost? existing = null)
    {
        // A caller can pass its own host to keep the same preferences and game service over
        // several hosts.
        var host = existing ?? new GameTestHost();
        GameManager.GameCount = 1;
        host.Step(1, Step);
        host.PressPlay();
        host.Step(1, Step);
        var car = host.Game.playerController!;
        // The marker's number is the health left, so an effect's name tells which level is
        // showing. They are set on the car instance, so a new car needs them again.
        car.twoHealthFX = GameObject.CreateTemplate("fx2");
        car.oneHealthFX = GameObject.CreateTemplate("fx1");
        car.zeroHealthFX = GameObject.CreateTemplate("fx0");
        return (host, car);
    }

    /// <summary>
    /// Children already marked destroyed are left out, so an effect that has just been replaced is
    /// not counted beside its successor.
    /// </summary>
    private static string[] Effects(PlayerController car) =>
        car.damageFXContainer!.Transform.Children.Where(c => !c.GameObject.IsDestroyed).Select(c => c.GameObject.Name).ToArray();

    /// <summary>
    /// The protection lasts 1.5 s. At 1.0 s the second hit is ignored and health stays at 1; at 1.6
    /// s it counts and health falls from 2 to 0.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1)]
    [InlineData(1.6f, 2)]
    public void SecondHit_1sOr16sAfterTheFirst_IsIgnoredOrCounts(float secondsApart, int hitsCounted)
    {
        var (host, car) = Playing();
        using var _ = host;
        car.TakeDamage(1);
        Assert.True(car.IsInvulnerable);
        Assert.Equal(new[] { "fx1" }, Effects(car));
        host.StepSeconds(secondsApart, Step);
        car.TakeDamage(1);
        Assert.Equal(hitsCounted, hits.Count);
        Assert.Equal(car.playerHealth - hitsCounted, car.currentHealth);
    }

    [Fact]
    public void Blink_AfterAHit_FadesTheBodyThroughRealTransparencyThenRestoresIt()
    {
        var (host, car) = Playing();
        using var _ = host;
        var body = car.Transform.Find(CarController.CAR_MODEL_NAME)!.GetChild(0).Find("body")!.GetComponent<MeshRenderer>()!;
        var opaque = body.SharedMaterial!;
        car.TakeDamage(1);
        host.Step(6, Step);
        var fading = body.SharedMaterial!;
        Assert.NotSame(opaque, fading);
        Assert.True(fading.IsTransparent);
        Assert.Equal(BlendFactor.SrcAlpha, fading.SrcBlend);
        Assert.Equal(BlendFactor.OneMinusSrcAlpha, fading.DstBlend);
        Assert.InRange(fading.Color.A, 0.3f, 0.7f);
        // The fade must work on a material of its own, because the opaque one is shared and
        // changing it would show on everything else that uses it.
        Assert.False(opaque.IsTransparent);


        // Three dips to 0.02 opacity in the 1.5 s window, then the shared opaque material again.
        var opacities = new List<float>();
        // With the six steps above, 72 frames bring the time to 1.56 s, just past the end of the
        // blink.
        for (int frame = 0; frame < 72; frame++)
        {
            host.Step(1, Step);
            if (body.SharedMaterial != opaque) opacities.Add(body.SharedMaterial!.Color.A);
        }
        // A dip is a value not above the one before and below the one after, so a flat bottom
        // counts once: in 0.3, 0.02, 0.02, 0.3 only the second 0.02 qualifies. The first and last
        // samples lack a neighbour and are skipped.
        int dips = opacities.Where((a, i) => i > 0 && i < opacities.Count - 1 && a <= opacities[i - 1] && a < opacities[i + 1]).Count();
        Assert.Equal(3, dips);
        Assert.Equal(0.02f, opacities.Min(), 3);
        Assert.False(car.IsInvulnerable);
        Assert.Same(opaque, body.SharedMaterial);
    }

    [Fact]
    public void GrenadeHit_AtOneHealth_WrecksAndUnlocksTheBombAchievementOnceAcrossRunsAndRestarts()
    {
        var prefs = new MemoryPreferenceStore();
        var service = new FakeGameService();
        // Each pass is a new host over the same preferences and service, like a restarted process.
        // With two runs in each there are four fatal hits, but only one unlock request may come of
        // them.
        for (int process = 0; process < 2; process++)
        {
            var (host, car) = Playing(new GameTestHost(prefs: prefs, gameService: service));
            using var _ = host;
            for (int run = 0; run < 2; run++)
            {
                // Set directly rather than by a hit, which would start the protection and make the
                // next hit do nothing.
                car.currentHealth = 1;
                car.TakeDamage(2);
                // Health is not held at zero. A hit of 2 at one health ends at -1, which has no
                // damage effect and earns the achievement; a hit of 1 ends at 0 and does not.
                Assert.Equal(-1, car.currentHealth);
                host.Step(1, Step);
                Assert.Empty(Effects(car));
                Assert.True(car.IsBlownUp);
                Assert.NotEqual(GameState.Playing, host.Game.GameState);

                // Next run: the restart reloads the scene and builds a new car.
                host.Game.GameOver();
                host.Game.RestartGame(0f);
                host.StepSeconds(0.2f, Step);
                car = host.Game.playerController!;
                // The new car has lost the markers. One shared name is enough, as no effect is
                // expected to show after this hit.
                car.twoHealthFX = car.oneHealthFX = car.zeroHealthFX = GameObject.CreateTemplate("fx");
            }
        }
        Assert.Equal(new[] { PlayerController.BombAchievementName }, service.UnlockRequests);
        Assert.Equal(1, prefs.GetInt(PlayerController.UNLOCKED_BOMB_ACHIEVEMENT));
    }

    [Fact]
    public void FatalHitOfOne_NoAchievement_ThrowsTumblesFreezesAndDiesOnce()
    {
        var (host, car) = Playing();
        using var _ = host;
        var rb = car.GetComponent<Rigidbody>()!;
        var model = car.Transform.Find(CarController.CAR_MODEL_NAME)!;
        car.TakeDamage(1);
        // Waits out the 1.5 s protection so that the second hit counts.
        host.StepSeconds(1.6f, Step);
        car.TakeDamage(1);
        Assert.Equal(0, car.currentHealth);
        host.Step(1, Step);
        Assert.Equal(new[] { "fx0" }, Effects(car));
        Assert.Equal(1, deaths);
        Assert.False(car.GetComponent<Collider>()!.Enabled);
        Assert.DoesNotContain(PlayerController.BombAchievementName, host.GameService.UnlockRequests);

        var restRotation = model.LocalRotation;
        host.StepSeconds(1f, Step);
        Assert.True(car.Transform.Position.Y > 5f, $"thrown up to {car.Transform.Position.Y}");
        Assert.NotEqual(restRotation, model.LocalRotation);

        // Blinking ends while the wreck goes on: a later hit still does nothing.
        host.StepSeconds(0.6f, Step);
        car.TakeDamage(1);
        Assert.Equal(1, deaths);
        Assert.Equal(2, hits.Count);

        // The wreck has already run for 1.6 s, so a full behaviourDuration more is certain to pass
        // its end. From then on neither the body nor the model may move.
        host.StepSeconds(car.behaviourDuration, Step);
        Assert.True(rb.IsKinematic);
        var frozenAt = car.Transform.Position;
        var frozenModel = model.LocalRotation;
        host.Step(10, Step);
        Assert.Equal(frozenAt, car.Transform.Position);
        Assert.Equal(frozenModel, model.LocalRotation);
        Assert.Equal(0, host.World.ExceptionCount);
    }

    /// <summary>
    /// At full health the pickup is worth 250 points and raises no heal event; below full it gives
    /// back one health, raises the event and is worth 150.
    /// </summary>
    [Fact]
    public void HealthPickup_AtFullOrLowerHealth_ScoresOrHeals()
    {
        var (host, car) = Playing();
        using var _ = host;
        var score = ScoreManager.Instance!;
        int before = score.Score;
        car.GainHealth(1);
        Assert.Equal(before + 250, score.Score);
        Assert.Equal(car.playerHealth, car.currentHealth);
        Assert.Empty(heals);
        Assert.Empty(Effects(car));

        car.TakeDamage(1);
        before = score.Score;
        car.GainHealth(1);
        Assert.Equal(before + 150, score.Score);
        Assert.Equal(car.playerHealth, car.currentHealth);
        Assert.Equal(new[] { 1 }, heals);
        host.Step(1, Step);
        Assert.Equal(new[] { "fx2" }, Effects(car));
    }

    [Fact]
    public void Wheels_AfterARevival_KeepOneControllerEachAndTurn20DegreesAFrame()
    {
        var (host, car) = Playing();
        using var _ = host;
        // Takes the full health of two at once. The game then stops in PreGameOver, the state from
        // which the run is revived here.
        car.TakeDamage(2);
        Assert.Equal(GameState.PreGameOver, host.Game.GameState);
        host.Game.RevivalGame();
        host.Step(1, Step);
        Assert.Equal(GameState.Playing, host.Game.GameState);

        var wheels = car.GameObject.GetComponentsInChildren<WheelController>();
        Assert.Equal(4, wheels.Length);
        // As many distinct objects as controllers means that no wheel got a second one on revival,
        // which would turn it 40 degrees a frame.
        Assert.Equal(4, wheels.Select(w => w.GameObject).Distinct().Count());
        var wheel = wheels[0].Transform;
        var before = wheel.LocalRotation;
        host.Step(1, Step);
        // The dot product of two unit quaternions is the cosine of half the angle between them: 20
        // degrees gives cos 10 = 0.985. Abs is needed because q and -q are the same rotation, and
        // the clamp because rounding above 1 would make Acos return NaN.
        float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, wheel.LocalRotation)), 0f, 1f)) * 180f / MathF.PI;
        Assert.Equal(20f, turned, 2);
    }
}
