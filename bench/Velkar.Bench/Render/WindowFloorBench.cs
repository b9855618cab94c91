using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Color = Raylib_cs.Color;

namespace Velkar.Bench.Render;

/// <summary>
/// What a window's frame costs on this GL before the game draws a single pixel of its own, written by hand in Raylib:
/// <see cref="Present"/> clears the window and presents it; <see cref="PictureIntoWindow"/> also clears a picture of
/// the scene's size and writes it into the window, as every frame of the game must (the low level blows its reduced
/// picture up over the window, the high level writes its camera's picture in with the screen effects). Read against
/// <see cref="WindowFrameBench"/> at the same setting: the difference is what the game's own pixels and draws cost.
/// </summary>
[RenderBenchConfig(warmupCount: 120, iterationCount: 1200, invocationCount: 1)]
public class WindowFloorBench
{
    private RenderTexture2D picture;
    private bool reduced;

    [Params("1920x1080 High", "1280x720 Low")]
    public string Setting { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        reduced = RenderWindow.Open(Setting) < QualitySettings.High;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        picture = reduced ? Raylib.LoadRenderTexture(w / ReducedScene.PixelSize, h / ReducedScene.PixelSize) : Raylib.LoadRenderTexture(w, h);
    }

    [Benchmark]
    public void Present()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void PictureIntoWindow()
    {
        Raylib.BeginDrawing();
        Raylib.BeginTextureMode(picture);
        Raylib.ClearBackground(Color.DarkBlue);
        Raylib.EndTextureMode();
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        if (reduced) Framebuffers.BlitColor(picture.Id, 0, 0, picture.Texture.Width, picture.Texture.Height, Framebuffers.Window, 0, 0, w, h);
        else
        {
            // The picture covers the window: nothing under it needs clearing, and nothing is blended.
            Rlgl.DisableColorBlend();
            Raylib.DrawTexturePro(picture.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), default, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Raylib.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Raylib.UnloadRenderTexture(picture);
        Raylib.CloseWindow();
    }
}
