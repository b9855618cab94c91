/*
 * Checks how a police model hangs under a chaser and how its lights flash. The first test adds
 * each listed look to an empty template and inspects the result without stepping a host. The
 * second instantiates one template twice, then steps a host frame by frame and follows the lights
 * and lamps of one copy. Both rely on the light changer keeping blue at index 0 and red at index
 * 1.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Content;

public class PoliceModelTests
{
    [Theory]
    [InlineData(PoliceLook.Patrol)]
    [InlineData(PoliceLook.Interceptor)]
    [InlineData(PoliceLook.HeavyVan)]
    public void ChaserModel_HangsUnderCar_WithFourWheels_AndABlueAndARedLight(PoliceLook look)
    {
        var chaser = GameObject.CreateTemplate("Chaser");
        var model = PoliceModels.AddModel(chaser, look);
        // The model must be found under the name "Car" and be the very object that AddModel
        // returned.
        Assert.Same(model.Transform, chaser.Transform.Find("Car"));

        var holder = model.Transform.GetChild(0).GameObject;
        Assert.Equal(4, ModelChecks.Children(holder).Count(c => c.Name.Contains("wheel")));
        Assert.NotNull(holder.Transform.Find("body")?.GameObject.GetComponent<MeshRenderer>());

        var changer = model.GetComponent<PoliceLightChanger>()!;
        Assert.Equal(2, changer.lights.Length);
        Assert.True(changer.lights[0].Color.B > 0.8f && changer.lights[0].Color.R < 0.4f, "element 0 should be blue");
        Assert.True(changer.lights[1].Color.R > 0.8f && changer.lights[1].Color.B < 0.4f, "element 1 should be red");
        Assert.All(changer.lights, l => Assert.Equal(LightType.Point, l.Type));
        Assert.Equal(2, changer.lamps.Length);
    }

    [Fact]
    public void Copies_FlashTheirOwnLightsInTurn_AndTheLampsGlowWithThem()
    {
        using var host = new TestHost();
        var template = PoliceModels.BuildModelTemplate(PoliceLook.Patrol);
        var a = EngineObject.Instantiate(template).GetComponent<PoliceLightChanger>()!;
        var b = EngineObject.Instantiate(template).GetComponent<PoliceLightChanger>()!;
        Assert.NotSame(a.lights[0], b.lights[0]);
        // The light's topmost parent must be the copy itself, which proves the reference points
        // into this copy and not into the template.
        Assert.Same(a.GameObject, a.lights[0].Transform.Root.GameObject);

        bool blueSeen = false, redSeen = false;
        // Both lights must reach full strength within these 120 frames; a slower flash cycle would
        // need a longer loop.
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            var (blue, red) = (a.lights[0], a.lights[1]);
            Assert.False(blue.Enabled && red.Enabled, $"both lights on at frame {frame}");
            blueSeen |= blue.Enabled && blue.Intensity >= a.targetIntensity - 1e-4f; // full within the fade's approximate equality
            redSeen |= red.Enabled && red.Intensity >= a.targetIntensity - 1e-4f;
            var glow = a.lamps[0].SharedMaterial!.GetColor(MaterialProperty.EmissionColor);
            // The lamp's blue glow follows the light's share of full strength: at half the target
            // intensity with a blue channel of 1, 0.5 is expected, to three decimals. It must be 0
            // while the blue light is off.
            Assert.Equal(blue.Enabled ? blue.Intensity / a.targetIntensity * blue.Color.B : 0f, glow.B, 3);
        }
        Assert.True(blueSeen && redSeen);
        Assert.NotSame(a.lamps[0].SharedMaterial, template.GetComponent<PoliceLightChanger>()!.lamps[0].SharedMaterial);
    }
}
