using System.Runtime.InteropServices;
using Raylib_cs;

namespace Velkar.Desktop.Rendering;

/// <summary>Copies between framebuffers on the GPU (the window is framebuffer 0), scaled with hard pixel edges.</summary>
internal static class Framebuffers
{
    public const int Window = 0;
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, AnyFramebuffer = 0x8D40, ColorBufferBit = 0x4000;

    /// <summary>
    /// Copies the colour of a rectangle of <paramref name="source"/> into one of <paramref name="destination"/>
    /// (pixels, origin bottom-left), stretched to fit by taking the nearest pixel; the window is bound again after.
    /// </summary>
    public static void BlitColor(uint source, int srcX, int srcY, int srcWidth, int srcHeight,
        uint destination, int dstX, int dstY, int dstWidth, int dstHeight)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(ReadFramebuffer, source);
        Rlgl.BindFramebuffer(DrawFramebuffer, destination);
        Blit(srcX, srcY, srcWidth, srcHeight, dstX, dstY, dstWidth, dstHeight, ColorBufferBit);
        Rlgl.BindFramebuffer(AnyFramebuffer, Window);
    }

    // Raylib-cs 7 binds rlBlitFramebuffer without its arguments; this is the native function as raylib declares it
    // (it filters GL_NEAREST).
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void Blit(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
