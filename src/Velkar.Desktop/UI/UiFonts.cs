using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Desktop.UI;

/// <summary>
/// The interface's font, DejaVu Sans, loaded at a few sizes so that small and large texts both stay crisp
/// (each text is drawn from the smallest loaded size at least as large, scaled down). Without the font file
/// raylib's built-in font is used. Also measures text for the interface's layout with the same glyphs.
/// </summary>
internal sealed class UiFonts : IFontMetrics, IDisposable
{
    private const string FallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly int[] Sizes = [24, 48, 96];

    /// <summary>Share of the font size left above the glyphs in a line, so lines are evenly spaced.</summary>
    private const float LineSpacing = 1.2f;

    private readonly Font[] fonts;
    private readonly bool ownsFonts;
    private readonly float[] advances = new float[char.MaxValue + 1];
    private readonly float measuredAt;

    public UiFonts()
    {
        string? path = FindFontFile();
        var loaded = path is null ? null : Load(path);
        ownsFonts = loaded is not null;
        if (loaded is null) Log.Warning("The interface font was not found; using raylib's built-in font.");
        fonts = loaded ?? [Raylib.GetFontDefault()];
        var largest = fonts[^1];
        measuredAt = largest.BaseSize;
        foreach (int c in Codepoints())
            if (c <= char.MaxValue) advances[c] = GlyphAdvance(largest, c);
        float unknown = advances['?'];
        for (int c = 0; c < advances.Length; c++)
            if (advances[c] == 0f && c >= ' ') advances[c] = unknown;
    }

    public float Advance(char c, float fontSize) => advances[c] * fontSize / measuredAt;

    public float LineHeight(float fontSize) => fontSize * LineSpacing;

    /// <summary>Draws one line; the top of its line box is at <paramref name="topLeft"/> in window coordinates (y down).</summary>
    public void Draw(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Raylib_cs.Color color)
    {
        var font = FontFor(pixelSize);
        float x = topLeft.X;
        float y = topLeft.Y + pixelSize * (LineSpacing - 1f) * 0.5f;
        foreach (char c in text)
        {
            if (c != ' ') Raylib.DrawTextCodepoint(font, c, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color);
            x += Advance(c, pixelSize);
        }
    }

    private static Font[]? Load(string path)
    {
        var codepoints = Codepoints();
        var loaded = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            loaded[i] = Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(loaded[i]))
            {
                for (int j = 0; j < i; j++) Raylib.UnloadFont(loaded[j]);
                return null;
            }
            Raylib.SetTextureFilter(loaded[i].Texture, TextureFilter.Bilinear);
        }
        return loaded;
    }

    private Font FontFor(float pixelSize)
    {
        foreach (var f in fonts)
            if (f.BaseSize >= pixelSize) return f;
        return fonts[^1];
    }

    private static float GlyphAdvance(Font font, int codepoint)
    {
        var glyph = Raylib.GetGlyphInfo(font, codepoint);
        return glyph.AdvanceX > 0 ? glyph.AdvanceX : Raylib.GetGlyphAtlasRec(font, codepoint).Width;
    }

    /// <summary>Printable ASCII, Latin-1 and the few symbols the game's texts use.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2022, 0x22EE, 0x2026, 0x2013, 0x2014, 0x2019, 0x201C, 0x201D, 0x20AC, 0x2190, 0x2192, 0x2191, 0x2193, 0x2605, 0x2665, 0x00D7]);
        return list.Distinct().ToArray();
    }

    private static string? FindFontFile()
    {
        try
        {
            using var fc = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", "DejaVu Sans"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (fc is not null)
            {
                string found = fc.StandardOutput.ReadToEnd().Trim();
                fc.WaitForExit(2000);
                if (found.Length > 0 && File.Exists(found)) return found;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this machine: try the usual place.
        }
        return File.Exists(FallbackPath) ? FallbackPath : null;
    }

    public void Dispose()
    {
        if (!ownsFonts) return;
        foreach (var f in fonts) Raylib.UnloadFont(f);
    }
}
