using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// Builds the game scene's interface in the night-city neon look: the header with the best score, the big
/// score of the run, the title and play button of the start screen, the end-of-run panel and the
/// game-over card; and the <see cref="UIManager"/> that switches them.
/// </summary>
public static class UiScreens
{
    public const string GameTitle = "VELKAR";
    public const string SteeringHint = "Hold left or right to drift — ←/→ or A/D";

    private const float HeaderHeight = 100f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color TitleFace = Color.FromHex("#FFF0FA");
    private static readonly Color Veil = Color.FromHex("#0B0E1F8C");

    public static UIManager Build()
    {
        var ui = new GameObject(nameof(UIManager)).AddComponent<UIManager>();
        var canvas = UiBuild.Canvas("MainCanvas").GameObject;
        ui.mainCanvas = canvas;

        BuildHeader(canvas, ui);
        ui.score = BuildScore(canvas);
        ui.title = BuildTitle(canvas);

        var menu = UiBuild.Group(canvas, "MenuButtons").At(Bottom, new Vector2(0f, 150f), new Vector2(420f, 116f));
        ui.menuButtons = menu.GameObject;
        var play = UiBuild.Button(menu.GameObject, "PlayBtn", "PLAY", fontSize: 64f);
        Bind(play, ui, ui.StartGame);
        // A slow breath, so the way into the game is the first thing the eye finds.
        play.GameObject.AddComponent<UiAnimator>().AddState("Breathe", UiMotion.Pulse(1.05f, 1.6f).Looping());
        ui.playBtn = play.GameObject;

        var hint = UiBuild.Label(canvas, "StartHint", SteeringHint, 26f, color: UiTheme.TextDim);
        ui.startHint = Band(hint, 0f, 92f, 40f, inset: 24f).GameObject;
        ui.saveNotice = Band(UiBuild.Label(canvas, "SaveNotice", "", 22f, color: UiTheme.Amber), 0f, 48f, 32f, inset: 24f);
        ui.saveNotice.GameObject.SetActive(false);

        var revival = Card(canvas, "RevivalUI", "WRECKED!", UiTheme.Amber, "END RUN", UiTheme.Cyan, ui, ui.EndGame);
        ui.revivalUI = revival.Panel;
        ui.revivalScoreText = revival.Score;
        ui.revivalBestText = revival.Best;
        ui.endRunBtn = revival.Button;
        DarkCaption(revival.Button);

        var gameOver = Card(canvas, "GameOverUI", "GAME OVER", UiTheme.Magenta, "RESTART", UiTheme.Magenta, ui, ui.RestartGame);
        ui.gameOverUI = gameOver.Panel;
        ui.finalScoreText = gameOver.Score;
        ui.finalBestText = gameOver.Best;
        ui.restartBtn = gameOver.Button;
        ui.newBestScore = BuildNewBestBanner(gameOver.Panel);

        // Last, so it lies over every other screen.
        ui.rewardUI = RewardScreen.Build(canvas, ui);
        return ui;
    }

    private static void BuildHeader(GameObject canvas, UIManager ui)
    {
        var header = Band(UiBuild.Group(canvas, "Header"), 1f, 0f, HeaderHeight);
        ui.header = header.GameObject;

        Decor(UiBuild.Panel(header.GameObject, "Bar", Veil, cornerRadius: 0f)).Glow = 0f;
        var edge = Decor(UiBuild.Panel(header.GameObject, "Edge", UiTheme.Cyan with { A = 0.55f }, cornerRadius: 0f));
        edge.GlowColor = UiTheme.Cyan with { A = 0.35f };
        edge.Glow = 6f;
        Band(edge, 0f, 0f, 2f);

        var chip = Decor(UiBuild.Panel(header.GameObject, "BestChip", UiTheme.Panel, cornerRadius: 24f))
            .At(new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(236f, 50f));
        chip.GlowColor = UiTheme.Amber with { A = 0.25f };
        chip.Glow = 8f;
        UiBuild.Label(chip.GameObject, "Caption", "BEST", 22f, TextAlignment.MiddleLeft, UiTheme.TextDim).Stretched(20f);
        ui.bestScore = UiBuild.Label(chip.GameObject, "BestScore", "0", 32f, TextAlignment.MiddleRight, UiTheme.Amber).Stretched(20f);

        BuildDailyRewardBtn(header.GameObject, ui);
    }

    /// <summary>An amber pill at the header's right: it breathes while the reward is ready and dims while it counts down.</summary>
    private static void BuildDailyRewardBtn(GameObject header, UIManager ui)
    {
        var button = UiBuild.Button(header, "DailyRewardBtn", UIManager.GrabRewardText, color: UiTheme.Amber, fontSize: 24f)
            .At(new Vector2(1f, 0.5f), new Vector2(-24f, 0f), new Vector2(340f, 52f));
        var face = button.GameObject.GetComponent<UiImage>()!;
        face.CornerRadius = 26f;
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
        label.Color = UiTheme.Night;
        label.Effect = TextEffect.None;
        label.Stretched(0f).At(new Vector2(0.5f), new Vector2(24f, 0f), new Vector2(280f, 52f));
        var icon = UiBuild.Image(button.GameObject, "Gift", RewardArt.GiftBox).At(new Vector2(0f, 0.5f), new Vector2(10f, 2f), new Vector2(44f, 44f));
        icon.RaycastTarget = false;
        Bind(button, ui, ui.GrabDailyReward);
        button.GameObject.AddComponent<UiAnimator>()
            .AddState("Waiting", UiMotion.Still(0.72f))
            .AddState("Ready", UiMotion.Pulse(1.06f, 1.2f).Looping())
            .AddTransition(UIManager.DailyRewardActivate, "Ready")
            .AddTransition(UIManager.DailyRewardDeactivate, "Waiting");
        ui.dailyRewardBtn = button.GameObject;
        ui.dailyRewardBtnText = label;
    }

    private static UiText BuildScore(GameObject canvas)
    {
        var score = UiBuild.Label(canvas, "Score", "0", 84f, color: UiTheme.Text)
            .At(Top, new Vector2(0f, -HeaderHeight * 0.5f), new Vector2(560f, HeaderHeight), pivot: Centre);
        score.Effect = TextEffect.Outline;
        score.EffectColor = UiTheme.Night with { A = 0.85f };
        score.EffectDistance = new Vector2(3f, 3f);
        score.GameObject.AddComponent<UiAnimator>()
            .AddState("Idle", UiMotion.Still())
            .AddState(UIManager.NewScoreState, UiMotion.Pulse(1.16f, 0.22f), next: "Idle")
            .AddTransition(UIManager.NewScoreState, UIManager.NewScoreState);
        return score;
    }

    private static GameObject BuildTitle(GameObject canvas)
    {
        var title = Band(UiBuild.Group(canvas, "Title"), 1f, -HeaderHeight - 6f, 168f, inset: 24f);
        var block = title.GameObject;
        // Two soft magenta halos under a pale face with a crisp magenta rim read as a neon sign.
        NeonLayer(block, "HaloWide", UiTheme.Magenta with { A = 0.10f }, UiTheme.Magenta with { A = 0.07f }, 16f);
        NeonLayer(block, "HaloNear", UiTheme.Magenta with { A = 0.25f }, UiTheme.Magenta with { A = 0.16f }, 8f);
        NeonLayer(block, "Face", TitleFace, UiTheme.Magenta, 3f);

        var rule = Decor(UiBuild.Panel(block, "Rule", UiTheme.Cyan, cornerRadius: 2f))
            .At(Bottom, new Vector2(0f, 38f), new Vector2(420f, 3f));
        rule.GlowColor = UiTheme.Cyan with { A = 0.6f };
        rule.Glow = 10f;
        UiBuild.Label(block, "Tagline", "N I G H T   D R I F T", 26f, color: UiTheme.Cyan)
            .At(Bottom, Vector2.Zero, new Vector2(700f, 30f));
        return block;
    }

    private static void NeonLayer(GameObject block, string name, Color face, Color rim, float rimWidth)
    {
        var text = Band(UiBuild.Label(block, name, GameTitle, 128f, color: face), 1f, 0f, 140f);
        text.Effect = TextEffect.Outline;
        text.EffectColor = rim;
        text.EffectDistance = new Vector2(rimWidth, rimWidth);
    }

    private readonly record struct CardParts(GameObject Panel, UiText Score, UiText Best, GameObject Button);

    /// <summary>A centred card with a heading, the run's score and best, and one button.</summary>
    private static CardParts Card(GameObject canvas, string name, string heading, Color headingColor,
        string caption, Color accent, UIManager ui, Action onClick)
    {
        var card = UiBuild.Panel(canvas, name, UiTheme.Panel, cornerRadius: 26f)
            .At(Centre, new Vector2(0f, -40f), new Vector2(540f, 430f));
        card.GlowColor = accent with { A = 0.35f };
        card.Glow = 18f;
        var panel = card.GameObject;

        var title = UiBuild.Label(panel, "Heading", heading, 54f, color: UiTheme.Text)
            .At(Top, new Vector2(0f, -30f), new Vector2(500f, 66f));
        title.Effect = TextEffect.Outline;
        title.EffectColor = headingColor with { A = 0.9f };
        title.EffectDistance = new Vector2(2.5f, 2.5f);
        UiBuild.Label(panel, "ScoreCaption", "SCORE", 22f, color: UiTheme.TextDim)
            .At(Top, new Vector2(0f, -108f), new Vector2(500f, 30f));
        var score = UiBuild.Label(panel, "FinalScore", "0", 104f, color: UiTheme.Text)
            .At(Top, new Vector2(0f, -132f), new Vector2(500f, 120f));
        var best = UiBuild.Label(panel, "FinalBest", "", 30f, color: UiTheme.Amber)
            .At(Top, new Vector2(0f, -254f), new Vector2(500f, 40f));

        var button = UiBuild.Button(panel, caption.Replace(" ", "") + "Btn", caption, color: accent, fontSize: 42f)
            .At(Bottom, new Vector2(0f, 34f), new Vector2(320f, 88f));
        Bind(button, ui, onClick);
        return new CardParts(panel, score, best, button.GameObject);
    }

    private static GameObject BuildNewBestBanner(GameObject card)
    {
        var banner = Decor(UiBuild.Panel(card, "NewBestScore", UiTheme.Amber, cornerRadius: 24f))
            .At(Top, Vector2.Zero, new Vector2(280f, 50f), pivot: Centre);
        banner.GlowColor = UiTheme.Amber with { A = 0.55f };
        banner.Glow = 14f;
        UiBuild.Label(banner.GameObject, "Label", "★ NEW BEST ★", 28f, color: UiTheme.Night).Effect = TextEffect.None;
        banner.GameObject.AddComponent<UiAnimator>()
            .AddState("PopIn", UiMotion.Scale(0.4f, 1f, 0.35f), next: "Glow")
            .AddState("Glow", UiMotion.Pulse(1.07f, 0.9f).Looping());
        return banner.GameObject;
    }

    /// <summary>
    /// Spreads <paramref name="rect"/> across its parent's width (less <paramref name="inset"/> on each side) as a
    /// band <paramref name="height"/> high, hanging from the top (<paramref name="edge"/> 1) or standing on the
    /// bottom (0), <paramref name="offset"/> units from that edge; so it follows the window's width.
    /// </summary>
    private static T Band<T>(T element, float edge, float offset, float height, float inset = 0f) where T : Component
    {
        var rect = element.GameObject.GetComponent<UiRect>()!;
        rect.AnchorMin = new Vector2(0f, edge);
        rect.AnchorMax = new Vector2(1f, edge);
        rect.Pivot = new Vector2(0.5f, edge);
        rect.AnchoredPosition = new Vector2(0f, offset);
        rect.SizeDelta = new Vector2(-2f * inset, height);
        return element;
    }

    /// <summary>A white caption would wash out on a light button face.</summary>
    private static void DarkCaption(GameObject button)
    {
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
        label.Color = UiTheme.Night;
        label.Effect = TextEffect.None;
    }

    internal static void Bind(UiButton button, UIManager ui, Action onClick)
    {
        button.OnClick.AddListener(ui.ButtonClickSound);
        button.OnClick.AddListener(onClick);
    }

    /// <summary>Decoration lets the pointer through, so a press beside a button still steers.</summary>
    internal static T Decor<T>(T graphic) where T : UiGraphic
    {
        graphic.RaycastTarget = false;
        return graphic;
    }
}
