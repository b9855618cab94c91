using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The name panel of a first launch, over the start screen's title: a card with the name field and its confirm
/// button; and the player's name in the header of the start screen once it is known.
/// </summary>
public static class NameEntryScreen
{
    public const string Heading = "WHO'S DRIVING?";
    public const string Explanation = "Your name goes on the leaderboard beside your best score.";
    public const string Placeholder = "YOUR NAME";
    public const string TooShort = "Two letters at least, please.";
    public const string Confirm = "LET'S GO";

    private static readonly Vector2 Top = new(0.5f, 1f), Bottom = new(0.5f, 0f), Centre = new(0.5f);

    /// <param name="nameSlot">The middle of the header, shown only with the start screen's title (a run's score takes it then).</param>
    public static void Build(UIManager ui, GameObject nameSlot)
    {
        var shown = UiBuild.Label(nameSlot, "Username", "", 34f, color: UiTheme.Amber).At(Centre, Vector2.Zero, new Vector2(520f, 50f));
        shown.Effect = TextEffect.Outline;
        shown.EffectColor = UiTheme.Night with { A = 0.85f };
        shown.EffectDistance = new Vector2(2f, 2f);
        ui.UsernameText = shown.GameObject;
        shown.GameObject.SetActive(false);

        var canvas = UiScreens.ModalCanvas("InputUI", 12, ui.ClearNameEntry);
        // A light veil: the title stays in sight above the card.
        UiScreens.Decor(UiBuild.Panel(canvas.GameObject, "Veil", Color.FromHex("#070914A0"), cornerRadius: 0f)).Glow = 0f;
        var card = UiBuild.Panel(canvas.GameObject, "Card", UiTheme.Panel, cornerRadius: 26f).At(Centre, new Vector2(0f, -70f), new Vector2(640f, 340f));
        card.GlowColor = UiTheme.Cyan with { A = 0.35f };
        card.Glow = 18f;
        var heading = UiBuild.Label(card.GameObject, "Heading", Heading, 50f).At(Top, new Vector2(0f, -22f), new Vector2(600f, 62f));
        heading.Effect = TextEffect.Outline;
        heading.EffectColor = UiTheme.Cyan with { A = 0.9f };
        heading.EffectDistance = new Vector2(2.5f, 2.5f);
        UiBuild.Label(card.GameObject, "Explanation", Explanation, 22f, color: UiTheme.TextDim).At(Top, new Vector2(0f, -88f), new Vector2(600f, 30f));

        var field = UiBuild.InputField(card.GameObject, "NameField", Placeholder, Leaderboard.MaxNameLength, 36f)
            .At(Top, new Vector2(0f, -128f), new Vector2(540f, 72f));
        field.OnSubmit.AddListener(_ => ui.StoreName());
        ui.inputField = field.GameObject;

        var hint = UiBuild.Label(card.GameObject, "TooShort", TooShort, 22f, color: UiTheme.Amber).At(Top, new Vector2(0f, -204f), new Vector2(600f, 28f));
        ui.nameHint = hint.GameObject;
        hint.GameObject.SetActive(false);

        var go = UiBuild.Button(card.GameObject, "ConfirmBtn", Confirm, color: UiTheme.Magenta, fontSize: 36f)
            .At(Bottom, new Vector2(0f, 26f), new Vector2(280f, 72f));
        UiScreens.Bind(go, ui, ui.StoreName);
        ui.InputUI = canvas.GameObject;
        canvas.GameObject.SetActive(false);
    }
}
