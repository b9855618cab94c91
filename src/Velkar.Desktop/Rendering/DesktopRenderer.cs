using Raylib_cs;
using Velkar.Engine;
using Color = Raylib_cs.Color;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// Draws the world's cameras into the window with our own shaders. It opens the frame in
/// <see cref="OnRender"/>; the systems added after it draw on top; the host presents the frame.
/// </summary>
public sealed class DesktopRenderer : IWorldSystem
{
    /// <summary>The night sky behind everything, also shown while the scene has nothing to draw.</summary>
    public static readonly Color NightColor = new(9, 10, 22, 255);

    private readonly ScreenCapture capture;
    private bool frameBegun;

    public DesktopRenderer(ScreenCapture capture) => this.capture = capture;

    public void OnRender()
    {
        Raylib.BeginDrawing();
        frameBegun = true;
        Raylib.ClearBackground(NightColor);
    }

    /// <summary>Opens the frame if no render pass ran this tick, so the frame can still be presented.</summary>
    public void EnsureFrameBegun()
    {
        if (frameBegun) return;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(NightColor);
        frameBegun = true;
    }

    /// <summary>Presents the frame (and polls the window's events).</summary>
    public void EndFrame()
    {
        Raylib.EndDrawing();
        frameBegun = false;
    }

    /// <summary>Frees what the renderer holds on the GPU; call while the window is still open.</summary>
    public void Unload()
    {
    }
}
