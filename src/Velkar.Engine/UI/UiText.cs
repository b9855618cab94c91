using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Velkar.Engine.UI;

public enum TextAlignment
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public enum TextEffect { None, Shadow, Outline }

/// <summary>
/// A text in its rectangle: font size in canvas units, alignment, colour, an optional shadow or outline,
/// and word wrapping at the rectangle's width ('\n' always breaks). Lines are measured again only when
/// the text, size, width or wrap setting change, so rewriting the same string every frame costs nothing.
/// A number shown with <see cref="SetNumber"/>, or a line with values in it shown with <see cref="SetText"/>, needs
/// no string: a counter or a countdown that changes every few frames allocates nothing.
/// Texts do not catch the pointer unless <see cref="UiGraphic.RaycastTarget"/> is set.
/// </summary>
public sealed class UiText : UiGraphic
{
    private readonly record struct Line(int Start, int Length, float Width);

    [Tuned] private string text = "";
    // While showsChars is set the text is the first charCount of chars (a copy has a buffer of its own); Text makes
    // its string only when read.
    [Tuned] private bool showsChars;
    [Tuned] private char[]? chars;
    [Tuned] private int charCount;
    // Where SetText writes its line before it is compared with what is shown.
    private char[] spare = [];
    // Goes up whenever what the text shows changes, so the layout knows when to measure again.
    private int version;
    public float FontSize = 32f;
    public TextAlignment Alignment = TextAlignment.MiddleCenter;
    public bool Wrap = true;
    public TextEffect Effect;
    public Color EffectColor = new(0f, 0f, 0f, 0.7f);
    /// <summary>Offset of the shadow, or thickness of the outline, in canvas units.</summary>
    public Vector2 EffectDistance = new(2f, -2f);

    /// <summary>Canvas units of the line scrolled out at the left (a text field keeps its caret in view so).</summary>
    internal float ScrollX;
    /// <summary>Draws only inside its rectangle: a text field's text scrolls under its edges.</summary>
    internal bool ClipsToRect;

    private readonly List<Line> lines = new(2);
    private int laidVersion = -1;
    private float laidSize, laidWidth;
    private bool laidWrap;
    private IFontMetrics? laidMetrics;

    public UiText() => RaycastTarget = false;

    public string Text
    {
        get
        {
            if (showsChars)
            {
                text = Chars.ToString();
                showsChars = false;
            }
            return text;
        }
        set
        {
            value ??= "";
            if (!showsChars && string.Equals(text, value, StringComparison.Ordinal)) return;
            showsChars = false;
            text = value;
            version++;
        }
    }

    /// <summary>Shows <paramref name="value"/> in invariant digits, as <c>Text = value.ToString()</c> would, without making a string.</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int length, default, CultureInfo.InvariantCulture);
        SetChars(digits[..length]);
    }

    /// <summary>
    /// Shows a line with values in it (<c>SetText($"NEED {n} MORE")</c>), as <c>Text = $"…"</c> would with invariant
    /// digits, without making a string.
    /// </summary>
    public void SetText([InterpolatedStringHandlerArgument("")] ref UiTextLine line) => SetChars(line.Written);

    /// <summary>The spare buffer, grown to hold at least <paramref name="atLeast"/> characters (what it held is kept).</summary>
    internal Span<char> Spare(int atLeast)
    {
        if (spare.Length < atLeast) Array.Resize(ref spare, Math.Max(atLeast, 2 * spare.Length));
        return spare;
    }

    private void SetChars(ReadOnlySpan<char> shown)
    {
        if (showsChars && shown.SequenceEqual(Chars)) return;
        // Room for a somewhat longer text than this one, so a counter soon stops needing more.
        if (chars is null || chars.Length < shown.Length) chars = new char[Math.Max(shown.Length + 8, 2 * (chars?.Length ?? 0))];
        shown.CopyTo(chars);
        charCount = shown.Length;
        showsChars = true;
        version++;
    }

    /// <summary>What the text shows.</summary>
    private ReadOnlySpan<char> Chars => showsChars ? chars.AsSpan(0, charCount) : text;

    /// <summary>Lines of the latest layout (at the last drawn width).</summary>
    public int LineCount => lines.Count;

    /// <summary>Characters of line <paramref name="index"/> of the latest layout.</summary>
    public string LineText(int index) => Chars.Slice(lines[index].Start, lines[index].Length).ToString();

    /// <summary>Width in canvas units of the text on one line per paragraph.</summary>
    public float PreferredWidth(IFontMetrics metrics)
    {
        float widest = 0f, width = 0f;
        foreach (char c in Chars)
        {
            if (c == '\n') { widest = Math.Max(widest, width); width = 0f; continue; }
            width += metrics.Advance(c, FontSize);
        }
        return Math.Max(widest, width);
    }

    /// <summary>Breaks the text into lines for a rectangle <paramref name="width"/> canvas units wide.</summary>
    public void Layout(IFontMetrics metrics, float width)
    {
        if (laidVersion == version && laidSize == FontSize && laidWidth == width && laidWrap == Wrap && laidMetrics == metrics) return;
        laidVersion = version;
        laidSize = FontSize;
        laidWidth = width;
        laidWrap = Wrap;
        laidMetrics = metrics;
        lines.Clear();
        var chars = Chars;
        if (chars.Length == 0) return;
        int start = 0;
        while (true)
        {
            int end = chars[start..].IndexOf('\n');
            end = end < 0 ? chars.Length : start + end;
            if (Wrap) WrapParagraph(metrics, chars, start, end, width);
            else lines.Add(new Line(start, end - start, metrics.Measure(chars[start..end], FontSize)));
            if (end == chars.Length) break;
            start = end + 1;
        }
    }

    private void WrapParagraph(IFontMetrics metrics, ReadOnlySpan<char> text, int start, int end, float maxWidth)
    {
        int lineStart = start, lastSpace = -1;
        float width = 0f, widthBeforeSpace = 0f;
        for (int i = start; i < end; i++)
        {
            char c = text[i];
            float advance = metrics.Advance(c, FontSize);
            if (c == ' ')
            {
                lastSpace = i;
                widthBeforeSpace = width;
            }
            else if (width + advance > maxWidth && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add(new Line(lineStart, lastSpace - lineStart, widthBeforeSpace));
                    lineStart = lastSpace + 1;
                    width = metrics.Measure(text[lineStart..i], FontSize);
                }
                else
                {
                    // A word longer than the line is cut where it overflows.
                    lines.Add(new Line(lineStart, i - lineStart, width));
                    lineStart = i;
                    width = 0f;
                }
                lastSpace = -1;
            }
            width += advance;
        }
        lines.Add(new Line(lineStart, end - lineStart, width));
    }

    internal override void Paint(IUiPainter painter, UiSystem ui, float alpha)
    {
        var tint = PaintColor(alpha);
        if (tint.A <= 0f || Chars.Length == 0) return;
        var metrics = ui.FontMetrics;
        LayoutAtDrawnWidth(metrics);
        var ppu = PixelsPerUnit;
        float pixelSize = FontSize * ppu.Y;
        var effectTint = EffectColor with { A = EffectColor.A * alpha };
        var effectOffset = EffectDistance * ppu;

        if (ClipsToRect) painter.BeginClip(Rect);
        var chars = Chars;
        for (int i = 0; i < lines.Count; i++)
        {
            var line = lines[i];
            var shown = chars.Slice(line.Start, line.Length);
            var at = LineTopLeft(metrics, i, line.Width) - new Vector2(ScrollX * ppu.X, 0f);
            if (Effect == TextEffect.Shadow)
                painter.DrawText(shown, at + effectOffset, pixelSize, effectTint);
            else if (Effect == TextEffect.Outline)
                painter.DrawTextOutline(shown, at, pixelSize, MathF.Abs(effectOffset.X), effectTint);
            painter.DrawText(shown, at, pixelSize, tint);
        }
        if (ClipsToRect) painter.EndClip();
    }

    /// <summary>
    /// Where a caret before character <paramref name="index"/> of the first line goes, after the scroll: its bottom
    /// point on screen, and its height in pixels.
    /// </summary>
    internal Vector2 CaretPoint(IFontMetrics metrics, int index, out float height)
    {
        LayoutAtDrawnWidth(metrics);
        height = metrics.LineHeight(FontSize) * PixelsPerUnit.Y;
        float width = lines.Count == 0 ? 0f : lines[0].Width;
        var topLeft = LineTopLeft(metrics, 0, width);
        var chars = Chars;
        float before = metrics.Measure(chars[..Math.Clamp(index, 0, chars.Length)], FontSize);
        return new Vector2(topLeft.X + (before - ScrollX) * PixelsPerUnit.X, topLeft.Y - height);
    }

    private void LayoutAtDrawnWidth(IFontMetrics metrics) =>
        Layout(metrics, PixelsPerUnit.X > 0f ? Rect.Width / PixelsPerUnit.X : 0f);

    private Vector2 LineTopLeft(IFontMetrics metrics, int index, float lineWidth)
    {
        var ppu = PixelsPerUnit;
        var rect = Rect;
        float lineHeight = metrics.LineHeight(FontSize) * ppu.Y;
        float blockHeight = Math.Max(1, lines.Count) * lineHeight;
        int column = (int)Alignment % 3, row = (int)Alignment / 3;
        float top = row switch
        {
            0 => rect.Y + rect.Height,
            1 => rect.Y + (rect.Height + blockHeight) * 0.5f,
            _ => rect.Y + blockHeight,
        };
        float x = rect.X + (rect.Width - lineWidth * ppu.X) * column * 0.5f;
        return new Vector2(x, top - index * lineHeight);
    }
}

/// <summary>
/// The line of a <see cref="UiText.SetText"/>, written into the text's spare buffer: strings as they are, whole numbers
/// in invariant digits with their format (<c>{minutes:00}</c>). Nothing is boxed, so no frame allocates whichever way
/// the runtime has compiled the caller.
/// </summary>
[InterpolatedStringHandler]
public ref struct UiTextLine
{
    private readonly UiText text;
    private int length;

    public UiTextLine(int literalLength, int formattedCount, UiText text)
    {
        this.text = text;
        length = 0;
        text.Spare(literalLength + MostIntDigits * formattedCount);
    }

    // A sign and ten digits.
    private const int MostIntDigits = 11;

    internal readonly ReadOnlySpan<char> Written => text.Spare(length)[..length];

    public void AppendLiteral(string value) => AppendFormatted(value);

    public void AppendFormatted(string? value)
    {
        var chars = value.AsSpan();
        chars.CopyTo(text.Spare(length + chars.Length)[length..]);
        length += chars.Length;
    }

    public void AppendFormatted(int value, string? format = null)
    {
        int room = MostIntDigits, written;
        // A format may write more than the digits ("Level 000"): room grows until it fits.
        while (!value.TryFormat(text.Spare(length + room)[length..], out written, format, CultureInfo.InvariantCulture)) room *= 2;
        length += written;
    }
}
