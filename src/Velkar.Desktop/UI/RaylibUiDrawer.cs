using System.Numerics;
using Raylib_cs;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Engine.UI;
using Color = Velkar.Engine.Color;
using GpuColor = Raylib_cs.Color;

namespace Velkar.Desktop.UI;

/// <summary>
/// Draws the world's canvases over the 3D view: added after the renderer, it paints in its own
/// <see cref="OnRender"/>, inside the frame the renderer opened. It also gives the interface the real
/// font's measurements. The engine's y-up pixels are turned into the window's y-down ones here.
/// </summary>
public sealed class RaylibUiDrawer : IWorldSystem, IUiPainter
{
    private const int CornerSegments = 10;
    private const int GlowLayers = 8;

    private readonly World world;
    private readonly UiSystem ui;
    private readonly UiFonts fonts;
    private readonly GpuTextureCache textures;
    private readonly GlowProgram glow = new();
    private readonly TextRims rims;
    private float windowHeight;
    private bool clipping;
    private bool unloaded;

    /// <summary>Needs the window to be open: it loads the interface font. Pictures go through the renderer's GPU copies.</summary>
    public RaylibUiDrawer(World world, DesktopRenderer renderer)
    {
        this.world = world;
        textures = renderer.Textures;
        ui = world.GetOrAddSystem<UiSystem>();
        fonts = new UiFonts();
        rims = new TextRims(fonts);
        ui.FontMetrics = fonts;
    }

    // After the scene's cameras, so the interface lands on top.
    public SystemStage Stage => SystemStage.RenderInterface;

    public void OnRender()
    {
        if (unloaded) return;
        windowHeight = world.Screen.Height;
        rims.NextFrame();
        ui.Paint(this);
    }

    public void OnShutdown() => Unload();

    /// <summary>Frees the font on the GPU; call while the window is still open.</summary>
    public void Unload()
    {
        if (unloaded) return;
        unloaded = true;
        ui.FontMetrics = FixedFontMetrics.Instance;
        rims.Dispose();
        fonts.Dispose();
        glow.Unload();
    }

    // ---------------------------------------------------------------- primitives

    public void FillRect(Rect rect, float cornerRadius, Color color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var r = ToWindow(rect);
        float roundness = Roundness(rect, cornerRadius);
        if (roundness <= 0f) Raylib.DrawRectangleRec(r, ToGpu(color));
        else Raylib.DrawRectangleRounded(r, roundness, CornerSegments, ToGpu(color));
    }

    public void StrokeRect(Rect rect, float cornerRadius, float thickness, Color color)
    {
        if (color.A <= 0f || rect.Width <= 0f || rect.Height <= 0f) return;
        var r = ToWindow(rect);
        float roundness = Roundness(rect, cornerRadius);
        if (roundness <= 0f) Raylib.DrawRectangleLinesEx(r, thickness, ToGpu(color));
        else Raylib.DrawRectangleRoundedLinesEx(r, roundness, CornerSegments, thickness, ToGpu(color));
    }

    public void Glow(Rect rect, float cornerRadius, float spread, Color color)
    {
        if (color.A <= 0f || spread <= 0f || rect.Width < 0f || rect.Height < 0f) return;
        // The halo is faint rounded layers growing outwards, each spread / GlowLayers wider than the one inside it, that add
        // up as they fade with the distance. Each layer is the rectangle grown by its reach, so the one quad the program
        // draws tells a pixel's layers by its distance from the rectangle, and blends the colour once with their sum.
        Span<float> layerAlphas = stackalloc float[GlowLayers];
        for (int i = 1; i <= GlowLayers; i++)
        {
            float fade = 1f - (i - 1f) / GlowLayers;
            layerAlphas[i - 1] = (color with { A = color.A * fade * fade * 2f / GlowLayers }).ToColor32().A / 255f;
        }
        float radius = Math.Clamp(cornerRadius, 0f, Math.Min(rect.Width, rect.Height) * 0.5f);
        var outer = ToWindow(new Rect(rect.X - spread, rect.Y - spread, rect.Width + 2f * spread, rect.Height + 2f * spread));
        var half = new Vector2(outer.Width, outer.Height) * 0.5f;
        var c = ToGpu(color);

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginShaderMode(glow.Shader);
        glow.SetHalo(new Vector2(rect.Width, rect.Height) * 0.5f, radius, spread, layerAlphas);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(c.R, c.G, c.B, 255);
        // Texture coordinates carry the offset from the rectangle's centre in pixels; corners counter-clockwise on screen.
        Corner(outer.X, outer.Y, -half.X, -half.Y);
        Corner(outer.X, outer.Y + outer.Height, -half.X, half.Y);
        Corner(outer.X + outer.Width, outer.Y + outer.Height, half.X, half.Y);
        Corner(outer.X + outer.Width, outer.Y, half.X, -half.Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();

        static void Corner(float x, float y, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(x, y);
        }
    }

    public void DrawTexture(Texture texture, Rect region, Rect dest, Color tint, float rotationDegrees = 0f)
    {
        if (tint.A <= 0f) return;
        var gpu = textures.Get(texture);
        // Pictures and render targets keep their bottom row first, so the region is read upside down into the y-down window.
        var source = new Rectangle(region.X * gpu.Width, region.Y * gpu.Height, region.Width * gpu.Width, -region.Height * gpu.Height);
        var window = ToWindow(dest);
        if (rotationDegrees == 0f)
        {
            Raylib.DrawTexturePro(gpu, source, window, Vector2.Zero, 0f, ToGpu(tint));
            return;
        }
        // Turned about its centre; the window's y runs down, so a counter-clockwise turn is a negative angle there.
        var half = new Vector2(window.Width, window.Height) * 0.5f;
        var centred = new Rectangle(window.X + half.X, window.Y + half.Y, window.Width, window.Height);
        Raylib.DrawTexturePro(gpu, source, centred, half, -rotationDegrees, ToGpu(tint));
    }

    public void FillRadial(Texture? texture, Rect dest, float amount, bool clockwise, Color tint)
    {
        if (tint.A <= 0f || amount <= 0f || dest.Width <= 0f || dest.Height <= 0f) return;
        amount = Math.Min(amount, 1f);
        uint textureId = textures.Get(texture).Id;

        // The pie is cut from the rectangle, so its rim runs straight from corner to corner:
        // the start, the corners passed and the end are all the rim needs.
        float corner = MathF.Atan2(dest.Width, dest.Height) / MathF.Tau;
        Span<float> turns = stackalloc float[6];
        int count = 0;
        turns[count++] = 0f;
        foreach (float c in (ReadOnlySpan<float>)[corner, 0.5f - corner, 0.5f + corner, 1f - corner])
            if (c < amount) turns[count++] = c;
        turns[count++] = amount;

        var center = dest.Center;
        var c4 = ToGpu(tint);
        float sign = clockwise ? 1f : -1f;
        Rlgl.CheckRenderBatchLimit(count * 3);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(c4.R, c4.G, c4.B, c4.A);
        for (int i = 1; i < count; i++)
        {
            var previous = EdgePoint(dest, sign * turns[i - 1]);
            var next = EdgePoint(dest, sign * turns[i]);
            // Wound counter-clockwise as seen in the y-down window.
            var (first, second) = clockwise ? (next, previous) : (previous, next);
            Vertex(dest, center);
            Vertex(dest, first);
            Vertex(dest, second);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color)
    {
        if (color.A <= 0f || text.Length == 0) return;
        fonts.Draw(text, new Vector2(topLeft.X, windowHeight - topLeft.Y), pixelSize, ToGpu(color));
    }

    public void DrawTextOutline(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, float distance, Color color)
    {
        if (color.A <= 0f || text.Length == 0) return;
        rims.Draw(text, new Vector2(topLeft.X, windowHeight - topLeft.Y), pixelSize, distance, ToGpu(color), clipping);
    }

    public void BeginClip(Rect rect)
    {
        clipping = true;
        var r = ToWindow(rect);
        Raylib.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    public void EndClip()
    {
        clipping = false;
        Raylib.EndScissorMode();
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>The point of the rectangle's edge seen from its centre at <paramref name="turn"/> of a full turn from twelve o'clock, clockwise.</summary>
    private static Vector2 EdgePoint(Rect rect, float turn)
    {
        float angle = turn * MathF.Tau;
        var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        float hw = rect.Width * 0.5f, hh = rect.Height * 0.5f;
        float t = Math.Min(MathF.Abs(dir.X) > 1e-6f ? hw / MathF.Abs(dir.X) : float.MaxValue,
                           MathF.Abs(dir.Y) > 1e-6f ? hh / MathF.Abs(dir.Y) : float.MaxValue);
        return rect.Center + dir * t;
    }

    private void Vertex(Rect rect, Vector2 p)
    {
        Rlgl.TexCoord2f((p.X - rect.X) / rect.Width, (p.Y - rect.Y) / rect.Height);
        Rlgl.Vertex2f(p.X, windowHeight - p.Y);
    }

    private Rectangle ToWindow(Rect r) => new(r.X, windowHeight - r.Y - r.Height, r.Width, r.Height);

    private static float Roundness(Rect rect, float radius)
    {
        float half = Math.Min(rect.Width, rect.Height) * 0.5f;
        return half <= 0f ? 0f : Math.Clamp(radius / half, 0f, 1f);
    }

    /// <summary>The halo of <see cref="Glow"/>: the layers a pixel lies in, by its distance outside the rounded rectangle.</summary>
    private sealed class GlowProgram : ShaderProgram
    {
        private readonly int halfSize, radius, spread, coverage;
        // coverage[k]: the opacity of layers k+1 to the last blended one over the other.
        private readonly float[] coverages = new float[GlowLayers + 1];

        public GlowProgram() : base("interface glow", ShaderSources.UnlitVertex, ShaderSources.GlowFragment(GlowLayers))
        {
            halfSize = Location("halfSize");
            radius = Location("radius");
            spread = Location("spread");
            coverage = Location("coverage");
        }

        public void SetHalo(Vector2 half, float cornerRadius, float reach, ReadOnlySpan<float> layerAlphas)
        {
            coverages[GlowLayers] = 0f;
            for (int k = GlowLayers - 1; k >= 0; k--) coverages[k] = 1f - (1f - coverages[k + 1]) * (1f - layerAlphas[k]);
            Set(halfSize, half);
            Set(radius, cornerRadius);
            Set(spread, reach);
            Raylib.SetShaderValueV(Shader, coverage, coverages.AsSpan(), ShaderUniformDataType.Float, coverages.Length);
        }
    }

    private static GpuColor ToGpu(Color c)
    {
        var b = c.ToColor32();
        return new GpuColor(b.R, b.G, b.B, b.A);
    }
}
