using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public class EffectComponentTests
{
    /// <summary>A blue and a red light on one object, ready for the changer.</summary>
    private static PoliceLightChanger LightPair(float flashDuration)
    {
        var o = new GameObject("Lights");
        var blue = o.CreateChild("blue").AddComponent<Light>(l => l.Color = Color.Blue);
        var red = o.CreateChild("red").AddComponent<Light>(l =>
        {
            l.Color = Color.Red;
            l.Enabled = false;
        });
        return o.AddComponent<PoliceLightChanger>(c =>
        {
            c.lights = [blue, red];
            c.flashDuration = flashDuration;
        });
    }

    [Fact]
    public void PoliceLight_FadesUpHoldsAndFadesOut_ThenTheOtherLightDoesTheSame()
    {
        using var host = new TestHost();
        var c = LightPair(0.4f);
        const float dt = 0.01f;
        // 1.5 at 2 / 0.4 per second takes 0.3 s; then 0.5 s at full, 0.3 s down.
        host.StepSeconds(0.2f, dt);
        Assert.True(c.lights[0].Enabled);
        Assert.InRange(c.lights[0].Intensity, 0.9f, 1.1f);
        Assert.False(c.lights[1].Enabled);
        host.StepSeconds(0.4f, dt);
        Assert.Equal(1.5f, c.lights[0].Intensity, 4);
        host.StepSeconds(0.55f, dt);
        Assert.False(c.lights[0].Enabled);
        Assert.Equal(0f, c.lights[0].Intensity);
        Assert.True(c.lights[1].Enabled);
        host.StepSeconds(1.1f, dt);
        Assert.True(c.lights[0].Enabled, "the blue light comes back after the red one");
    }

    [Fact]
    public void PoliceLight_WithNoFlashTime_JumpsStraightToFull()
    {
        using var host = new TestHost();
        var c = LightPair(0f);
        host.Step();
        Assert.Equal(1.5f, c.lights[0].Intensity, 4);
    }

    [Fact]
    public void AutoDestroy_CountsFromItsFirstRun_EvenWhenEnabledLate()
    {
        using var host = new TestHost();
        var early = new GameObject("early");
        early.AddComponent<AutoDestroy>(a => a.destroyTime = 1f);
        var late = new GameObject("late");
        var lateTimer = late.AddComponent<AutoDestroy>(a =>
        {
            a.destroyTime = 1f;
            a.Enabled = false;
        });
        host.StepSeconds(1.5f, 0.05f);
        Assert.True(early.IsDestroyed);
        Assert.False(late.IsDestroyed, "a disabled timer has not started");

        lateTimer.Enabled = true;
        host.StepSeconds(0.5f, 0.05f);
        lateTimer.Enabled = false;
        lateTimer.Enabled = true; // enabling again does not restart the count
        host.StepSeconds(0.6f, 0.05f);
        Assert.True(late.IsDestroyed);
    }
}

public class EffectManagerTests
{
    [Fact]
    public void GroundRamp_IsEmptyBeforeTheFirstRun_DrawnOnEnteringPlay_AndKeptThroughGameOver()
    {
        using var host = new GameTestHost(seed: 4);
        GameManager.GameCount = 1;
        host.StepSeconds(0.2f);
        var effects = EffectManager.instance!;
        var field = EngineObject.FindObjectOfType<GroundParticleController>()!;
        Assert.Null(effects.GetRandomTexture());
        Assert.Null(field.psr!.Material!.GetTexture(MaterialProperty.Ramp));

        host.PressPlay();
        host.Step(); // the field takes the ramp at the end of the frame after the one that announced play
        var ramp = effects.GetRandomTexture();
        Assert.Contains(ramp, effects.groundRampTextures);
        Assert.Same(ramp, field.psr.Material.GetTexture(MaterialProperty.Ramp));

        host.Game.GameOver();
        host.Step(2);
        Assert.Same(ramp, effects.GetRandomTexture());
        Assert.Same(ramp, field.psr.Material.GetTexture(MaterialProperty.Ramp));

        // Every entry into play draws again: over a few of them more than one ramp comes up.
        var seen = new HashSet<Texture?>();
        for (int i = 0; i < 12; i++)
        {
            effects.OnGameStartRandomTextureSet(GameState.Playing, GameState.GameOver);
            seen.Add(effects.GetRandomTexture());
        }
        Assert.True(seen.Count > 1);
    }

    [Fact]
    public void ShakeRequests_ReachTheCameraRig_ByKind()
    {
        using var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.StepSeconds(0.2f);
        var effects = EffectManager.instance!;
        var rig = EngineObject.FindObjectOfType<CameraController>()!;

        effects.ShakingCamera("Boundary");
        host.Step();
        Assert.False(rig.isShaking);
        Assert.Equal(0f, rig.currentShakeDuration);

        effects.ShakingCamera("Enemy");
        host.Step();
        Assert.True(rig.isShaking);
        host.StepSeconds(0.5f);
        Assert.False(rig.isShaking);

        host.Game.GameOver();
        var still = rig.Transform.Position;
        effects.ShakingCamera("Player");
        host.Step(3);
        Assert.False(rig.isShaking, "a wreck shakes about a fixed point");
        Assert.NotEqual(still, rig.Transform.Position);
        host.StepSeconds(0.5f);
        Assert.Equal(still, rig.Transform.Position);
    }

    [Fact]
    public void AHitToThePlayer_ShakesTheFollowingCamera()
    {
        using var host = new GameTestHost();
        GameManager.GameCount = 1;
        host.StepSeconds(0.2f);
        var rig = EngineObject.FindObjectOfType<CameraController>()!;
        host.Game.playerController!.TakeDamage(1);
        host.Step();
        Assert.True(rig.isShaking);
    }

    [Fact]
    public void ShowVFX_CopiesTheTemplateAsARoot_AndIgnoresAMissingOne()
    {
        using var host = new TestHost();
        var effects = new GameObject("fx").AddComponent<EffectManager>();
        Assert.Null(effects.ShowVFX(null, Vector3.Zero, Quaternion.Identity));
        var spark = effects.ShowVFX(EffectTemplates.ImpactSpark, new Vector3(3, 1, 2), Quaternion.Identity)!;
        Assert.Null(spark.Transform.Parent);
        Assert.Equal(new Vector3(3, 1, 2), spark.Transform.Position);
        Assert.False(spark.IsTemplate);
    }
}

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
        const float dt = 0.01f;
        host.StepSeconds(0.34f, dt);
        Assert.False(ps.IsPlaying);
        host.StepSeconds(0.02f, dt);
        Assert.True(ps.IsPlaying);
        host.StepSeconds(3.98f, dt);
        Assert.False(o.IsDestroyed);
        host.StepSeconds(0.03f, dt);
        Assert.Equal(!vent, o.IsDestroyed);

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
        Assert.InRange(sprite.Color.A, 0.45f, 0.55f);
        Assert.Equal((1f, 0.5f, 0.2f), (sprite.Color.R, sprite.Color.G, sprite.Color.B));
        host.StepSeconds(1.05f);
        Assert.Equal(0f, sprite.Color.A);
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
        Log.Written += Keep;
        try
        {
            var zone = new GameObject("zone");
            zone.AddComponent<BoxCollider>(b => b.Size = new Vector3(10f, 4f, 10f));
            zone.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
            zone.AddComponent<NearmissManager>();
            var chaser = Box("chaser", "Enemy");
            var crate = Box("crate", "Untagged");
            host.Step(2, 0.02f);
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
        o.AddComponent<BoxCollider>(b => b.Size = Vector3.One);
        return o;
    }
}
