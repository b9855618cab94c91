using System.Numerics;
using Raylib_cs;
using Velkar.Engine;
using RlColor = Raylib_cs.Color;

namespace Velkar.Desktop.Rendering;

/// <summary>
/// Bloom and vignette over what a camera draws on the screen. The camera draws into a picture of its own
/// (<see cref="BeginScene"/>) instead of the window; its bright parts are gathered into a picture an eighth of its size
/// and blurred there, then one pass writes the picture into the window with the glow added and the corners darkened
/// (<see cref="Apply"/>). On a software rasteriser every full-screen pass costs about as much as a texture lookup on
/// each pixel, and every pass whatever its size a wait for all of its threads, so the picture is never copied, the
/// last pass blends nothing and the glow takes as few passes as it can: gather, across, down.
/// </summary>
internal sealed class PostEffects
{
    private const int Downscale = 8;

    private readonly GatherProgram gather = new(Downscale);
    private readonly BlurProgram blur = new();
    private readonly CompositeProgram composite = new();
    private RenderTexture2D scene, glowA, glowB;
    private int width, height;

    /// <summary>True when <paramref name="layer"/> changes the picture at all.</summary>
    public static bool Changes(PostProcessLayer layer) => HasGlow(layer) || Darkening(layer) > 0;

    /// <summary>
    /// Starts the camera's picture: what it draws until <see cref="Apply"/> goes into a target the size of its screen area
    /// (GL pixels, origin bottom-left), drawn at (0, 0). A camera that does not clear its colour draws over what the window
    /// shows there, so that is copied in first (the depth of what drew it is not: it starts cleared).
    /// </summary>
    public void BeginScene(int x, int y, int w, int h, bool keepsWhatIsUnder)
    {
        EnsureTargets(w, h);
        if (keepsWhatIsUnder) Framebuffers.BlitColor(Framebuffers.Window, x, y, w, h, scene.Id, 0, 0, w, h);
        Raylib.BeginTextureMode(scene);
        if (!keepsWhatIsUnder) return;
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>The camera's picture while it is being drawn.</summary>
    public uint SceneFramebuffer => scene.Id;

    /// <summary>Ends the camera's picture and writes it into its screen area with <paramref name="layer"/>'s effects.</summary>
    public void Apply(PostProcessLayer layer, int x, int y, int w, int h)
    {
        Raylib.EndTextureMode();
        // The passes write what they work out, alpha included: nothing is blended until the picture is done.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        float darken = Darkening(layer);
        if (HasGlow(layer))
        {
            Gather(layer.BloomThreshold);
            DrawInto(glowB, blur, glowA, new Vector2(1f / glowA.Texture.Width, 0), 1f, 0f);
            DrawInto(glowA, blur, glowB, new Vector2(0, 1f / glowA.Texture.Height), layer.BloomIntensity, darken);
        }
        else DrawInto(glowA, blur, glowB, new Vector2(0, 0), 0f, darken);

        Raylib.BeginShaderMode(composite.Shader);
        composite.Set(glowA.Texture, x, y);
        Raylib.DrawTexturePro(scene.Texture, Flipped(scene), new Rectangle(x, Raylib.GetRenderHeight() - y - h, w, h), Vector2.Zero, 0, RlColor.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    public void Unload()
    {
        FreeTargets();
        gather.Unload();
        blur.Unload();
        composite.Unload();
    }

    private static bool HasGlow(PostProcessLayer layer) => layer.Bloom && layer.BloomIntensity > 0;

    private static float Darkening(PostProcessLayer layer) => layer.Vignette ? Math.Clamp(layer.VignetteIntensity, 0f, 1f) : 0f;

    private void EnsureTargets(int w, int h)
    {
        if (w == width && h == height) return;
        FreeTargets();
        width = w;
        height = h;
        scene = Raylib.LoadRenderTexture(w, h);
        glowA = Raylib.LoadRenderTexture(Math.Max(1, w / Downscale), Math.Max(1, h / Downscale));
        glowB = Raylib.LoadRenderTexture(Math.Max(1, w / Downscale), Math.Max(1, h / Downscale));
        foreach (var t in new[] { scene, glowA, glowB })
        {
            Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            // Clamped, so the blur does not pull the bottom edge's glow onto the top one.
            Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }
    }

    private void FreeTargets()
    {
        if (width == 0) return;
        Raylib.UnloadRenderTexture(scene);
        Raylib.UnloadRenderTexture(glowA);
        Raylib.UnloadRenderTexture(glowB);
        width = height = 0;
    }

    /// <summary>What is brighter than the threshold, shrunk into glowA: each of its pixels the mean of the block it covers.</summary>
    private void Gather(float threshold)
    {
        Raylib.BeginTextureMode(glowA);
        Raylib.BeginShaderMode(gather.Shader);
        gather.Prepare(threshold, new Vector2(1f / scene.Texture.Width, 1f / scene.Texture.Height));
        Raylib.DrawTexturePro(scene.Texture, Flipped(scene), new Rectangle(0, 0, glowA.Texture.Width, glowA.Texture.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// One pass of the blur from <paramref name="source"/> into <paramref name="destination"/>, <paramref name="step"/>
    /// apart. The pass down leaves in glowA what the picture takes: the glow at its strength and, in alpha, how much
    /// of the picture stays after the vignette.
    /// </summary>
    private static void DrawInto(RenderTexture2D destination, BlurProgram program, RenderTexture2D source, Vector2 step, float glowStrength, float darken)
    {
        Raylib.BeginTextureMode(destination);
        Raylib.BeginShaderMode(program.Shader);
        program.Set(step, glowStrength, darken);
        Raylib.DrawTexturePro(source.Texture, Flipped(source), new Rectangle(0, 0, destination.Texture.Width, destination.Texture.Height), Vector2.Zero, 0, RlColor.White);
        Raylib.EndShaderMode();
        Raylib.EndTextureMode();
    }

    /// <summary>The whole of a target, upside down: targets keep their bottom row first, 2D drawing puts the first row on top.</summary>
    private static Rectangle Flipped(RenderTexture2D t) => new(0, 0, t.Texture.Width, -t.Texture.Height);

    private sealed class GatherProgram : ShaderProgram
    {
        private readonly int threshold, texel;

        public GatherProgram(int factor) : base("glow gather", ShaderSources.UnlitVertex, ShaderSources.GlowGatherFragment(factor))
        {
            threshold = Location("threshold");
            texel = Location("texel");
        }

        public void Prepare(float cutoff, Vector2 pictureTexel)
        {
            Set(threshold, cutoff);
            Set(texel, pictureTexel);
        }
    }

    private sealed class BlurProgram : ShaderProgram
    {
        private readonly int direction, glowStrength, vignetteStrength;

        public BlurProgram() : base("blur", ShaderSources.UnlitVertex, ShaderSources.GlowBlurFragment)
        {
            direction = Location("direction");
            glowStrength = Location("glowStrength");
            vignetteStrength = Location("vignetteStrength");
        }

        public void Set(Vector2 step, float glow, float vignette)
        {
            Set(direction, step);
            Set(glowStrength, glow);
            Set(vignetteStrength, vignette);
        }
    }

    private sealed class CompositeProgram : ShaderProgram
    {
        private readonly int glowTexture, areaOrigin;

        public CompositeProgram() : base("composite", ShaderSources.UnlitVertex, ShaderSources.CompositeFragment)
        {
            glowTexture = Location("glowTexture");
            areaOrigin = Location("areaOrigin");
        }

        public void Set(Raylib_cs.Texture2D glow, int x, int y)
        {
            Raylib.SetShaderValueTexture(Shader, glowTexture, glow);
            Raylib.SetShaderValue(Shader, areaOrigin, new Vector2(x, y), ShaderUniformDataType.Vec2);
        }
    }
}
