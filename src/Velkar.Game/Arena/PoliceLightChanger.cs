using System.Collections;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// Flashes a chaser's blue and red lights in turn, for as long as its object lives: the blue light fades up,
/// stays at full strength, fades out and switches off, then the red one does the same. Lamp meshes in
/// <see cref="lamps"/> glow with the light of the same index.
/// </summary>
public sealed class PoliceLightChanger : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    /// <summary>Element 0 is the blue light, element 1 the red light.</summary>
    public Light[] lights = [];
    /// <summary>Seconds parameter of every fade: intensity moves by 2 / flashDuration per second.</summary>
    public float flashDuration;
    public float fullLightDuration = 0.5f;
    public float targetIntensity = 1.5f;
    /// <summary>Lamp renderers whose emission follows the light of the same index; may be empty.</summary>
    public MeshRenderer[] lamps = [];

    protected override void Start()
    {
        if (lights.Length < 2 || lights[0] is null || lights[1] is null)
        {
            Log.Error("PoliceLightChanger: a blue and a red light are needed.");
            return;
        }
        // Each lamp gets its own material now, as the chaser arrives, rather than at its first flash.
        foreach (var lamp in lamps) _ = lamp?.Material;
        StartRoutine(Flash());
    }

    private IEnumerator Flash()
    {
        var full = new WaitSeconds(fullLightDuration);
        while (true)
        {
            for (int i = 0; i < 2; i++)
            {
                var light = lights[i];
                light.Enabled = true;
                SetIntensity(i, 0f);
                while (!Approximately(light.Intensity, targetIntensity))
                {
                    SetIntensity(i, MoveTowards(light.Intensity, targetIntensity, Time.DeltaTime / (flashDuration * 0.5f)));
                    yield return null;
                }
                yield return full;
                while (!Approximately(light.Intensity, 0f))
                {
                    SetIntensity(i, MoveTowards(light.Intensity, 0f, Time.DeltaTime / (flashDuration * 0.5f)));
                    yield return null;
                }
                light.Enabled = false;
            }
        }
    }

    private void SetIntensity(int index, float intensity)
    {
        var light = lights[index];
        light.Intensity = intensity;
        if (index < lamps.Length && lamps[index] is { Material: { } glow })
            glow.SetColor(MaterialProperty.EmissionColor, light.Color * (targetIntensity > 0 ? intensity / targetIntensity : 0f));
    }

    private static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
