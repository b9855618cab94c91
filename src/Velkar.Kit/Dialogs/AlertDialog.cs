using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Kit.Dialogs;

/// <summary>
/// The kit's alert: a card with a title, a message and a row of buttons over a dark veil, above every other
/// interface. Pressing a button (pointer, Enter/Space on the focused one) closes it and completes with that
/// button's index; Escape completes with the last button's. It is a modal canvas: while it is up nothing
/// under it can be pressed.
/// The alert belongs to the scene it was opened in: a scene change removes it without completion.
/// </summary>
public sealed class AlertDialog : KitDialog
{
    public const string DefaultButton = "OK";
    /// <summary>Above the game's screens and the ad overlays.</summary>
    public const int SortOrder = 200;

    private const float CardWidth = 640f;
    private const float LineHeight = 36f;
    private const float MessageFont = 26f;
    // Characters of the message font that fit across the card, for sizing it before the first layout.
    private const int CharactersPerLine = 40;

    private static readonly Color Veil = Color.FromHex("#05060FC8");

    private Action<int>? onComplete;

    /// <summary>The buttons of this alert, left to right.</summary>
    public IReadOnlyList<UiButton> Buttons { get; private set; } = Array.Empty<UiButton>();

    public string Title { get; private set; } = "";
    public string Message { get; private set; } = "";

    /// <summary>
    /// Opens an alert; with no buttons given it has one, "OK". The keys start on button <paramref name="focused"/>
    /// (the first unless told), so a question whose first answer cannot be undone can start on the safe one.
    /// When it closes, the keys go back where they were.
    /// </summary>
    public static AlertDialog Show(string title, string message, IReadOnlyList<string>? buttons = null, Action<int>? onComplete = null, int focused = 0)
    {
        if (buttons is null || buttons.Count == 0) buttons = [DefaultButton];
        var canvas = UiBuild.Canvas("AlertDialog", SortOrder);
        canvas.MinimumWidth = CardWidth + 80f;
        canvas.Modal = true;
        var dialog = canvas.GameObject.AddComponent<AlertDialog>();
        dialog.Title = title;
        dialog.Message = message;
        dialog.onComplete = onComplete;
        dialog.TakeKeys();
        dialog.Build(canvas.GameObject, buttons, Math.Clamp(focused, 0, buttons.Count - 1));
        return dialog;
    }

    private void Build(GameObject root, IReadOnlyList<string> captions, int focused)
    {
        var veil = UiBuild.Panel(root, "Veil", Veil, cornerRadius: 0f);
        veil.Glow = 0f;

        int lines = CountLines(Message);
        float titleHeight = Title.Length > 0 ? 64f : 0f;
        float messageHeight = lines * LineHeight + 8f;
        float height = 36f + titleHeight + messageHeight + 24f + 76f + 32f;
        var card = UiBuild.Panel(veil.GameObject, "Card", UiTheme.Panel, cornerRadius: 24f)
            .At(new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, height));
        card.GlowColor = UiTheme.Cyan with { A = 0.35f };
        card.Glow = 18f;
        var top = new Vector2(0.5f, 1f);
        float y = -36f;
        if (Title.Length > 0)
        {
            var heading = UiBuild.Label(card.GameObject, "Title", Title, 40f).At(top, new Vector2(0f, y), new Vector2(CardWidth - 60f, 56f));
            heading.Effect = TextEffect.Outline;
            heading.EffectColor = UiTheme.Magenta with { A = 0.9f };
            heading.EffectDistance = new Vector2(2f, 2f);
            y -= titleHeight;
        }
        var message = UiBuild.Label(card.GameObject, "Message", Message, MessageFont, TextAlignment.MiddleLeft, UiTheme.Text)
            .At(top, new Vector2(0f, y), new Vector2(CardWidth - 72f, messageHeight));
        message.Wrap = true;

        root.GetComponent<Canvas>()!.OnCancel.AddListener(() => Complete(captions.Count - 1));
        float gap = 18f;
        float width = MathF.Min(260f, (CardWidth - 60f - gap * (captions.Count - 1)) / captions.Count);
        float rowWidth = width * captions.Count + gap * (captions.Count - 1);
        var buttons = new UiButton[captions.Count];
        for (int i = 0; i < captions.Count; i++)
        {
            int index = i;
            // The last button is the way out (Escape's); the first is the one to press.
            var accent = i == 0 ? UiTheme.Cyan : UiTheme.PanelEdge;
            var button = UiBuild.Button(card.GameObject, "Button" + i, captions[i], () => Complete(index), accent, 30f)
                .At(new Vector2(0.5f, 0f), new Vector2(-rowWidth / 2f + width / 2f + i * (width + gap), 30f), new Vector2(width, 72f), pivot: new Vector2(0.5f, 0f));
            if (i == 0)
            {
                var label = button.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
                label.Color = UiTheme.Night;
                label.Effect = TextEffect.None;
            }
            buttons[i] = button;
        }
        Buttons = buttons;
        World.Current.GetOrAddSystem<UiSystem>().SetFocus(buttons[focused], showRing: true);
    }

    /// <summary>The message's lines: its own breaks, and the wraps of long lines.</summary>
    private static int CountLines(string text)
    {
        int lines = 0;
        foreach (var line in text.Split('\n')) lines += Math.Max(1, (line.Length + CharactersPerLine - 1) / CharactersPerLine);
        return lines;
    }

    /// <summary>Closes the alert and tells its owner which button ended it; later presses do nothing.</summary>
    public void Complete(int buttonIndex)
    {
        Close(() => onComplete?.Invoke(buttonIndex));
    }
}
