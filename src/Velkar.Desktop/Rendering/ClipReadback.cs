using Raylib_cs;
using Velkar.Engine;
using Velkar.Kit.Sharing;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// Hands a recording camera's picture to its clip recorder: the camera's part of the window is shrunk on the GPU
/// into a target of the clip's size (a framebuffer blit) and only that small target is read back.
/// </summary>
internal sealed unsafe class ClipReadback
{
    private RenderTexture2D target;
    private bool loaded;

    /// <summary>
    /// Captures the rectangle (pixels, origin bottom-left) a camera drew into <paramref name="framebuffer"/> (the window or
    /// the scene's reduced picture) for the camera's clip recorder when it wants a frame.
    /// </summary>
    public void CaptureIfDue(Camera camera, uint framebuffer, int x, int y, int w, int h)
    {
        if (camera.GetComponent<ClipRecorder>() is not { FrameDue: true } recorder || w <= 0 || h <= 0) return;
        int width = recorder.Width, height = recorder.Height;
        if (!loaded || target.Texture.Width != width || target.Texture.Height != height)
        {
            Unload();
            target = Raylib.LoadRenderTexture(width, height);
            loaded = true;
        }
        Framebuffers.BlitColor(framebuffer, x, y, w, h, target.Id, 0, 0, width, height);
        var pixels = (Color32*)Rlgl.ReadTexturePixels(target.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels is null) return;
        try
        {
            // Both keep the bottom row first.
            recorder.SubmitFrame(new ReadOnlySpan<Color32>(pixels, width * height));
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    public void Unload()
    {
        if (loaded) Raylib.UnloadRenderTexture(target);
        loaded = false;
    }
}
