using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>The ground's looks reach the GPU as the game scene loads, not when a run first draws one of them.</summary>
[Collection(GpuCollection.Name)]
public sealed class GroundLooksOnGpuTests
{
    [DisplayFact]
    public void GameScene_JustLoaded_HoldsEveryGroundLookWithItsMipmaps()
    {
        using var host = new TestHost(seed: 3);
        var renderer = new DesktopRenderer(host.World, new ScreenCapture());
        host.World.AddSystem(renderer);
        GameBoot.Install(host.World);
        GameBoot.LoadFirstScene(host.World);
        try
        {
            // Two frames: the play area has drawn its own look, the tiles (laid a tenth of a second in) none yet.
            for (int i = 0; i < 2; i++)
            {
                host.Step();
                renderer.EndFrame();
            }
            var looks = GameScene.GroundMaterials.Select(m => Assert.IsType<Texture2D>(m.MainTexture)).ToArray();
            Assert.Equal(3, looks.Distinct().Count());
            Assert.All(looks, look => Assert.True(renderer.Textures.Holds(look), $"{look.Name} is not on the GPU"));
            // Full size and a third more for the smaller levels, for each look.
            double looksMb = looks.Sum(l => l.Width * (double)l.Height * 4) * 4 / 3 / (1024 * 1024);
            Assert.InRange(renderer.Holdings().TexturesMb, looksMb - 0.1, looksMb + 64);
        }
        finally
        {
            renderer.Unload();
        }
    }
}
