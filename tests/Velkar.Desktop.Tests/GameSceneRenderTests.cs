using System.Numerics;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>The game scene through the real renderer: the player's car shows where the game's camera says it is (the start screen frames it beside its title).</summary>
[Collection(GpuCollection.Name)]
public sealed class GameSceneRenderTests
{
    private const int Width = 320, Height = 180, Patch = 5;

    [DisplayFact]
    public void PlayersCar_InTheGameScene_IsDrawnWhereTheCameraSaysItIs()
    {
        using var host = new TestHost(seed: 3);
        var renderer = new DesktopRenderer(host.World, new ScreenCapture());
        host.World.AddSystem(renderer);
        GameBoot.Install(host.World);
        GameBoot.LoadFirstScene(host.World);
        try
        {
            Frame(renderer, host, frames: 30);
            var camera = Camera.Main!;
            var target = new RenderTexture(Width, Height);
            camera.TargetTexture = target;
            var car = EngineObject.FindWithTag(Tags.Player)!;
            var seen = camera.WorldToViewportPoint(car.Transform.Position);
            Assert.InRange(seen.X, 0.1f, 0.9f);
            Assert.InRange(seen.Y, 0.1f, 0.9f);
            int cx = (int)(seen.X * Width), cy = (int)(seen.Y * Height);
            // A patch of plain ground away from the car, toward the middle, to tell the car apart from the ground's own motion.
            int gx = cx + (cx < Width / 2 ? Width / 4 : -Width / 4), gy = cy;

            var withCar = Frame(renderer, host, 1, target);
            foreach (var r in car.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
            var withoutCar = Frame(renderer, host, 1, target);

            float carChange = PatchDifference(withCar, withoutCar, cx, cy);
            float groundChange = PatchDifference(withCar, withoutCar, gx, gy);
            Assert.True(carChange > 0.08f && carChange > groundChange * 4,
                $"hiding the car changed its patch by {carChange:F3} and the ground's by {groundChange:F3}");
        }
        finally
        {
            renderer.Unload();
        }
    }

    private static Texture2D Frame(DesktopRenderer renderer, TestHost host, int frames, RenderTexture? target = null)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            renderer.EndFrame();
        }
        var picture = new Texture2D(Width, Height);
        if (target is not null) Assert.True(picture.ReadPixels(target, new Rect(0, 0, Width, Height), 0, 0));
        return picture;
    }

    /// <summary>Mean per-channel difference (0–1) over a small square around a pixel.</summary>
    internal static float PatchDifference(Texture2D a, Texture2D b, int x, int y)
    {
        float sum = 0;
        int n = 0;
        for (int py = y - Patch; py <= y + Patch; py++)
            for (int px = x - Patch; px <= x + Patch; px++)
            {
                var p = a.GetPixel(px, py);
                var q = b.GetPixel(px, py);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n += 3;
            }
        return sum / n / 255f;
    }
}
