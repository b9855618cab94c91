using System.Numerics;
using Raylib_cs;
using Velkar.Engine;
using RlColor = Raylib_cs.Color;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// Bloom and vignette over what a camera has just drawn on the screen. The finished picture is
/// copied into a texture; its bright parts are blurred at quarter size, then one pass over the
/// screen adds the glow and darkens the corners. The scene itself is drawn only once.
/// </summary>
internal sealed class PostEffects
{
    private const int Downscale = 4;
    private const int BlurRounds = 2;

    private readonly BrightProgram bright = new();
    private readonly BlurProgram blur = new();
    private readonly CompositeProgram composite = new();
    private RenderTexture2D copy, glowA, glowB;
    private int width, height;

    /// <summary>Applies <paramref name="layer"/> to the screen area (GL pixels, origin bottom-left) a camera drew.</summary>
    public void Apply(PostProcessLayer layer, int x, int y, int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        int screenHeight = Raylib.GetRenderHeight();
        var area = new Rectangle(x, screenHeight - y - h, w, h);
        bool glow = layer.Bloom && layer.BloomIntensity > 0;
        float darken = layer.Vignette ? Math.Clamp(layer.VignetteIntensity, 0f, 1f) : 0f;
        if (!glow && darken <= 0) return;
        var source = new Raylib_cs.Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        var sourceArea = new Rectangle(0, 0, 1, 1);
        if (glow)
        {
            EnsureTargets(w, h);
            Resolve(x, y, w, h);
            BrightPass(layer.BloomThreshold);
            for (int i = 0; i < BlurRounds; i++) BlurPass();
            source = glowA.Texture;
            sourceArea = Flipped(glowA);
        }
        Raylib.BeginShaderMode(composite.Shader);
        composite.SetStrengths(glow ? layer.BloomIntensity : 0f, darken);
        GlBlend.Apply(BlendFactor.One, BlendFactor.OneMinusSrcAlpha);
        Raylib.DrawTexturePro(source, sourceArea, area, Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DrawRenderBatchActive();
    }

    public void Unload()
    {
        FreeTargets();
        bright.Unload();
        blur.Unload();
        composite.Unload();
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == width && h == height) return;
        FreeTargets();
        width = w;
        height = h;
        copy = Raylib.LoadRenderTexture(w, h);
        glowA = Raylib.LoadRenderTexture(Math.Max(1, w / Downscale), Math.Max(1, h / Downscale));
        glowB = Raylib.LoadRenderTexture(Math.Max(1, w / Downscale), Math.Max(1, h / Downscale));
        foreach (var t in new[] { copy, glowA, glowB })
        {
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            // Clamped, so the blur does not pull the bottom edge's glow onto the top one.
            Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }
    }

    private void FreeTargets()
    {
        if (width == 0) return;
        Raylib.UnloadRenderTexture(copy);
        Raylib.UnloadRenderTexture(glowA);
        Raylib.UnloadRenderTexture(glowB);
        width = height = 0;
    }

    /// <summary>Copies the screen area into <see cref="copy"/>, resolving multisampling on the way.</summary>
    private void Resolve(int x, int y, int w, int h)
    {
        Framebuffers.BlitColor(Framebuffers.Window, x, y, w, h, copy.Id, 0, 0, w, h);
    }

    private void BrightPass(float threshold)
    {
        Raylib.BeginTextureMode(glowA);
        Raylib.BeginShaderMode(bright.Shader);
        bright.SetPass(new Vector2(1f / width, 1f / height), threshold);
        Raylib.DrawTexturePro(copy.Texture, Flipped(copy), new Rectangle(0, 0, glowA.Texture.Width, glowA.Texture.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    private void BlurPass()
    {
        var size = new Rectangle(0, 0, glowA.Texture.Width, glowA.Texture.Height);
        Raylib.BeginTextureMode(glowB);
        Raylib.BeginShaderMode(blur.Shader);
        blur.SetDirection(new Vector2(1f / size.Width, 0));
        Raylib.DrawTexturePro(glowA.Texture, Flipped(glowA), size, Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();

        Raylib.BeginTextureMode(glowA);
        Raylib.BeginShaderMode(blur.Shader);
        blur.SetDirection(new Vector2(0, 1f / size.Height));
        Raylib.DrawTexturePro(glowB.Texture, Flipped(glowB), size, Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>The whole of a target, upside down: targets keep their bottom row first, 2D drawing puts the first row on top.</summary>
    private static Rectangle Flipped(RenderTexture2D t) => new(0, 0, t.Texture.Width, -t.Texture.Height);

    private sealed class BrightProgram : ShaderProgram
    {
        private readonly int texel, threshold;

        public BrightProgram() : base("bright-pass", ShaderSources.UnlitVertex, ShaderSources.BrightFragment)
        {
            texel = Location("texel");
            threshold = Location("threshold");
        }

        public void SetPass(Vector2 texelSize, float cutoff)
        {
            Set(texel, texelSize);
            Set(threshold, cutoff);
        }
    }

    private sealed class BlurProgram : ShaderProgram
    {
        private readonly int direction;

        public BlurProgram() : base("blur", ShaderSources.UnlitVertex, ShaderSources.BlurFragment) => direction = Location("direction");

        public void SetDirection(Vector2 step) => Set(direction, step);
    }

    private sealed class CompositeProgram : ShaderProgram
    {
        private readonly int glowStrength, vignetteStrength;

        public CompositeProgram() : base("composite", ShaderSources.UnlitVertex, ShaderSources.CompositeFragment)
        {
            glowStrength = Location("glowStrength");
            vignetteStrength = Location("vignetteStrength");
        }

        public void SetStrengths(float glow, float vignette)
        {
            Set(glowStrength, glow);
            Set(vignetteStrength, vignette);
        }
    }
}
