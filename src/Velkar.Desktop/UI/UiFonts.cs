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
/// The alphabets of names players type beyond Latin-1 (Łukasz, Σοφία, Дмитрий) come from one more font at a middle
/// size, scaled to every size, so the sized fonts' atlases stay as small as the game's own texts need.
/// </summary>
internal sealed class UiFonts : IFontMetrics, IDisposable
{
    private const string FallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private static readonly int[] Sizes = [24, 48, 96];
    /// <summary>Latin Extended-A, Greek, Cyrillic.</summary>
    private static readonly (int From, int To)[] NameAlphabets = [(0x100, 0x180), (0x386, 0x3CF), (0x400, 0x460)];
    private const int NameAlphabetsSize = 48;

    /// <summary>Share of the font size left above the glyphs in a line, so lines are evenly spaced.</summary>
    private const float LineSpacing = 1.2f;

    private readonly Font[] fonts;
    /// <summary>The name alphabets; without the font file, raylib's built-in font.</summary>
    private readonly Font letters;
    private readonly bool ownsFonts;
    private readonly float[] advances = new float[char.MaxValue + 1];
    private readonly float measuredAt;

    public UiFonts()
    {
        string? path = FindFontFile();
        var loaded = path is null ? null : Load(path);
        ownsFonts = loaded is not null;
        if (loaded is null) Log.Warning("The interface font was not found; using raylib's built-in font.");
        fonts = loaded?.Fonts ?? [Raylib.GetFontDefault()];
        letters = loaded?.Letters ?? fonts[0];
        var largest = fonts[^1];
        measuredAt = largest.BaseSize;
        foreach (int c in Codepoints())
            if (c <= char.MaxValue) advances[c] = GlyphAdvance(largest, c);
        if (ownsFonts)
            foreach (int c in NameAlphabetCodepoints()) advances[c] = GlyphAdvance(letters, c) * measuredAt / letters.BaseSize;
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
            if (c != ' ') Raylib.DrawTextCodepoint(InNameAlphabets(c) ? letters : font, c, new Vector2(MathF.Round(x), MathF.Round(y)), pixelSize, color);
            x += Advance(c, pixelSize);
        }
    }

    /// <summary>The sized fonts and the name alphabets' font; null (nothing left loaded) if one of them fails.</summary>
    private static (Font[] Fonts, Font Letters)? Load(string path)
    {
        var loaded = new List<Font>();
        bool LoadOne(int size, int[] codepoints)
        {
            var font = Raylib.LoadFontEx(path, size, codepoints, codepoints.Length);
            if (!Raylib.IsFontValid(font)) return false;
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            loaded.Add(font);
            return true;
        }
        var codepoints = Codepoints();
        if (Sizes.All(size => LoadOne(size, codepoints)) && LoadOne(NameAlphabetsSize, NameAlphabetCodepoints()))
            return (loaded.Take(Sizes.Length).ToArray(), loaded[^1]);
        foreach (var font in loaded) Raylib.UnloadFont(font);
        return null;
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

    private static bool InNameAlphabets(char c)
    {
        foreach (var (from, to) in NameAlphabets)
            if (c >= from && c < to) return true;
        return false;
    }

    private static int[] NameAlphabetCodepoints() => NameAlphabets.SelectMany(r => Enumerable.Range(r.From, r.To - r.From)).ToArray();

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
        Raylib.UnloadFont(letters);
    }
}
