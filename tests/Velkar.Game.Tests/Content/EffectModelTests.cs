/*
 * Runs the particle effects in a test host and checks when they emit, where their particles appear
 * and when the effect object goes away. One-shot effects must burst on the first step and destroy
 * themselves after about two seconds, while damage effects and the ground field must keep
 * emitting. The theories receive factory names and call the matching static EffectModels method by
 * reflection. The ground ramp textures are checked by pixel, without a host.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Content;

public class EffectModelTests
{
    public static TheoryData<string> Effects => new()
    {
        nameof(EffectModels.FireSpark), nameof(EffectModels.ImpactSpark), nameof(EffectModels.CarExplosion),
        nameof(EffectModels.GrenadeExplosion), nameof(EffectModels.CoinCollectedEffect), nameof(EffectModels.DamageSmoke),
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_BurstsAtOnce_AndIsGoneTwoSecondsLater(string factory)
    {
        using var host = new TestHost();
        // The factory must stay public, static and free of parameters, or the lookup or the call
        // fails.
        var template = (GameObject)typeof(EffectModels).GetMethod(factory)!.Invoke(null, null)!;
        var effect = EngineObject.Instantiate(template, new Vector3(5, 1, 5), Quaternion.Identity);
        var systems = effect.GetComponentsInChildren<ParticleSystem>();
        Assert.NotEmpty(systems);

        host.Step();
        Assert.All(systems, s => Assert.True(s.ParticleCount > 0, $"{s.GameObject.Name} shows nothing"));
        // The first particle stands for its system; the distance limit grows with the model scale.
        Assert.All(systems, s => Assert.True(Vector3.Distance(s.Particles[0].Position, new Vector3(5, 1, 5)) < 3f * GameScene.ModelScale, "born away from the effect"));
        // Stops just short of two seconds to prove the effect is not cut off early; the further
        // 0.2 s then carries it past that mark.
        host.StepSeconds(1.9f);
        Assert.False(effect.IsDestroyed);
        host.StepSeconds(0.2f);
        Assert.True(effect.IsDestroyed);
    }

    [Theory]
    [InlineData(nameof(EffectModels.LightSmoke))]
    [InlineData(nameof(EffectModels.HeavySmoke))]
    [InlineData(nameof(EffectModels.Fire))]
    public void DamageEffect_StreamsFromWhereTheCarIs_UntilItIsRemoved(string factory)
    {
        using var host = new TestHost();
        var template = (GameObject)typeof(EffectModels).GetMethod(factory)!.Invoke(null, null)!;
        var car = new GameObject("car");
        var effect = EngineObject.Instantiate(template, car.Transform);
        host.StepSeconds(5f);
        // Moves the car far from the particles already born. One particle beyond x = 45 is enough
        // below, because older ones may still hang near the start.
        car.Transform.Position = new Vector3(50f, 0, 0);
        host.StepSeconds(0.3f);
        Assert.False(effect.IsDestroyed);
        foreach (var s in effect.GetComponentsInChildren<ParticleSystem>())
        {
            Assert.True(s.IsEmitting, $"{s.GameObject.Name} stopped");
            Assert.Contains(s.Particles.ToArray(), p => p.Position.X > 45f);
            Assert.True(s.Particles.ToArray().Average(p => p.Position.Y) > 0.5f, $"{s.GameObject.Name} does not rise");
        }
    }

    [Fact]
    public void GroundRamps_RunFromDarkToBright_AndDiffer()
    {
        var ramps = EffectModels.GroundRampTextures();
        Assert.True(ramps.Length >= 3);
        foreach (var r in ramps)
        {
            // A plain sum of the three channels, read from the first row. It is enough to order
            // the start, middle and end of a ramp by brightness.
            float Lum(int x) => r.GetPixel(x, 0).R + r.GetPixel(x, 0).G + r.GetPixel(x, 0).B;
            Assert.True(Lum(0) < Lum(r.Width / 2) && Lum(r.Width / 2) < Lum(r.Width - 1), $"{r.Name} is not dark to bright");
        }
        // Ramps may share their dark and bright ends, so they are told apart by their middle
        // pixel.
        Assert.Equal(ramps.Length, ramps.Select(r => r.GetPixel(r.Width / 2, 0)).Distinct().Count());
    }

    [Fact]
    public void GroundParticleField_KeepsEmitting_WithAMaterialThatTakesARamp()
    {
        using var host = new TestHost();
        var field = EngineObject.Instantiate(EffectModels.GroundParticleField());
        var ps = field.GetComponent<ParticleSystem>()!;
        Assert.Equal(ShaderKind.Particles, ps.Material!.Shader);
        Assert.True(ps.Material.HasProperty(MaterialProperty.Ramp));
        host.StepSeconds(10f, 0.05f);
        Assert.True(ps.ParticleCount > 100);
        Assert.False(field.IsDestroyed);
    }
}
