namespace Velkar.Engine.UI;

/// <summary>
/// A one-line text entry. While focused (pressed, or reached with Tab) it takes the typed characters up to
/// <see cref="CharacterLimit"/> (0 = no limit), Backspace deletes the last one, and Enter submits
/// (<see cref="OnSubmit"/>) and ends the edit. Losing focus also ends it; every end raises
/// <see cref="OnEndEdit"/>. The text shows in <see cref="TextComponent"/>; <see cref="Placeholder"/> shows while it is empty.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    [Tuned] private string text = "";
    public int CharacterLimit;
    public UiText? TextComponent;
    public UiText? Placeholder;
    public UiEvent<string> OnValueChanged = new();
    public UiEvent<string> OnEndEdit = new();
    public UiEvent<string> OnSubmit = new();
    public Color CaretColor = UiTheme.Cyan;

    private float caretClock;

    /// <summary>The entered text; setting it from code shows it (cut to the limit) without raising events.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = Limit(value ?? "");
            Show();
        }
    }

    internal override bool TakesTyping => true;

    internal override void Typing(InputState input)
    {
        string before = text;
        if (input.HasTypedText)
        {
            foreach (char c in input.TypedText)
            {
                if (char.IsControl(c)) continue;
                if (CharacterLimit > 0 && text.Length >= CharacterLimit) break;
                text += c;
            }
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        if (ReferenceEquals(before, text)) return;
        caretClock = 0f;
        Show();
        OnValueChanged.Invoke(text);
    }

    internal override void Submit()
    {
        OnSubmit.Invoke(text);
        World.Current.GetOrAddSystem<UiSystem>().SetFocus(null);
    }

    internal override void FocusChanged(bool focused)
    {
        caretClock = 0f;
        if (!focused) OnEndEdit.Invoke(text);
    }

    internal override void PaintOver(IUiPainter painter, UiSystem ui, float alpha)
    {
        base.PaintOver(painter, ui, alpha);
        if (!IsFocused || TextComponent is null) return;
        caretClock += Time.UnscaledDeltaTime;
        if (caretClock % 1f >= 0.55f) return;
        var bottom = TextComponent.EndOfText(ui.FontMetrics, out float height);
        float w = Math.Max(2f, 2.5f * PixelsPerUnit.X);
        painter.FillRect(new Rect(bottom.X + w, bottom.Y + height * 0.12f, w, height * 0.76f), 0f, CaretColor with { A = CaretColor.A * alpha });
    }

    protected internal override void Awake() => Show();

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    private void Show()
    {
        if (TextComponent is not null) TextComponent.Text = text;
        if (Placeholder is not null) Placeholder.Enabled = text.Length == 0;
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
