/*
 * Tests four small components, each on a bare object in an empty test world: delayed particles, a
 * fading sprite, a board that turns to the camera, and the near-miss log. The timing tests step to
 * just before and just after each expected moment, which pins it without needing exact float
 * times. The near-miss test listens to the static log event and so has to detach from it.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public class SmallEffectTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DelayedParticles_StartAfter035s_AndGoAt435s_UnlessTheyVent(bool vent)
    {
        using var host = new TestHost();
        var o = new GameObject("fx");
        var ps = o.AddComponent<ParticleSystem>(p => p.PlayOnAwake = false);
        var player = o.AddComponent<DelayedParticlePlayer>(d => d.isVentFX = vent);
        // Small enough to tell 0.34 s from 0.36 s on either side of the start.
        const float dt = 0.01f;
        host.StepSeconds(0.34f, dt);
        Assert.False(ps.IsPlaying);
        host.StepSeconds(0.02f, dt);
        Assert.True(ps.IsPlaying);
        // The sums are 4.34 s here and 4.37 s after the next call, on both sides of the 4.35 s
        // end.
        host.StepSeconds(3.98f, dt);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.03f, dt);
        Assert.Equal(!vent, o.IsDestroyed);

        // Only the venting case goes on: its object outlasted the timer and ends when told to.
        if (!vent) return;
        player.DestroyVentFX();
        host.Step();
        Assert.True(o.IsDestroyed);
    }

    [Fact]
    public void FadeOut_OfTwoSeconds_LeavesTheSpriteInvisible_AndTheObjectInPlace()
    {
        using var host = new TestHost();
        var o = new GameObject("sprite");
        var sprite = o.AddComponent<SpriteRenderer>(s => s.Color = new Color(1f, 0.5f, 0.2f, 1f));
        o.AddComponent<FadeOut>(f => f.fadeOutTime = 2f);
        host.StepSeconds(1f);
        // Half of the two seconds leaves about half the alpha. The range allows for a step more or
        // less.
        Assert.InRange(sprite.Color.A, 0.45f, 0.55f);
        Assert.Equal((1f, 0.5f, 0.2f), (sprite.Color.R, sprite.Color.G, sprite.Color.B));
        host.StepSeconds(1.05f);
        Assert.Equal(0f, sprite.Color.A);
        // Stepping well past the end shows that alpha stays at 0 and does not run on below it.
        host.Step(10);
        Assert.False(o.IsDestroyed);
        Assert.Equal(0f, sprite.Color.A);
    }

    [Fact]
    public void CameraFacing_TurnsTheObjectToTheCamera_AfterItMoved()
    {
        using var host = new TestHost();
        var cam = new GameObject("cam") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 92, -58);
        cam.Transform.LookAt(Vector3.Zero);
        var board = new GameObject("board").AddComponent<CameraFacing>();
        host.Step();
        // The board must look against the camera's viewing direction. A dot product above 0.9999
        // allows less than one degree between them.
        Assert.True(Vector3.Dot(board.Transform.Forward, -cam.Transform.Forward) > 0.9999f);
        cam.Transform.Position = new Vector3(40, 60, 0);
        cam.Transform.LookAt(Vector3.Zero);
        host.Step();
        Assert.True(Vector3.Dot(board.Transform.Forward, -cam.Transform.Forward) > 0.9999f);
    }

    [Fact]
    public void NearMiss_IsLoggedWhenAChaserLeavesTheVolume_AndNothingElse()
    {
        using var host = new TestHost();
        var lines = new List<string>();
        void Keep(LogLevel level, string line) => lines.Add(line);
        // The log event is static, so the finally block has to remove the handler again.
        Log.Written += Keep;
        try
        {
            var zone = new GameObject("zone");
            zone.AddComponent<BoxCollider>(b => b.Size = new Vector3(10f, 4f, 10f));
            zone.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
            zone.AddComponent<NearmissManager>();
            var chaser = Box("chaser", "Enemy");
            var crate = Box("crate", "Untagged");
            // Both boxes start at the origin inside the volume. Their overlaps need to be
            // registered before a departure can be seen.
            host.Step(2, 0.02f);
            // Both leave together, well beyond the zone's reach of 5 units, yet one line is
            // expected: only the box tagged Enemy counts.
            chaser.Transform.Position = crate.Transform.Position = new Vector3(50, 0, 0);
            host.Step(2, 0.02f);
            Assert.Equal(1, lines.Count(l => l.Contains("Nearmiss!!", StringComparison.Ordinal)));
        }
        finally
        {
            Log.Written -= Keep;
        }
    }

    private static GameObject Box(string name, string tag)
    {
        var o = new GameObject(name) { Tag = tag };
        // No body is added here. The kinematic body on the zone is what takes part in the overlap.
        o.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        return o;
    }
}
