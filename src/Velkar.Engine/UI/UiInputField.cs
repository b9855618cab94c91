using System.Globalization;

namespace Velkar.Engine.UI;

/// <summary>
/// A one-line text entry. While focused (pressed, or reached with Tab) it takes the typed characters at its
/// caret, printable ones only and up to <see cref="CharacterLimit"/> (0 = no limit); ←/→, Home and End move
/// the caret, Backspace and Delete remove the character before or after it (held, these keys repeat), and
/// Enter submits (<see cref="OnSubmit"/>) and ends the edit. Losing focus also ends it; every end raises
/// <see cref="OnEndEdit"/>. The text shows in <see cref="TextComponent"/>, on one line cut to its rectangle and
/// scrolled so the caret stays in view; <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    /// <summary>A held editing key repeats after this long, then every <see cref="RepeatInterval"/> (real seconds).</summary>
    public const float RepeatDelay = 0.45f, RepeatInterval = 0.035f;

    [Tuned] private string text = "";
    public int CharacterLimit;
    public UiText? TextComponent;
    public UiText? Placeholder;
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();
    public UiEvent<string> OnSubmit = new();
    public Color CaretColor = UiTheme.Cyan;

    private int caret;
    private float caretClock;
    private Key repeating;
    private float repeatClock;

    /// <summary>
    /// The entered text; setting it from code shows it without raising events, printable characters only and cut
    /// to the limit, with the caret at its end.
    /// </summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(Printable(value ?? ""));
            caret = text.Length;
            Show();
        }
    }

    /// <summary>Where the caret stands: the count of characters before it.</summary>
    public int CaretPosition
    {
        get => caret;
        set
        {
            caret = Math.Clamp(value, 0, text.Length);
            caretClock = 0f;
            KeepCaretInView();
        }
    }

    /// <summary>Canvas units of the text scrolled out of the field at its left, so the caret stays in view.</summary>
    public float ScrollOffset => TextComponent?.ScrollX ?? 0f;

    /// <summary>
    /// Whether a character may be entered: printable, of the basic plane (the interface's font has no more), and not a
    /// mark that only modifies the character before it (a combining accent, the emoji selector left over from a refused
    /// emoji), which the font cannot draw either; accented letters come precomposed from the keyboard.
    /// </summary>
    public static bool IsPrintable(char c) => char.GetUnicodeCategory(c) is not (UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
        or UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark);

    /// <summary>
    /// Puts <paramref name="typed"/> in at the caret as if typed: characters that are not printable are left out,
    /// and what does not fit under the limit is dropped. Raises <see cref="OnValueChanged"/> when the text changed.
    /// </summary>
    public void Insert(string typed)
    {
        string before = text;
        Put(typed);
        Edited(before);
    }

    private void Put(ReadOnlySpan<char> typed)
    {
        foreach (char c in typed)
        {
            if (!IsPrintable(c)) continue;
            if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
            text = text.Insert(caret, c.ToString());
            caret++;
        }
    }

    internal override bool TakesTyping => true;

    /// <summary>The keys that edit the text; each repeats while held.</summary>
    private static readonly Key[] EditingKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right];

    internal override void Typing(InputState input)
    {
        string before = text;
        int caretBefore = caret;
        // Editing keys the source placed among the characters apply in that order (a typo's Backspace, then the
        // right letter); the others after every character.
        var typed = input.HasTypedText ? input.TypedText : "";
        var placed = input.TypedKeys;
        int done = 0;
        for (int i = 0; i < placed.Count; i++)
        {
            int upTo = Math.Clamp(placed[i].After, done, typed.Length);
            Put(typed.AsSpan(done, upTo - done));
            done = upTo;
            Edit(placed[i].Key);
        }
        Put(typed.AsSpan(done));

        foreach (var key in EditingKeys)
            if (Pressed(input, key, IsPlaced(placed, key))) Edit(key);
        if (input.GetKeyDown(Key.Home) && !IsPlaced(placed, Key.Home)) Edit(Key.Home);
        if (input.GetKeyDown(Key.End) && !IsPlaced(placed, Key.End)) Edit(Key.End);

        if (caret != caretBefore)
        {
            caretClock = 0f;
            KeepCaretInView();
        }
        Edited(before);
    }

    private void Edit(Key key)
    {
        switch (key)
        {
            case Key.Backspace when caret > 0:
                text = text.Remove(caret - 1, 1);
                caret--;
                break;
            case Key.Delete when caret < text.Length:
                text = text.Remove(caret, 1);
                break;
            case Key.Left: caret = Math.Max(0, caret - 1); break;
            case Key.Right: caret = Math.Min(text.Length, caret + 1); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = text.Length; break;
        }
    }

    private static bool IsPlaced(IReadOnlyList<TypedKey> placed, Key key)
    {
        for (int i = 0; i < placed.Count; i++)
            if (placed[i].Key == key) return true;
        return false;
    }

    /// <summary>
    /// A key's press (unless already applied in its place among the characters), and while it stays held (the latest
    /// one pressed), its repeats.
    /// </summary>
    private bool Pressed(InputState input, Key key, bool pressApplied)
    {
        if (input.GetKeyDown(key))
        {
            repeating = key;
            repeatClock = -RepeatDelay;
            return !pressApplied;
        }
        if (repeating != key) return false;
        if (!input.GetKey(key))
        {
            repeating = Key.None;
            return false;
        }
        repeatClock += Time.UnscaledDeltaTime;
        if (repeatClock < RepeatInterval) return false;
        repeatClock -= RepeatInterval;
        return true;
    }

    private void Edited(string before)
    {
        if (ReferenceEquals(before, text)) return;
        caretClock = 0f;
        Show();
        OnValueChanged.Invoke(text);
    }

    /// <summary>Enter: the edit ends, then the text is submitted; a listener may give the keys back to the field (a refused entry).</summary>
    internal override void Submit()
    {
        World.Current.GetOrAddSystem<UiSystem>().SetFocus(null);
        OnSubmit.Invoke(text);
    }

    internal override void FocusChanged(bool focused)
    {
        caretClock = 0f;
        repeating = Key.None;
        if (!focused) OnEndEdit.Invoke(text);
    }

    internal override void PaintUnder(IUiPainter painter, UiSystem ui, float alpha)
    {
        base.PaintUnder(painter, ui, alpha);
        // Before the text paints: a field that changed size keeps its caret in view.
        KeepCaretInView(ui);
    }

    internal override void PaintOver(IUiPainter painter, UiSystem ui, float alpha)
    {
        base.PaintOver(painter, ui, alpha);
        if (!IsFocused || TextComponent is not { } shown) return;
        caretClock += Time.UnscaledDeltaTime;
        if (caretClock % 1f >= 0.55f) return;
        var bottom = shown.CaretPoint(ui.FontMetrics, caret, out float height);
        float w = Math.Max(2f, 2.5f * PixelsPerUnit.X);
        painter.FillRect(new Rect(bottom.X, bottom.Y + height * 0.12f, w, height * 0.76f), 0f, CaretColor with { A = CaretColor.A * alpha });
    }

    protected internal override void Awake()
    {
        caret = text.Length;
        Show();
    }

    /// <summary>Scrolls the text the least that brings the caret into the field, and no further than its end needs.</summary>
    private void KeepCaretInView(UiSystem? ui = null)
    {
        if (TextComponent is not { } shown || shown.Rect.Width <= 0f || shown.PixelsPerUnit.X <= 0f) return;
        shown.ClipsToRect = true;
        var metrics = (ui ?? World.Current.GetOrAddSystem<UiSystem>()).FontMetrics;
        float visible = shown.Rect.Width / shown.PixelsPerUnit.X;
        // Room for the caret's own width at the right edge.
        float room = Math.Max(0f, visible - 3f);
        float caretX = metrics.Measure(text, 0, caret, shown.FontSize);
        float whole = metrics.Measure(text, shown.FontSize);
        float scroll = shown.ScrollX;
        if (caretX < scroll) scroll = caretX;
        else if (caretX > scroll + room) scroll = caretX - room;
        scroll = Math.Clamp(scroll, 0f, Math.Max(0f, whole - room));
        shown.ScrollX = scroll;
    }

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    private static string Printable(string s)
    {
        foreach (char c in s)
            if (!IsPrintable(c)) return string.Concat(s.Where(IsPrintable));
        return s;
    }

    private void Show()
    {
        if (TextComponent is not null) TextComponent.Text = text;
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0;
        KeepCaretInView();
    }

    protected internal override void OnCopied(Component source)
    {
        var from = (UiInputField)source;
        OnValueChanged = new UiEvent<string>();
        OnValueChanged.CopyListenersFrom(from.OnValueChanged);
        OnEndEdit = new UiEvent<string>();
        OnEndEdit.CopyListenersFrom(from.OnEndEdit);
        OnSubmit = new UiEvent<string>();
        OnSubmit.CopyListenersFrom(from.OnSubmit);
    }
}
