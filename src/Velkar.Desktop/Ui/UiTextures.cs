/*
 * Holds one GPU copy per engine texture and stamps it with the current frame number whenever Get
 * hands it out. Get returns the held copy, refreshes it in place or replaces it, while EndFrame
 * advances the number and drops stale copies. The handles stay owned here, so a caller must not
 * unload one or keep it across frames. All of it, Dispose included, needs the window's graphics
 * context to be still open.
 */
using Raylib_cs;
using Velkar.Engine;
using EngineTexture = Velkar.Engine.Texture2D;
using GpuTexture = Raylib_cs.Texture2D;

namespace Velkar.Desktop.Ui;

/// <summary>
/// The interface's pictures on the GPU: uploaded on first use and again only when their
/// <see cref="EngineTexture.Version"/> changes; pictures not drawn for a while are released.
/// </summary>
internal sealed class UiTextures : IDisposable
{
    private const int UnusedFramesBeforeRelease = 300;

    private sealed class Entry
    {
        public GpuTexture Gpu;
        public int Version;
        public int LastUsedFrame;
    }

    /// <summary>
    /// Keyed by object identity, so two textures with equal contents keep separate copies.
    /// </summary>
    private readonly Dictionary<EngineTexture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineTexture> released = new();
    private int frame;

    public unsafe GpuTexture Get(EngineTexture texture)
    {
        if (entries.TryGetValue(texture, out var entry))
        {
            entry.LastUsedFrame = frame;
            if (entry.Version == texture.Version) return entry.Gpu;
            if (entry.Gpu.Width == texture.Width && entry.Gpu.Height == texture.Height)
            {
                Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
                entry.Version = texture.Version;
                return entry.Gpu;
            }
            // A GPU texture's size is fixed once made, so a resized picture is dropped here and
            // uploaded afresh below.
            Raylib.UnloadTexture(entry.Gpu);
            entries.Remove(texture);
        }

        GpuTexture gpu;
        fixed (Color32* pixels = texture.Pixels)
        {
            // The image only borrows the pinned pixels for the upload, so it must not be unloaded.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        entries[texture] = new Entry { Gpu = gpu, Version = texture.Version, LastUsedFrame = frame };
        return gpu;
    }

    /// <summary>Called once per drawn frame: releases the pictures that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        // Sweeps run on every 60th frame: a picture last used on frame 10 survives frame 300 (290
        // unused) and goes on 360.
        if (frame % 60 != 0) return;
        foreach (var (texture, entry) in entries)
            if (frame - entry.LastUsedFrame > UnusedFramesBeforeRelease) released.Add(texture);
        foreach (var texture in released)
        {
            Raylib.UnloadTexture(entries[texture].Gpu);
            entries.Remove(texture);
        }
        released.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values) Raylib.UnloadTexture(entry.Gpu);
        entries.Clear();
    }
}
