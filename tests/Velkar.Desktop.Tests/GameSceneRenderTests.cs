using System.Numerics;
using Velkar.Engine;
using Velkar.Game;

namespace Velkar.Desktop.Tests;

/// <summary>
/// The game scene through the real renderer: the player's car shows where the game's camera says it is (the start screen
/// frames it beside its title), and the ground's looks reach the GPU as the scene loads, not when a run first draws one.
/// </summary>
[Collection(GpuCollection.Name)]
public sealed class GameSceneRenderTests
{
    private const int Width = 320, Height = 180, Patch = 5;

    [DisplayFact]
    public void PlayersCar_InTheGameScene_IsDrawnWhereTheCameraSaysItIs()
    {
        using var game = new RenderedGame(seed: 3);
        game.Frames(30);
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

        var withCar = game.Read(target);
        foreach (var r in car.GetComponentsInChildren<MeshRenderer>()) r.Enabled = false;
        var withoutCar = game.Read(target);

        float carChange = PatchDifference(withCar, withoutCar, cx, cy);
        float groundChange = PatchDifference(withCar, withoutCar, gx, gy);
        Assert.True(carChange > 0.08f && carChange > groundChange * 4,
            $"hiding the car changed its patch by {carChange:F3} and the ground's by {groundChange:F3}");
    }

    [DisplayFact]
    public void GameScene_JustLoaded_HoldsEveryGroundLookWithItsMipmaps()
    {
        using var game = new RenderedGame(seed: 3);
        // Two frames: the play area has drawn its own look, the tiles (laid a tenth of a second in) none yet.
        game.Frames(2);
        var looks = GameScene.GroundMaterials.Select(m => Assert.IsType<Texture2D>(m.MainTexture)).ToArray();
        Assert.Equal(3, looks.Distinct().Count());
        Assert.All(looks, look => Assert.True(game.Renderer.Textures.Holds(look), $"{look.Name} is not on the GPU"));
        // Full size and a third more for the smaller levels, for each look.
        double looksMb = looks.Sum(l => l.Width * (double)l.Height * 4) * 4 / 3 / (1024 * 1024);
        Assert.InRange(game.Renderer.Holdings().TexturesMb, looksMb - 0.1, looksMb + 64);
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
