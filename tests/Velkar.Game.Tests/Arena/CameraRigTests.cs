/*
 * Exercises the camera controller: its smoothed follow, its two shakes and its offset after a
 * change of car. The follow test uses a bare host and calls the step by hand; the others run the
 * whole game in a GameTestHost and look up the rig after some frames.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public class CameraRigTests
{
    /// <summary>
    /// The fraction is five times the frame time, capped at 1: 5/60 = 1/12 at 60 frames a second,
    /// and 5/3 becomes 1 at three. Without the cap a slow frame would carry the camera past its
    /// target.
    /// </summary>
    [Theory]
    [InlineData(60, 1f / 12f)]
    [InlineData(5, 1f)]
    [InlineData(3, 1f)]
    public void FollowCoversSmoothingTimesFrameTime_OfTheRemainingWay(int fps, float fraction)
    {
        using var host = new TestHost();
        var target = new GameObject("car");
        var cam = new GameObject("cam").AddComponent<CameraController>(c => c.playerTransform = target.Transform);
        // One frame at that rate, then one follow step with its frame time.
        host.Step(1, 1f / fps);
        // Set after the step, so that anything the frame itself did to the camera does not count.
        cam.Transform.Position = Vector3.Zero;
        target.Transform.Position = new Vector3(12f, 0, 0);
        cam.FollowTarget();
        Assert.Equal(12f * fraction, cam.Transform.Position.X, 3);
    }

    [Fact]
    public void Shake_AtAFixedPoint_PutsTheCameraBackExactly()
    {
        using var host = new GameTestHost();
        host.Step();
        var rig = EngineObject.FindObjectOfType<CameraController>()!;
        host.Game.GameOver();
        // Taken after GameOver, so it is the resting point the shake must return to, compared
        // without tolerance.
        var before = rig.Transform.Position;
        rig.ShakeStaticCamera();
        host.Step(3);
        Assert.NotEqual(before, rig.Transform.Position);
        host.StepSeconds(0.5f);
        Assert.Equal(before, rig.Transform.Position);
    }

    [Fact]
    public void MovingShake_JittersWithinTheRadius_ThenEnds()
    {
        using var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.StepSeconds(0.2f);
        var rig = EngineObject.FindObjectOfType<CameraController>()!;
        var steady = rig.Transform.Position;
        rig.ShakeMovingCamera();
        host.Step(1);
        Assert.True(rig.isShaking);
        // The small extra allows for float rounding at the edge of the radius.
        Assert.InRange(Vector3.Distance(steady, rig.Transform.Position), 0f, rig.shakeAmount + 1e-4f);
        host.StepSeconds(0.4f);
        Assert.False(rig.isShaking);
    }

    [Fact]
    public void MovingShake_JittersAboutTheFollowedPoint_NeverFurtherThanItsRadius()
    {
        using var host = new GameTestHost(seed: 9);
        GameManager.GameCount = 1;
        host.StepSeconds(0.5f);
        var rig = EngineObject.FindObjectOfType<CameraController>()!;
        var goal = rig.playerTransform!.Position + rig.offset;
        rig.shakeDuration = 3f; // ten seconds of jitter over a car that stands still
        rig.ShakeMovingCamera();
        float furthest = 0f;
        // These frames must end before the shake does, which the isShaking check confirms. Over so
        // many, offsets that added up would drift beyond the radius.
        for (int i = 0; i < 500; i++)
        {
            host.Step();
            furthest = MathF.Max(furthest, Vector3.Distance(goal, rig.Transform.Position));
        }
        Assert.True(rig.isShaking);
        // The lower bound proves that the camera really moved; the upper one, that it stayed near
        // the followed point.
        Assert.InRange(furthest, 0.1f, rig.shakeAmount + 1e-4f);
        host.StepSeconds(2f);
        Assert.False(rig.isShaking);
        Assert.Equal(goal, rig.Transform.Position);
    }

    [Fact]
    public void CameraRig_AfterACharacterChange_KeepsItsOffsetFromTheNewCar()
    {
        using var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.StepSeconds(0.2f);
        var rig = EngineObject.FindObjectOfType<CameraController>()!;
        var offset = rig.offset;
        Assert.Equal(GameScene.CameraOffset.Y, offset.Y, 2);
        // Far from the old car and set before the selection is announced, so a camera still tied
        // to the old car would be clearly off.
        host.Game.startPlayerPosition = new Vector3(40f, 0.5f, 10f);
        CharacterScroller.AnnounceSelection(2);
        host.StepSeconds(0.1f);
        // The controller is read again here because the selection may have replaced the car.
        Assert.Equal(host.Game.playerController!.Transform.Position + offset, rig.Transform.Position);
    }
}
