using System.Numerics;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>A chaser's flashing lights through the real renderer: they paint the dark ground around it, blue and then red.</summary>
[Collection(GpuCollection.Name)]
public sealed class PoliceLightRenderTests
{
    private const int Width = 320, Height = 180, Patch = 4;

    [DisplayFact]
    public void ChaserLights_Flashing_TurnTheGroundBesideItBlueThenRed()
    {
        using var host = new TestHost(seed: 5);
        var renderer = new DesktopRenderer(host.World, new ScreenCapture());
        host.World.AddSystem(renderer);
        try
        {
            var camera = GroundShot.Camera(Width, Height);
            GroundShot.Ground(200f, new Color(0.15f, 0.15f, 0.17f));
            var chaser = EngineObject.Instantiate(PoliceModels.BuildModelTemplate(PoliceLook.Patrol));
            chaser.Transform.LocalScale = new Vector3(GameScene.ModelScale);
            var lights = chaser.GetComponent<PoliceLightChanger>()!;
            // A patch of bare ground a car width beside the chaser.
            var seen = camera.WorldToViewportPoint(new Vector3(9f, 0, 0));
            int px = (int)(seen.X * Width), py = (int)(seen.Y * Height);

            lights.Enabled = false; // not started yet: both lights are still off
            var dark = Patch3(Grab(renderer, host, () => true), px, py);
            lights.Enabled = true;
            var blue = Patch3(Grab(renderer, host, () => lights.lights[0].Intensity > lights.targetIntensity * 0.99f), px, py);
            var red = Patch3(Grab(renderer, host, () => lights.lights[1].Intensity > lights.targetIntensity * 0.99f), px, py);

            // What each phase adds to the moonlit ground: mostly its own colour.
            var (addedBlue, addedRed) = (blue - dark, red - dark);
            Assert.True(addedBlue.Z > 0.08f && addedBlue.Z > addedBlue.X * 2f, $"blue phase {blue}, unlit {dark}");
            Assert.True(addedRed.X > 0.08f && addedRed.X > addedRed.Z * 2f, $"red phase {red}, unlit {dark}");
        }
        finally
        {
            renderer.Unload();
        }
    }

    /// <summary>Steps frames until <paramref name="ready"/> holds (at most two seconds), then reads the frame drawn.</summary>
    private static Texture2D Grab(DesktopRenderer renderer, TestHost host, Func<bool> ready)
    {
        for (int i = 0; i < 120; i++)
        {
            host.Step();
            renderer.EndFrame();
            if (i > 0 && ready()) break;
        }
        Assert.True(ready(), "the lights never reached that phase");
        return GroundShot.Read();
    }

    /// <summary>Mean colour (0–1 per channel) of a small square around a pixel.</summary>
    private static Vector3 Patch3(Texture2D t, int x, int y)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int py = y - Patch; py <= y + Patch; py++)
            for (int px = x - Patch; px <= x + Patch; px++)
            {
                var p = t.GetPixel(px, py);
                sum += new Vector3(p.R, p.G, p.B);
                n++;
            }
        return sum / n / 255f;
    }
}
