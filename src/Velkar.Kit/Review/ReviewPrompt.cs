using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Dialogs;

namespace Velkar.Kit.Review;

/// <summary>
/// "Enjoying …?": a card with five stars and "NOT NOW" over a dark veil, on a modal canvas. Pointing at a star
/// (or reaching it with the keys) lights it and the ones before it; pressing it rates and thanks the player.
/// Escape, like "NOT NOW", closes it without a rating. It belongs to the scene it was opened in.
/// </summary>
public sealed class ReviewPrompt : KitDialog
{
    public const int Stars = 5;
    public const string Star = "★";
    public const string NotNowCaption = "NOT NOW";
    public const string Message = "A rating helps other drivers find the game.\nHow many stars would you give it?";

    private const float CardWidth = 640f, CardHeight = 380f, StarSize = 88f, StarGap = 14f;
    private static readonly Color Veil = Color.FromHex("#05060FC8");
    private static readonly Color StarOff = Color.FromHex("#3A4275");

    private readonly List<UiButton> stars = new();
    private readonly List<UiText> starFaces = new();
    private Action<int>? onComplete;
    private string appName = "";

    public IReadOnlyList<UiButton> StarButtons => stars;
    public UiButton? NotNowButton { get; private set; }
    public string Title { get; private set; } = "";

    /// <summary>Opens the prompt; <paramref name="onComplete"/> gets the stars given, or 0 when put off.</summary>
    public static ReviewPrompt Show(string appName, Action<int>? onComplete = null)
    {
        var canvas = UiBuild.Canvas("ReviewPrompt", AlertDialog.SortOrder);
        canvas.MinimumWidth = CardWidth + 80f;
        canvas.Modal = true;
        var prompt = canvas.GameObject.AddComponent<ReviewPrompt>();
        prompt.appName = appName;
        prompt.Title = $"Enjoying {appName}?";
        prompt.onComplete = onComplete;
        prompt.TakeKeys();
        canvas.OnCancel.AddListener(() => prompt.Complete(0));
        prompt.Build(canvas.GameObject);
        return prompt;
    }

    private void Build(GameObject root)
    {
        var veil = UiBuild.Panel(root, "Veil", Veil, cornerRadius: 0f);
        veil.Glow = 0f;
        var card = UiBuild.Panel(veil.GameObject, "Card", UiTheme.Panel, cornerRadius: 24f)
            .At(new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, CardHeight));
        card.GlowColor = UiTheme.Amber with { A = 0.35f };
        card.Glow = 18f;
        var top = new Vector2(0.5f, 1f);
        var heading = UiBuild.Label(card.GameObject, "Title", Title, 40f).At(top, new Vector2(0f, -30f), new Vector2(CardWidth - 60f, 56f));
        heading.Effect = TextEffect.Outline;
        heading.EffectColor = UiTheme.Amber with { A = 0.9f };
        heading.EffectDistance = new Vector2(2f, 2f);
        UiBuild.Label(card.GameObject, "Message", Message, 24f, color: UiTheme.Text).At(top, new Vector2(0f, -92f), new Vector2(CardWidth - 60f, 72f));

        float row = Stars * StarSize + (Stars - 1) * StarGap;
        for (int i = 0; i < Stars; i++)
        {
            int given = i + 1;
            var button = UiBuild.Button(card.GameObject, "Star" + given, Star, () => Complete(given), UiTheme.Night, 64f)
                .At(top, new Vector2(-row / 2f + StarSize / 2f + i * (StarSize + StarGap), -176f), new Vector2(StarSize, StarSize), pivot: top);
            var face = button.GameObject.GetComponent<UiImage>()!;
            face.CornerRadius = StarSize / 2f;
            face.Glow = 0f;
            var label = button.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
            label.Effect = TextEffect.None;
            label.Color = StarOff;
            stars.Add(button);
            starFaces.Add(label);
        }
        NotNowButton = UiBuild.Button(card.GameObject, "NotNow", NotNowCaption, () => Complete(0), UiTheme.PanelEdge, 28f)
            .At(new Vector2(0.5f, 0f), new Vector2(0f, 28f), new Vector2(240f, 64f), pivot: new Vector2(0.5f, 0f));
        // The keys start on the way out: Enter pressed in passing gives no rating.
        World.Current.GetOrAddSystem<UiSystem>().SetFocus(NotNowButton, showRing: true);
    }

    /// <summary>The stars up to the one pointed at are lit, or else up to the one holding the keys.</summary>
    protected override void Update()
    {
        int hovered = 0, focused = 0;
        for (int i = 0; i < stars.Count; i++)
        {
            if (stars[i].IsHovered) hovered = i + 1;
            if (stars[i].HasFocusRing) focused = i + 1;
        }
        int lit = hovered > 0 ? hovered : focused;
        for (int i = 0; i < starFaces.Count; i++) starFaces[i].Color = i < lit ? UiTheme.Amber : StarOff;
    }

    /// <summary>Closes the prompt with <paramref name="given"/> stars (0: put off); later presses do nothing.</summary>
    public void Complete(int given)
    {
        Close(() =>
        {
            onComplete?.Invoke(given);
            if (given > 0) AlertDialog.Show("Thank you!", $"{given} {(given == 1 ? "star" : "stars")} for {appName}. That means a lot to us.");
        });
    }
}
