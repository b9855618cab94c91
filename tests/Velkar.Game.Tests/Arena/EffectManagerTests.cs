/*
 * Checks what the effects manager does for the rest of the game: drawing a ground ramp on entering
 * play, passing shake requests on to the camera rig, and copying effect templates into the scene.
 * The first three tests run the whole game through GameTestHost and step it briefly before looking
 * up the manager or the rig. The last needs only a bare manager, because the template is handed in
 * with the call.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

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
            // Calling the handler directly gives twelve further draws without replaying the game.
            // The set drops repeats, so a count above 1 shows that the ramp is drawn anew and not
            // fixed once.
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

        // A boundary hit is a known kind that must start nothing: both the flag and the duration
        // stay untouched.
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
        // Taken after game over, this is the fixed point of the wreck shake. The rig must leave it
        // within three steps and be back on exactly the same position 0.5 s later, so no offset
        // may be left behind.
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
        // The test never asks for a shake itself; the damage alone has to lead to one.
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
