/*
 * Tests how the player's car answers to the pointer and moves: turn direction, body roll, trails
 * and drift sound, points for distance and loops, rolling on the start screen, and its state after
 * a revival. Most tests take a running game from Playing, hold the pointer at a fraction of the
 * screen width and step the host, since steering takes effect only as the world advances. The
 * start screen test builds its own hosts, because it depends on the run count and must not press
 * play.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Game.Tests.Vehicles;

public class PlayerSteeringTests
{
    private const float Step = 0.02f;

    /// <summary>A later run of the process (the car waits still on the start screen), already playing.</summary>
    private static (GameTestHost host, PlayerController car) Playing()
    {
        var host = new GameTestHost();
        GameManager.GameCount = 1;
        // The first step has to come before play is pressed, and the run count before that step,
        // or the car would already be rolling on the start screen.
        host.Step(1, Step);
        host.PressPlay();
        host.Step(1, Step);
        return (host, host.Game.playerController!);
    }

    /// <summary>
    /// The roll is applied to this child, not to the car itself, whose rotation carries the
    /// heading.
    /// </summary>
    private static Transform Model(PlayerController car) => car.Transform.Find(CarController.CAR_MODEL_NAME)!;

    /// <summary>
    /// Angles are read in the range 0 to 360, so a roll of -3 shows as 357. The roll grows by 3
    /// degrees a step up to a limit that differs by side: 8 degrees when turning right (352) and 7
    /// when turning left.
    /// </summary>
    [Fact]
    public void ModelRoll_HoldingRightThenLeft_RollsThrough357To352ThenThrough3To7()
    {
        var (host, car) = Playing();
        using var _ = host;
        host.PointerDown(Screen.Width * 0.9f, 300);
        var rolls = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            host.Step(1, Step);
            rolls.Add(MathF.Round(Model(car).LocalEulerAngles.Z, 2));
        }
        Assert.Equal(new[] { 357f, 354f, 352f, 352f }, rolls);

        host.PointerUp();
        host.Step(1, Step);
        // The remainder is taken because a level model may read as 0 or, after rounding, as 360.
        Assert.Equal(0f, MathF.Round(Model(car).LocalEulerAngles.Z, 3) % 360f);

        host.PointerDown(Screen.Width * 0.1f, 300);
        rolls.Clear();
        for (int i = 0; i < 4; i++)
        {
            host.Step(1, Step);
            rolls.Add(MathF.Round(Model(car).LocalEulerAngles.Z, 2));
        }
        Assert.Equal(new[] { 3f, 6f, 7f, 7f }, rolls);
    }

    /// <summary>
    /// Only a position strictly beyond half the width turns right, so 0.5 itself belongs to the
    /// left and 0.5001 is the first tested value on the other side.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -1)]
    [InlineData(0.5001f, 1)]
    [InlineData(0.1f, -1)]
    [InlineData(0.99f, 1)]
    public void PointerSide_DecidesTheTurn_TheExactMiddleTurnsLeft(float viewportX, int direction)
    {
        var (host, car) = Playing();
        using var _ = host;
        host.PointerDown(Screen.Width * viewportX, 200);
        host.Step(1, Step);
        Assert.Equal(direction, car.TurnDirection);
        var rb = car.GetComponent<Rigidbody>()!;
        // The body limits its own spin, so the expected rate is the smaller of turnSpeed and that
        // limit, signed by the direction.
        Assert.Equal(direction * Math.Min(car.turnSpeed, rb.MaxAngularVelocity), rb.AngularVelocity.Y, 3);
    }

    [Fact]
    public void Steering_FingerLifted_StopsTheYawAndTheTrailsAtOnce()
    {
        var (host, car) = Playing();
        using var _ = host;
        host.PointerDown(Screen.Width * 0.9f, 200);
        host.Step(5, Step);
        Assert.True(car.leftTrail!.GetComponent<TrailRenderer>()!.Emitting);
        host.PointerUp();
        host.Step(1, Step);
        Assert.Equal(Vector3.Zero, car.GetComponent<Rigidbody>()!.AngularVelocity);
        Assert.False(car.leftTrail.GetComponent<TrailRenderer>()!.Emitting);
        Assert.False(car.rightTrail!.GetComponent<TrailRenderer>()!.Emitting);
    }

    /// <summary>
    /// At speed 60 a step covers 60 * 0.02 = 1.2 units, so 5 units are passed on the fifth step, at
    /// 6. The extra unit is dropped: if it were carried over, points would come at steps 5, 9, 13
    /// and 17, four apart.
    /// </summary>
    [Fact]
    public void DistancePoint_EveryFifthStep_WhenAPointIsFiveUnitsAndAStepIs1Point2()
    {
        var (host, car) = Playing();
        using var _ = host;
        host.Game.MovingDistancePerScore = 5f;
        Assert.Equal(60f, car.moveSpeed);
        var awardedAt = new List<int>();
        int before = ScoreManager.Instance!.Score;
        for (int step = 1; step <= 20; step++)
        {
            host.Step(1, Step);
            if (ScoreManager.Instance.Score != before) awardedAt.Add(step);
            before = ScoreManager.Instance.Score;
        }
        Assert.True(awardedAt.Count >= 3);
        // The gaps are compared, not the step numbers, because the car has already covered some
        // distance when counting starts.
        Assert.All(awardedAt.Zip(awardedAt.Skip(1)), p => Assert.Equal(5, p.Second - p.First));
    }

    [Fact]
    public void FirstRunOfTheProcess_RollsForwardOnTheStartScreenAfterADelay_LaterRunsWait()
    {
        // The run count is left alone here, so this is the first run of the process. Half a second
        // at full speed would be 30 units; asking for more than 10 leaves room for the delay
        // before the car sets off.
        using (var host = new GameTestHost())
        {
            host.Step(1, Step);
            var car = host.Game.playerController!;
            host.Step(5, Step);
            var start = car.Transform.Position;
            host.StepSeconds(0.5f, Step);
            Assert.True(car.Transform.Position.Z > start.Z + 10f);
            Assert.Equal(GameState.Prepare, host.Game.GameState);
        }
        using (var host = new GameTestHost())
        {
            GameManager.GameCount = 1;
            host.Step(1, Step);
            var car = host.Game.playerController!;
            var start = car.Transform.Position;
            host.StepSeconds(0.5f, Step);
            Assert.Equal(start, car.Transform.Position);
        }
    }

    [Fact]
    public void DriftLoops_AreClosedByAContinuousTurn_AndScore()
    {
        var (host, car) = Playing();
        using var _ = host;
        int before = ScoreManager.Instance!.Score;
        host.PointerDown(Screen.Width * 0.9f, 200);
        host.StepSeconds(3f, Step);
        Assert.True(car.LoopsClosed >= 2, $"loops: {car.LoopsClosed}");
        // A lower bound, because points for distance come in during the same three seconds.
        Assert.True(ScoreManager.Instance.Score - before >= car.LoopsClosed * host.Game.ScorePerLoop);
        host.PointerUp();
        host.Step(1, Step);
        Assert.Equal(0, car.CurrentDetonate);
    }

    [Fact]
    public void AfterARevival_TheCarStandsAtTheStartHeightWhereItWasWrecked_UnrotatedWithFullHealthAndTrails()
    {
        var (host, car) = Playing();
        using var _ = host;
        // Half a second of turning moves the car off its start and gives it a heading, so that the
        // reset of rotation and the kept x and z can be told apart from values that never changed.
        host.PointerDown(Screen.Width * 0.9f, 200);
        host.StepSeconds(0.5f, Step);
        host.PointerUp();
        car.currentHealth = 0;
        // Lifts the car as a wreck would be and, with the collider and trails switched off below,
        // sets up the state the revival has to undo.
        car.Transform.Position += new Vector3(0, 7f, 0);
        var wreckedAt = car.Transform.Position;
        car.GetComponent<Collider>()!.Enabled = false;
        car.SetTrailEffect(false);
        host.Game.PreGameOver();

        host.Game.RevivalGame();
        // Checked before any further step: the revival puts everything back within the call. Only
        // the height comes from the start position.
        Assert.Equal(new Vector3(wreckedAt.X, host.Game.StartPlayerPosition.Y, wreckedAt.Z), car.Transform.Position);
        Assert.Equal(Quaternion.Identity, car.Transform.Rotation);
        Assert.Equal(car.playerHealth, car.currentHealth);
        Assert.True(car.GetComponent<Collider>()!.Enabled);
        Assert.True(car.leftTrail!.GetComponent<TrailRenderer>()!.Emitting);
        var rb = car.GetComponent<Rigidbody>()!;
        Assert.False(rb.UseGravity || rb.IsKinematic);
        host.Step(1, Step);
        Assert.Equal(GameState.Playing, host.Game.GameState);
    }

    [Fact]
    public void Steering_PressOnAButton_DoesNotSteerTheCar()
    {
        var (host, car) = Playing();
        using var _ = host;
        var canvas = UiBuild.Canvas("ui");
        // Stretched over the whole canvas, so the press lands on the button. The same spot on a
        // bare screen would steer right.
        UiBuild.Button(canvas.GameObject, "pause", "II").Stretched();
        host.PointerDown(Screen.Width * 0.9f, 300);
        host.Step(3, Step);
        Assert.Equal(Vector3.Zero, car.GetComponent<Rigidbody>()!.AngularVelocity);
        Assert.False(car.rightTrail!.GetComponent<TrailRenderer>()!.Emitting);
    }

    [Fact]
    public void SoundOff_NeverStartsTheDriftSound_ButTrailsStillFollow()
    {
        var (host, car) = Playing();
        using var _ = host;
        SoundManager.Instance!.SetSoundOn(false);
        // A clip is supplied so that the silence comes from the sound setting and not from having
        // nothing to play.
        car.driftSoundsArray = new[] { new AudioClip("skid", new float[44100]) };
        host.PointerDown(Screen.Width * 0.9f, 200);
        host.Step(3, Step);
        Assert.False(car.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(car.rightTrail!.GetComponent<TrailRenderer>()!.Emitting);
    }
}
