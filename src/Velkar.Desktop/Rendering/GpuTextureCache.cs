using Raylib_cs;
using Velkar.Engine;
using EngineTexture2D = Velkar.Engine.Texture2D;
using EngineRenderTexture = Velkar.Engine.RenderTexture;
using EngineFilter = Velkar.Engine.FilterMode;
using RlTexture = Raylib_cs.Texture2D;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// GPU copies of the engine's textures and the render targets of its render textures, kept in step
/// with their versions. Pixels go up bottom row first, the way the engine stores them and the way
/// the GPU samples them, so uv (0, 0) is the bottom-left corner everywhere. Smoothly filtered
/// pictures get mipmaps: the tilted ground shows its far tiles small, and sampling a full-size
/// texture there both shimmers and costs far more. They are sampled bilinearly from the nearest
/// mipmap level: blending two levels (trilinear) costs a software rasteriser a second lookup on
/// every pixel of the ground, for a level change nobody sees on dark asphalt.
/// </summary>
internal sealed unsafe class GpuTextureCache
{
    private sealed class Picture
    {
        public RlTexture gpu;
        public int version;
        public EngineFilter filter;
        public Velkar.Engine.WrapMode wrap;
    }

    private sealed class Target
    {
        public RenderTexture2D gpu;
        public int version;
    }

    private readonly Dictionary<EngineTexture2D, Picture> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineRenderTexture, Target> targets = new(ReferenceEqualityComparer.Instance);

    /// <summary>1×1 white: what an untextured draw samples.</summary>
    public RlTexture White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The GPU texture to sample for <paramref name="texture"/>; white for none (or a released one).</summary>
    public RlTexture Get(Texture? texture) => texture switch
    {
        EngineTexture2D { IsReleased: false } t => GetPicture(t),
        EngineRenderTexture r when !r.IsReleased => GetTarget(r).Texture,
        _ => White,
    };

    /// <summary>The render target of <paramref name="texture"/>, made or remade to its current size.</summary>
    public RenderTexture2D GetTarget(EngineRenderTexture texture)
    {
        if (targets.TryGetValue(texture, out var t))
        {
            if (t.version == texture.Version) return t.gpu;
            Raylib.UnloadRenderTexture(t.gpu);
        }
        else
        {
            t = new Target();
            targets.Add(texture, t);
        }
        t.gpu = Raylib.LoadRenderTexture(texture.Width, texture.Height);
        Raylib.SetTextureFilter(t.gpu.Texture, TextureFilter.Bilinear);
        t.version = texture.Version;
        return t.gpu;
    }

    /// <summary>
    /// Copies an area of what was last drawn into <paramref name="source"/> into the pixels of
    /// <paramref name="destination"/>; false when nothing was ever drawn into it or the area falls outside it.
    /// </summary>
    public bool ReadPixels(EngineRenderTexture source, Rect area, EngineTexture2D destination, int destX, int destY)
    {
        if (!targets.TryGetValue(source, out var t) || t.version != source.Version) return false;
        int x0 = (int)area.X, y0 = (int)area.Y, w = (int)area.Width, h = (int)area.Height;
        int width = t.gpu.Texture.Width, height = t.gpu.Texture.Height;
        if (x0 < 0 || y0 < 0 || w <= 0 || h <= 0 || x0 + w > width || y0 + h > height) return false;
        var pixels = (Color32*)Rlgl.ReadTexturePixels(t.gpu.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (pixels is null) return false;
        try
        {
            // Both sides keep the bottom row first, so rows copy straight across.
            var into = destination.Pixels;
            for (int row = 0; row < h; row++)
                new ReadOnlySpan<Color32>(pixels + (y0 + row) * width + x0, w).CopyTo(into.AsSpan((destY + row) * destination.Width + destX, w));
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
        return true;
    }

    /// <summary>Uploads <paramref name="texture"/> now (with its mipmaps), so that its first draw has nothing left to do.</summary>
    public void Preload(EngineTexture2D texture)
    {
        if (!texture.IsReleased) GetPicture(texture);
    }

    /// <summary>Whether <paramref name="texture"/> has a GPU copy, of its current version.</summary>
    public bool Holds(EngineTexture2D texture) => pictures.TryGetValue(texture, out var p) && p.version == texture.Version;

    /// <summary>The pictures held, and their bytes with every mipmap level.</summary>
    public (int Count, long Bytes) Pictures()
    {
        long bytes = 0;
        foreach (var p in pictures.Values)
            for (int level = 0, w = p.gpu.Width, h = p.gpu.Height; level < p.gpu.Mipmaps; level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
                bytes += (long)w * h * 4;
        return (pictures.Count, bytes);
    }

    /// <summary>The render targets held, and their bytes: four a pixel of colour and four of depth.</summary>
    public (int Count, long Bytes) Targets()
    {
        long bytes = 0;
        foreach (var t in targets.Values) bytes += (long)t.gpu.Texture.Width * t.gpu.Texture.Height * 8;
        return (targets.Count, bytes);
    }

    /// <summary>Frees the GPU copies of pictures and the targets of render textures the game has released.</summary>
    public void FreeReleased()
    {
        // Removing the entry being visited leaves a dictionary's enumeration valid.
        foreach (var (texture, t) in targets)
        {
            if (!texture.IsReleased) continue;
            Raylib.UnloadRenderTexture(t.gpu);
            targets.Remove(texture);
        }
        foreach (var (picture, p) in pictures)
        {
            if (!picture.IsReleased) continue;
            Raylib.UnloadTexture(p.gpu);
            pictures.Remove(picture);
        }
    }

    public void Clear()
    {
        foreach (var p in pictures.Values) Raylib.UnloadTexture(p.gpu);
        foreach (var t in targets.Values) Raylib.UnloadRenderTexture(t.gpu);
        pictures.Clear();
        targets.Clear();
    }

    private RlTexture GetPicture(EngineTexture2D texture)
    {
        if (!pictures.TryGetValue(texture, out var p))
        {
            p = new Picture { gpu = Load(texture), version = texture.Version };
            pictures.Add(texture, p);
            ApplySampling(p, texture);
        }
        else if (p.version != texture.Version)
        {
            if (p.gpu.Width == texture.Width && p.gpu.Height == texture.Height)
            {
                fixed (Color32* pixels = texture.Pixels) Raylib.UpdateTexture(p.gpu, pixels);
                if (p.gpu.Mipmaps > 1) Raylib.GenTextureMipmaps(ref p.gpu);
            }
            else
            {
                Raylib.UnloadTexture(p.gpu);
                p.gpu = Load(texture);
                ApplySampling(p, texture);
            }
            p.version = texture.Version;
        }
        if (p.filter != texture.FilterMode || p.wrap != texture.WrapMode) ApplySampling(p, texture);
        return p.gpu;
    }

    private static RlTexture Load(EngineTexture2D texture)
    {
        uint id;
        fixed (Color32* pixels = texture.Pixels)
            id = Rlgl.LoadTexture(pixels, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        return new RlTexture { Id = id, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    private static void ApplySampling(Picture p, EngineTexture2D texture)
    {
        p.filter = texture.FilterMode;
        p.wrap = texture.WrapMode;
        bool smooth = texture.FilterMode != EngineFilter.Point;
        if (smooth && p.gpu.Mipmaps <= 1 && (texture.Width > 1 || texture.Height > 1)) Raylib.GenTextureMipmaps(ref p.gpu);
        Raylib.SetTextureFilter(p.gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(p.gpu, texture.WrapMode == Velkar.Engine.WrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }
}
