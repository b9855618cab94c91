using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>The game's first scene in a test host, drawn by the real renderer; disposing frees the GPU copies, then the host.</summary>
internal sealed class RenderedGame : IDisposable
{
    public TestHost Host { get; }
    public DesktopRenderer Renderer { get; }

    public RenderedGame(int seed)
    {
        Host = new TestHost(seed);
        Renderer = new DesktopRenderer(Host.World, new ScreenCapture());
        Host.World.AddSystem(Renderer);
        GameBoot.Install(Host.World);
        GameBoot.LoadFirstScene(Host.World);
    }

    /// <summary>Steps and draws <paramref name="frames"/> frames.</summary>
    public void Frames(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            Renderer.EndFrame();
        }
    }

    /// <summary>Draws a frame and reads back what <paramref name="target"/> holds after it.</summary>
    public Texture2D Read(RenderTexture target)
    {
        Frames(1);
        var pixels = new Texture2D(target.Width, target.Height);
        Assert.True(pixels.ReadPixels(target, new Rect(0, 0, target.Width, target.Height), 0, 0), "nothing could be read back");
        return pixels;
    }

    public void Dispose()
    {
        Renderer.Unload();
        Host.Dispose();
    }
}
