namespace Velkar.Engine.UI;

/// <summary>
/// A one-line text entry. While focused (pressed, or reached with Tab) it takes the typed characters up to
/// <see cref="characterLimit"/> (0 = no limit), Backspace deletes the last one, and Enter submits
/// (<see cref="onSubmit"/>) and ends the edit. Losing focus also ends it; every end raises
/// <see cref="onEndEdit"/>. The text shows in <see cref="textComponent"/>; <see cref="placeholder"/> shows while it is empty.
/// </summary>
public sealed class UiInputField : UiSelectable
{
    [Tuned] private string text = "";
    public int characterLimit;
    public UiText? textComponent;
    public UiText? placeholder;
    public UiEvent<string> onValueChanged = new();
    public UiEvent<string> onEndEdit = new();
    public UiEvent<string> onSubmit = new();
    public Color caretColor = UiTheme.Cyan;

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
                if (characterLimit > 0 && text.Length >= characterLimit) break;
                text += c;
            }
        }
        if (input.GetKeyDown(Key.Backspace) && text.Length > 0) text = text[..^1];
        if (ReferenceEquals(before, text)) return;
        caretClock = 0f;
        Show();
        onValueChanged.Invoke(text);
    }

    internal override void Submit()
    {
        onSubmit.Invoke(text);
        UiSystem.Of(World.Current).SetFocus(null);
    }

    internal override void FocusChanged(bool focused)
    {
        caretClock = 0f;
        if (!focused) onEndEdit.Invoke(text);
    }

    internal override void PaintOver(IUiPainter painter, UiSystem ui, float alpha)
    {
        base.PaintOver(painter, ui, alpha);
        if (!IsFocused || textComponent is null) return;
        caretClock += Time.UnscaledDeltaTime;
        if (caretClock % 1f >= 0.55f) return;
        var bottom = textComponent.EndOfText(ui.FontMetrics, out float height);
        float w = Math.Max(2f, 2.5f * PixelsPerUnit.X);
        painter.FillRect(new ScreenRect(bottom.X + w, bottom.Y + height * 0.12f, w, height * 0.76f), 0f, caretColor with { A = caretColor.A * alpha });
    }

    protected internal override void Awake() => Show();

    private string Limit(string s) => characterLimit > 0 && s.Length > characterLimit ? s[..characterLimit] : s;

    private void Show()
    {
        if (textComponent is not null) textComponent.Text = text;
        if (placeholder is not null) placeholder.Enabled = text.Length == 0;
    }

    protected internal override void OnCopied(Component source)
    {
        var from = (UiInputField)source;
        onValueChanged = new UiEvent<string>();
        onValueChanged.CopyListenersFrom(from.onValueChanged);
        onEndEdit = new UiEvent<string>();
        onEndEdit.CopyListenersFrom(from.onEndEdit);
        onSubmit = new UiEvent<string>();
        onSubmit.CopyListenersFrom(from.onSubmit);
    }
}
