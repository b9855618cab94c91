using Raylib_cs;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// The low level's scene picture: the cameras that draw to the window draw into a target of a fraction of the
/// window's size instead (a quarter of the pixels at half the width and height), which is then blown up over the
/// whole window with hard pixel edges. The interface is drawn after, at the window's own resolution.
/// </summary>
internal sealed class ReducedScene
{
    /// <summary>Window pixels across one scene pixel.</summary>
    public const int PixelSize = 2;

    private RenderTexture2D target;
    private bool loaded;

    public RenderTexture2D Target => target;
    public uint Framebuffer => target.Id;
    public int Width => target.Texture.Width;
    public int Height => target.Texture.Height;

    /// <summary>Makes the target fit a window of the given size (kept while the size stays the same).</summary>
    public void Fit(int windowWidth, int windowHeight)
    {
        int w = Math.Max(1, (windowWidth + PixelSize - 1) / PixelSize), h = Math.Max(1, (windowHeight + PixelSize - 1) / PixelSize);
        if (loaded && target.Texture.Width == w && target.Texture.Height == h) return;
        Unload();
        target = Raylib.LoadRenderTexture(w, h);
        loaded = true;
    }

    /// <summary>Blows the picture up over the whole window.</summary>
    public void Present(int windowWidth, int windowHeight) =>
        Framebuffers.BlitColor(target.Id, 0, 0, Width, Height, Framebuffers.Window, 0, 0, windowWidth, windowHeight);

    public void Unload()
    {
        if (loaded) Raylib.UnloadRenderTexture(target);
        loaded = false;
    }
}
