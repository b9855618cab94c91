using System.Numerics;
using Raylib_cs;
using Velkar.Desktop.Rendering;
using Velkar.Engine;
using Velkar.Engine.UI;
using GpuColor = Raylib_cs.Color;

namespace Velkar.Desktop.UI;

/// <summary>
/// The rims of outlined texts (eight copies of the text around it, as the title's neon layers are drawn) painted once
/// into a picture of their own and then drawn as one quad a frame. The copies are as large as the text, see-through and
/// overlapping: on a software rasteriser the title's alone blend more pixels a frame than two whole screens. A picture
/// is kept while its rim is asked for with the same text, size, distance, colour and place within a pair of pixels; it
/// is made once the same rim has been asked for on two frames, so a rim that changes every frame (a fade) is drawn copy
/// by copy.
/// </summary>
internal sealed class TextRims : IDisposable
{
    private const int Slots = 8;
    /// <summary>Frames an unused picture is kept.</summary>
    private const int KeepFrames = 120;
    /// <summary>Largest picture made; a rim larger than this is drawn copy by copy.</summary>
    private const int MaxSide = 4096;

    private sealed class Rim
    {
        public char[] Text = new char[32];
        public int Length;
        public float PixelSize, Distance;
        public GpuColor Color;
        /// <summary>Where the text starts within its pair of pixels.</summary>
        public Vector2 Fraction;
        public int LastAsked = int.MinValue;
        /// <summary>Asked for the same way on an earlier frame.</summary>
        public bool Steady;
        public RenderTexture2D Picture;
        public bool Painted;
        public int Margin;

        public bool Matches(ReadOnlySpan<char> text, float pixelSize, float distance, GpuColor color, Vector2 fraction) =>
            PixelSize == pixelSize && Distance == distance && Fraction == fraction && Color.R == color.R && Color.G == color.G
            && Color.B == color.B && Color.A == color.A && text.SequenceEqual(Text.AsSpan(0, Length));
    }

    private readonly UiFonts fonts;
    private readonly Rim[] rims = new Rim[Slots];
    private int frame;

    public TextRims(UiFonts fonts)
    {
        this.fonts = fonts;
        for (int i = 0; i < Slots; i++) rims[i] = new Rim();
    }

    /// <summary>Once a frame, before the interface is painted: pictures no longer asked for are let go.</summary>
    public void NextFrame()
    {
        frame++;
        foreach (var rim in rims)
            if (rim.Painted && frame - rim.LastAsked > KeepFrames) Free(rim);
    }

    /// <summary>
    /// The rim of <paramref name="text"/> whose line box starts at <paramref name="topLeft"/> (window pixels, y down):
    /// the text <paramref name="distance"/> pixels away in eight directions. <paramref name="clipped"/> draws it copy by copy.
    /// </summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, float distance, GpuColor color, bool clipped)
    {
        // Glyphs are drawn at rounded places, half-way cases to the even pixel: a picture placed an even number of pixels
        // from where its copies would have gone rounds them exactly as they would have rounded.
        var corner = new Vector2(2f * MathF.Floor(topLeft.X * 0.5f), 2f * MathF.Floor(topLeft.Y * 0.5f));
        var fraction = topLeft - corner;
        var rim = clipped ? null : Ask(text, pixelSize, distance, color, fraction);
        if (rim is null || !rim.Steady || !(rim.Painted || Paint(rim)))
        {
            DrawCopies(text, topLeft, pixelSize, distance, color);
            return;
        }
        var picture = rim.Picture.Texture;
        Rlgl.SetBlendMode(BlendMode.AlphaPremultiply);
        Raylib.DrawTexturePro(picture, new Rectangle(0, 0, picture.Width, -picture.Height),
            new Rectangle(corner.X - rim.Margin, corner.Y - rim.Margin, picture.Width, picture.Height), Vector2.Zero, 0f, GpuColor.White);
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    private void DrawCopies(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, float distance, GpuColor color)
    {
        for (int k = 0; k < IUiPainter.OutlineCopies; k++) fonts.Draw(text, topLeft + IUiPainter.OutlineOffset(k, distance), pixelSize, color);
    }

    /// <summary>The slot of this rim, taken over from the least useful one if none holds it yet.</summary>
    private Rim Ask(ReadOnlySpan<char> text, float pixelSize, float distance, GpuColor color, Vector2 fraction)
    {
        Rim? spare = null;
        foreach (var rim in rims)
        {
            if (rim.Matches(text, pixelSize, distance, color, fraction))
            {
                if (rim.LastAsked < frame) rim.Steady = true;
                rim.LastAsked = frame;
                return rim;
            }
            // Rims of changing texts go first, then the longest unused.
            if (spare is null || (spare.Steady, spare.LastAsked).CompareTo((rim.Steady, rim.LastAsked)) > 0) spare = rim;
        }
        var taken = spare!;
        if (taken.Painted) Free(taken);
        if (taken.Text.Length < text.Length) taken.Text = new char[text.Length];
        text.CopyTo(taken.Text);
        taken.Length = text.Length;
        (taken.PixelSize, taken.Distance, taken.Color, taken.Fraction) = (pixelSize, distance, color, fraction);
        taken.Steady = false;
        taken.LastAsked = frame;
        return taken;
    }

    /// <summary>Paints the eight copies into the rim's picture; false if it would be too large.</summary>
    private bool Paint(Rim rim)
    {
        var text = rim.Text.AsSpan(0, rim.Length);
        // Room for the distance and for glyphs that reach past their line box.
        int margin = 2 * (int)MathF.Ceiling((rim.Distance + rim.PixelSize * 0.25f) * 0.5f) + 4;
        float width = 0f;
        foreach (char c in text) width += fonts.Advance(c, rim.PixelSize);
        int w = (int)MathF.Ceiling(width) + 2 * margin, h = (int)MathF.Ceiling(fonts.LineHeight(rim.PixelSize)) + 2 * margin;
        if (w > MaxSide || h > MaxSide) return false;
        rim.Picture = Raylib.LoadRenderTexture(w, h);
        rim.Margin = margin;
        rim.Painted = true;

        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(rim.Picture);
        Raylib.ClearBackground(new GpuColor(0, 0, 0, 0));
        // The copies blend over each other as they would over the screen while their coverage adds up in alpha: the
        // picture keeps its colour already multiplied by it, and goes over the screen as such.
        GlBlend.ApplySeparate(BlendFactor.SrcAlpha, BlendFactor.OneMinusSrcAlpha, BlendFactor.One, BlendFactor.OneMinusSrcAlpha);
        DrawCopies(text, new Vector2(margin, margin) + rim.Fraction, rim.PixelSize, rim.Distance, rim.Color);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.EndTextureMode();
        return true;
    }

    private static void Free(Rim rim)
    {
        Raylib.UnloadRenderTexture(rim.Picture);
        rim.Painted = false;
    }

    public void Dispose()
    {
        foreach (var rim in rims)
            if (rim.Painted) Free(rim);
    }
}
