using System.Runtime.InteropServices;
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
    private const uint ReadFramebuffer = 0x8CA8;
    private const uint DrawFramebuffer = 0x8CA9;
    private const uint Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;

    private RenderTexture2D target;
    private bool loaded;

    /// <summary>Captures the window's rectangle (pixels, origin bottom-left) for <paramref name="recorder"/> when it wants a frame.</summary>
    public void CaptureIfDue(Camera camera, int x, int y, int w, int h)
    {
        if (camera.GetComponent<ClipRecorder>() is not { FrameDue: true } recorder || w <= 0 || h <= 0) return;
        int width = recorder.Width, height = recorder.Height;
        if (!loaded || target.Texture.Width != width || target.Texture.Height != height)
        {
            Unload();
            target = Raylib.LoadRenderTexture(width, height);
            loaded = true;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, target.Id);
        BlitFramebuffer(x, y, w, h, 0, 0, width, height, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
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

    // Raylib-cs 7 binds rlBlitFramebuffer without its arguments; this is the native function as raylib declares it.
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    public void Unload()
    {
        if (loaded) Raylib.UnloadRenderTexture(target);
        loaded = false;
    }
}
