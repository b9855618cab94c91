using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// Builds the game scene's interface in the night-city neon look: the header with best score and coins, the
/// run's score, hearts and combo meter, the title and play button of the start screen, the reward and
/// watch-for-coins pills, the row of menu buttons, the revival offer and the game-over card (the settings
/// panel is <see cref="SettingsScreen"/>); and the <see cref="UIManager"/> that switches them. Laid out on a
/// 1280×720 reference that never gets narrower than <see cref="MinimumWidth"/> units, so a tall narrow window
/// shows the same screens smaller.
/// </summary>
public static class UiScreens
{
    public const string GameTitle = "VELKAR";
    public const string SteeringHint = "Hold left or right to drift — ←/→ or A/D";
    public const string WatchForCoinsCaption = "FREE COINS";
    public const string ComboCaption = "COMBO";
    /// <summary>Heart icons built: more than any car's full health.</summary>
    public const int HeartCount = 5;
    public const float MinimumWidth = 900f;

    private const float HeaderHeight = 100f;
    // The title block hangs this far under the header; only as wide as the neon name, so the street beside it stays free.
    private const float TitleGap = 40f, TitleHeight = 168f, TitleWidth = 440f;
    // A window taller than the reference lowers the title by this share of its extra height, clear of the HOW TO PLAY
    // pill beside it in a narrow one; the stack rises by StackLift, so the car between them keeps its room.
    private const float TitleDrop = 0.1f;
    private const float PlayWidth = 400f, PlayHeight = 108f, HintHeight = 36f;
    /// <summary>The save notice under the header: the car's room beside the title starts below it.</summary>
    private const float NoticeGap = 8f, NoticeHeight = 32f;
    /// <summary>The least gap between the waiting car's ring and the screens' buttons and texts, in canvas units.</summary>
    internal const float CarRoomMargin = 16f;
    /// <summary>The strip at the bottom centre kept free for the ad banner, in canvas units.</summary>
    public static readonly Vector2 BannerArea = new(480f, 64f);
    // The bottom stack shared by the start and game-over screens, in canvas units from the bottom edge, over the banner.
    private const float MenuRowY = 76f, PillRowY = 152f, HintY = 216f, PlayY = 260f, CardY = 222f;
    // A window taller than the reference in canvas units (a narrow one, kept to the minimum width) lifts the stack by
    // this share of its extra height: it then stands between the car and the banner instead of hugging the bottom.
    internal const float StackLift = 0.15f;
    private const float ReferenceHeight = 720f;
    internal static readonly Vector2 StackAnchor = new(0.5f, StackLift);
    /// <summary>A height in the bottom stack as an offset from <see cref="StackAnchor"/>: the same place in a window of the reference height.</summary>
    internal static float InStack(float y) => y - StackLift * ReferenceHeight;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color TitleFace = Color.FromHex("#FFF0FA");
    private static readonly Color Veil = Color.FromHex("#0B0E1F8C");
    internal static readonly Color ModalVeil = Color.FromHex("#070914D0");

    public static UIManager Build()
    {
        var ui = new GameObject(nameof(UIManager)).AddComponent<UIManager>();
        var mainCanvas = UiBuild.Canvas("MainCanvas");
        mainCanvas.MinimumWidth = MinimumWidth;
        var canvas = mainCanvas.GameObject;
        ui.mainCanvas = canvas;

        BuildHeader(canvas, ui);
        ui.score = BuildScore(canvas);
        BuildHearts(canvas, ui);
        BuildComboMeter(canvas, ui);
        ui.title = BuildTitle(canvas);

        var play = UiBuild.Button(canvas, "PlayBtn", "PLAY", fontSize: 64f).At(StackAnchor, new Vector2(0f, InStack(PlayY)), new Vector2(PlayWidth, PlayHeight), pivot: Bottom);
        Bind(play, ui, ui.StartGame);
        // A slow breath, so the way into the game is the first thing the eye finds.
        play.GameObject.AddComponent<UiAnimator>().AddState("Breathe", UiMotion.Pulse(1.05f, 1.6f).Looping());
        ui.playBtn = play.GameObject;

        var hint = UiBuild.Label(canvas, "StartHint", SteeringHint, 26f, color: UiTheme.TextDim);
        ui.startHint = Band(hint, StackLift, InStack(HintY), HintHeight, inset: 24f).GameObject;
        hint.GetComponent<UiRect>()!.Pivot = Bottom;
        ui.saveNotice = Band(UiBuild.Label(canvas, "SaveNotice", "", 22f, color: UiTheme.Amber), 1f, -HeaderHeight - NoticeGap, NoticeHeight, inset: 24f);
        ui.saveNotice.GameObject.SetActive(false);

        BuildPills(canvas, ui);
        BuildMenuButtons(canvas, ui);
        ui.linkButtons = LinkButtons.Build(canvas, ui);
        BuildRevivalOffer(canvas, ui);
        BuildGameOverCard(canvas, ui);

        // Over the screens, each on a modal canvas of its own: nothing under them reacts while they are up.
        ui.settingsUI = SettingsScreen.Build(ui);
        ui.characterSelectionUI = CharacterSelectionScreen.Build(ui.CloseCharacterSelectionScene);
        NameEntryScreen.Build(ui, ui.titleName!);
        TutorialScreen.Build(canvas, ui);
        var rewardCanvas = ModalCanvas("RewardCanvas", 20, ui.HideRewardUI);
        ui.rewardUI = RewardScreen.Build(rewardCanvas.GameObject, ui);
        rewardCanvas.GameObject.SetActive(false);
        ShareScreen.Build(ui);
        return ui;
    }

    internal static Canvas ModalCanvas(string name, int sortOrder, Action onCancel)
    {
        var canvas = UiBuild.Canvas(name, sortOrder);
        canvas.MinimumWidth = MinimumWidth;
        canvas.Modal = true;
        canvas.OnCancel.AddListener(onCancel);
        return canvas;
    }

    // ------------------------------------------------------------------ header and in-run display

    private static void BuildHeader(GameObject canvas, UIManager ui)
    {
        var header = Band(UiBuild.Group(canvas, "Header"), 1f, 0f, HeaderHeight);
        ui.header = header.GameObject;

        Decor(UiBuild.Panel(header.GameObject, "Bar", Veil, cornerRadius: 0f)).Glow = 0f;
        var edge = Decor(UiBuild.Panel(header.GameObject, "Edge", UiTheme.Cyan with { A = 0.55f }, cornerRadius: 0f));
        edge.GlowColor = UiTheme.Cyan with { A = 0.35f };
        edge.Glow = 6f;
        Band(edge, 0f, 0f, 2f);

        // The middle of the header holds the player's name on the start screen and the score in a run.
        ui.titleName = UiBuild.Group(header.GameObject, "TitleName").Stretched().GameObject;

        var best = Chip(header.GameObject, "BestChip", new Vector2(0f, 0.5f), new Vector2(24f, 0f), UiTheme.Amber);
        UiBuild.Label(best, "Caption", "BEST", 22f, TextAlignment.MiddleLeft, UiTheme.TextDim).Stretched(20f);
        ui.bestScore = UiBuild.Label(best, "BestScore", "0", 32f, TextAlignment.MiddleRight, UiTheme.Amber).Stretched(20f);

        var coins = Chip(header.GameObject, "CoinChip", new Vector2(1f, 0.5f), new Vector2(-24f, 0f), UiTheme.Amber);
        UiBuild.Image(coins, "Coin", RewardArt.Coin).At(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(38f, 38f));
        ui.coinText = UiBuild.Label(coins, "CoinText", "0", 32f, TextAlignment.MiddleRight, UiTheme.Amber).Stretched(20f);
    }

    private static GameObject Chip(GameObject parent, string name, Vector2 anchor, Vector2 position, Color accent)
    {
        var chip = Decor(UiBuild.Panel(parent, name, UiTheme.Panel, cornerRadius: 24f)).At(anchor, position, new Vector2(220f, 50f));
        chip.GlowColor = accent with { A = 0.25f };
        chip.Glow = 8f;
        return chip.GameObject;
    }

    private static UiText BuildScore(GameObject canvas)
    {
        var score = UiBuild.Label(canvas, "Score", "0", 84f, color: UiTheme.Text)
            .At(Top, new Vector2(0f, -HeaderHeight * 0.5f), new Vector2(400f, HeaderHeight), pivot: Centre);
        score.Effect = TextEffect.Outline;
        score.EffectColor = UiTheme.Night with { A = 0.85f };
        score.EffectDistance = new Vector2(3f, 3f);
        score.GameObject.AddComponent<UiAnimator>()
            .AddState("Idle", UiMotion.Still())
            .AddState(UIManager.NewScoreState, UiMotion.Pulse(1.16f, 0.22f), next: "Idle")
            .AddTransition(UIManager.NewScoreState, UIManager.NewScoreState);
        return score;
    }

    /// <summary>A row of heart slots under the best chip; each slot's dim outline shows where a heart was lost.</summary>
    private static void BuildHearts(GameObject canvas, UIManager ui)
    {
        const float size = 50f, gap = 6f;
        var hearts = new GameObject[HeartCount];
        for (int i = 0; i < HeartCount; i++)
        {
            var slot = UiBuild.Image(canvas, "HeartSlot" + i, HudArt.HeartSlot)
                .At(new Vector2(0f, 1f), new Vector2(24f + i * (size + gap), -HeaderHeight - 14f), new Vector2(size, size));
            var heart = UiBuild.Image(slot.GameObject, "Heart", HudArt.Heart);
            heart.GameObject.AddComponent<UiAnimator>().AddState("PopIn", UiMotion.Scale(0.3f, 1f, 0.3f));
            hearts[i] = heart.GameObject;
        }
        ui.hearts = hearts;
    }

    /// <summary>A glowing card under the score: the caption, the chain's "x" count and the emptying bar.</summary>
    private static void BuildComboMeter(GameObject canvas, UIManager ui)
    {
        var card = Decor(UiBuild.Panel(canvas, "ComboMeter", UiTheme.Panel, cornerRadius: 20f))
            .At(Top, new Vector2(0f, -HeaderHeight - 14f), new Vector2(300f, 92f));
        card.GlowColor = UiTheme.Lime with { A = 0.35f };
        card.Glow = 14f;
        var root = card.GameObject;
        ui.comboHeaderText = UiBuild.Label(root, "ComboHeader", ComboCaption, 24f, TextAlignment.MiddleLeft, UiTheme.Lime)
            .At(new Vector2(0f, 1f), new Vector2(22f, -10f), new Vector2(140f, 34f));
        var multiplier = UiBuild.Label(root, "ComboMultiplier", "x1", 52f, TextAlignment.MiddleRight, UiTheme.Text)
            .At(new Vector2(1f, 1f), new Vector2(-20f, -4f), new Vector2(150f, 56f));
        multiplier.Effect = TextEffect.Outline;
        multiplier.EffectColor = UiTheme.Lime with { A = 0.8f };
        multiplier.EffectDistance = new Vector2(2f, 2f);
        ui.comboMultiplierText = multiplier;
        ui.comboSlider = UiBuild.Slider(root, "ComboSlider", interactive: false, fill: UiTheme.Lime)
            .At(Bottom, new Vector2(0f, 14f), new Vector2(256f, 14f));
        root.AddComponent<UiAnimator>()
            .AddState("Idle", UiMotion.Still())
            .AddState(UIManager.ComboBumpTrigger, UiMotion.Pulse(1.12f, 0.2f), next: "Idle")
            .AddTransition(UIManager.ComboBumpTrigger, UIManager.ComboBumpTrigger);
        root.AddComponent<UiGroup>();
        ui.comboParentObject = root;
        root.SetActive(false);
    }

    private static GameObject BuildTitle(GameObject canvas)
    {
        var block = UiBuild.Group(canvas, "Title")
            .At(new Vector2(0.5f, 1f - TitleDrop), new Vector2(0f, -HeaderHeight - TitleGap + TitleDrop * ReferenceHeight), new Vector2(TitleWidth, TitleHeight), pivot: Top)
            .GameObject;
        NeonTitle(block, 128f);

        var rule = Decor(UiBuild.Panel(block, "Rule", UiTheme.Cyan, cornerRadius: 2f))
            .At(Bottom, new Vector2(0f, 38f), new Vector2(420f, 3f));
        rule.GlowColor = UiTheme.Cyan with { A = 0.6f };
        rule.Glow = 10f;
        UiBuild.Label(block, "Tagline", "N I G H T   D R I F T", 26f, color: UiTheme.Cyan)
            .At(Bottom, Vector2.Zero, new Vector2(TitleWidth, 30f));
        return block;
    }

    /// <summary>The game's name as a neon sign across the top of <paramref name="block"/>: two soft magenta halos under a pale face with a crisp magenta rim.</summary>
    internal static void NeonTitle(GameObject block, float fontSize)
    {
        float k = fontSize / 128f;
        NeonLayer(block, "HaloWide", UiTheme.Magenta with { A = 0.10f }, UiTheme.Magenta with { A = 0.07f }, 16f * k, fontSize);
        NeonLayer(block, "HaloNear", UiTheme.Magenta with { A = 0.25f }, UiTheme.Magenta with { A = 0.16f }, 8f * k, fontSize);
        NeonLayer(block, "Face", TitleFace, UiTheme.Magenta, 3f * k, fontSize);
    }

    private static void NeonLayer(GameObject block, string name, Color face, Color rim, float rimWidth, float fontSize)
    {
        var text = Band(UiBuild.Label(block, name, GameTitle, fontSize, color: face), 1f, 0f, fontSize * 140f / 128f);
        text.Effect = TextEffect.Outline;
        text.EffectColor = rim;
        text.EffectDistance = new Vector2(rimWidth, rimWidth);
    }

    /// <summary>
    /// The two places the start screen leaves for the waiting car and its ring, in canvas units (origin bottom-left)
    /// of a canvas <paramref name="canvas"/> in size, each already <see cref="CarRoomMargin"/> clear of its
    /// neighbours: between the title and the play button, where a tall window has room, and beside both at the
    /// right, above the steering hint and under the header and the save notice, where a wide one has.
    /// </summary>
    internal static (Rect Between, Rect Beside) CarRooms(Vector2 canvas)
    {
        const float m = CarRoomMargin;
        float lift = StackLift * (canvas.Y - ReferenceHeight), middle = canvas.X * 0.5f;
        float titleBottom = canvas.Y - HeaderHeight - TitleGap - TitleHeight - TitleDrop * (canvas.Y - ReferenceHeight);
        float linksRight = LinkButtons.Left + LinkButtons.Width;
        var between = Rect.FromMinMax(new Vector2(linksRight + m, PlayY + PlayHeight + lift + m), new Vector2(canvas.X - linksRight - m, titleBottom - m));
        float besideLeft = middle + MathF.Max(TitleWidth, PlayWidth) * 0.5f + m;
        var beside = Rect.FromMinMax(new Vector2(besideLeft, HintY + HintHeight + lift + m),
            new Vector2(canvas.X - m, canvas.Y - HeaderHeight - NoticeGap - NoticeHeight - m));
        return (between, beside);
    }

    // ------------------------------------------------------------------ start and game-over screens

    /// <summary>The daily-reward pill and the watch-for-coins pill, side by side above the menu row.</summary>
    private static void BuildPills(GameObject canvas, UIManager ui)
    {
        var daily = Pill(canvas, "DailyRewardBtn", UIManager.GrabRewardText, UiTheme.Amber, RewardArt.GiftBox, new Vector2(-180f, InStack(PillRowY)), 340f);
        Bind(daily.Button, ui, ui.GrabDailyReward);
        daily.Button.GameObject.AddComponent<UiAnimator>()
            .AddState("Waiting", UiMotion.Still(0.72f))
            .AddState("Ready", UiMotion.Pulse(1.06f, 1.2f).Looping())
            .AddTransition(UIManager.DailyRewardActivate, "Ready")
            .AddTransition(UIManager.DailyRewardDeactivate, "Waiting");
        ui.dailyRewardBtn = daily.Button.GameObject;
        ui.dailyRewardBtnText = daily.Label;

        var watch = Pill(canvas, "WatchRewardedAdBtn", WatchForCoinsCaption, UiTheme.Cyan, RewardArt.Coin, new Vector2(180f, InStack(PillRowY)), 340f);
        Bind(watch.Button, ui, ui.WatchRewardedAdToEarnCoin);
        watch.Button.GameObject.AddComponent<UiAnimator>()
            .AddState("Hidden", UiMotion.Still())
            .AddState("PopIn", UiMotion.Scale(0.4f, 1f, 0.35f), next: "Glow")
            .AddState("Glow", UiMotion.Pulse(1.05f, 1.4f).Looping())
            .AddTransition(UIManager.WatchForCoinsActivate, "PopIn");
        ui.watchRewardedAdBtn = watch.Button.GameObject;
    }

    private readonly record struct PillParts(UiButton Button, UiText Label);

    /// <summary>A rounded button in a bright colour with a picture at its left and a dark caption.</summary>
    private static PillParts Pill(GameObject parent, string name, string caption, Color color, Texture icon, Vector2 position, float width)
    {
        var button = UiBuild.Button(parent, name, caption, color: color, fontSize: 24f).At(StackAnchor, position, new Vector2(width, 56f), pivot: Bottom);
        button.GameObject.GetComponent<UiImage>()!.CornerRadius = 28f;
        var label = DarkCaption(button.GameObject);
        label.At(Centre, new Vector2(24f, 0f), new Vector2(width - 70f, 56f));
        UiBuild.Image(button.GameObject, "Icon", icon).At(new Vector2(0f, 0.5f), new Vector2(10f, 2f), new Vector2(44f, 44f));
        return new PillParts(button, label);
    }

    /// <summary>The row of menu buttons at the bottom of the start and game-over screens.</summary>
    private static void BuildMenuButtons(GameObject canvas, UIManager ui)
    {
        const float width = 190f, gap = 16f;
        var row = UiBuild.Group(canvas, "MenuButtons").At(StackAnchor, new Vector2(0f, InStack(MenuRowY)), new Vector2(4 * width + 3 * gap, 64f), pivot: Bottom);
        ui.menuButtons = row.GameObject;
        (string Name, string Caption, Action OnClick)[] buttons =
        [
            ("CarsBtn", "CARS", ui.ShowCharacterSelectionScene),
            ("SettingsBtn", "SETTINGS", ui.ShowSettingsUI),
            ("LeaderboardBtn", "RANKS", ui.ShowLeaderboardUI),
            ("AchievementBtn", "AWARDS", ui.ShowAchievementsUI),
        ];
        var made = new GameObject[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = UiBuild.Button(row.GameObject, buttons[i].Name, buttons[i].Caption, color: UiTheme.PanelEdge, fontSize: 26f)
                .At(new Vector2(0f, 0.5f), new Vector2(i * (width + gap), 0f), new Vector2(width, 64f));
            b.GameObject.GetComponent<UiImage>()!.GlowColor = UiTheme.Cyan with { A = 0.3f };
            Bind(b, ui, buttons[i].OnClick);
            made[i] = b.GameObject;
        }
        ui.leaderboardBtn = made[2];
        ui.achievementBtn = made[3];
    }

    private static void BuildRevivalOffer(GameObject canvas, UIManager ui)
    {
        var card = Card(canvas, "RevivalUI", "WRECKED!", UiTheme.Amber, UiTheme.Cyan, new Vector2(0f, 10f), 420f, pivot: Centre);
        ui.revivalUI = card.Panel;
        ui.revivalScoreText = card.Score;
        ui.revivalBestText = card.Best;
        // The countdown: the offer goes when the bar runs out.
        var bar = UiBuild.Slider(card.Panel, "RevivalSlider", interactive: false, fill: UiTheme.Amber)
            .At(Top, new Vector2(0f, -268f), new Vector2(440f, 12f));
        card.Panel.AddComponent<RevivalUIController>().revivalUISlider = bar;

        var revive = UiBuild.Button(card.Panel, "ReviveBtn", "REVIVE", color: UiTheme.Cyan, fontSize: 38f)
            .At(Bottom, new Vector2(-108f, 30f), new Vector2(250f, 84f));
        DarkCaption(revive.GameObject).At(Top, new Vector2(0f, -6f), new Vector2(240f, 48f));
        UiBuild.Label(revive.GameObject, "Sub", "watch a video", 20f, color: UiTheme.Night with { A = 0.75f })
            .At(Bottom, new Vector2(0f, 8f), new Vector2(240f, 26f)).Effect = TextEffect.None;
        Bind(revive, ui, ui.WatchRewardedAdToRecover);
        ui.reviveBtn = revive.GameObject;

        var end = UiBuild.Button(card.Panel, "EndRunBtn", "NO THANKS", color: UiTheme.PanelEdge, fontSize: 30f)
            .At(Bottom, new Vector2(140f, 30f), new Vector2(190f, 84f));
        Bind(end, ui, ui.DeclineRevival);
        ui.endRunBtn = end.GameObject;
    }

    private static void BuildGameOverCard(GameObject canvas, UIManager ui)
    {
        var card = Card(canvas, "GameOverUI", "GAME OVER", UiTheme.Magenta, UiTheme.Magenta, new Vector2(0f, InStack(CardY)), 370f, pivot: Bottom, anchor: StackAnchor);
        ui.gameOverUI = card.Panel;
        ui.finalScoreText = card.Score;
        ui.finalBestText = card.Best;
        var restart = UiBuild.Button(card.Panel, "RestartBtn", "RESTART", color: UiTheme.Magenta, fontSize: 42f)
            .At(Bottom, new Vector2(-86f, 24f), new Vector2(300f, 80f));
        Bind(restart, ui, ui.RestartGame);
        ui.restartBtn = restart.GameObject;
        var share = UiBuild.Button(card.Panel, "ShareBtn", "SHARE", color: UiTheme.Cyan, fontSize: 34f)
            .At(Bottom, new Vector2(160f, 24f), new Vector2(170f, 80f));
        DarkCaption(share.GameObject);
        Bind(share, ui, ui.ShowShareUI);
        ui.shareBtn = share.GameObject;
        ui.newBestScore = BuildNewBestBanner(card.Panel);
    }

    private readonly record struct CardParts(GameObject Panel, UiText Score, UiText Best);

    /// <summary>A card with a heading and the run's score and best; its buttons are added by the caller.</summary>
    private static CardParts Card(GameObject canvas, string name, string heading, Color headingColor, Color accent,
        Vector2 position, float height, Vector2 pivot, Vector2? anchor = null)
    {
        var card = UiBuild.Panel(canvas, name, UiTheme.Panel, cornerRadius: 26f).At(anchor ?? Centre, position, new Vector2(540f, height), pivot);
        card.GlowColor = accent with { A = 0.35f };
        card.Glow = 18f;
        var panel = card.GameObject;

        var title = UiBuild.Label(panel, "Heading", heading, 54f, color: UiTheme.Text)
            .At(Top, new Vector2(0f, -24f), new Vector2(500f, 66f));
        title.Effect = TextEffect.Outline;
        title.EffectColor = headingColor with { A = 0.9f };
        title.EffectDistance = new Vector2(2.5f, 2.5f);
        UiBuild.Label(panel, "ScoreCaption", "SCORE", 22f, color: UiTheme.TextDim)
            .At(Top, new Vector2(0f, -92f), new Vector2(500f, 28f));
        var score = UiBuild.Label(panel, "FinalScore", "0", 88f, color: UiTheme.Text)
            .At(Top, new Vector2(0f, -114f), new Vector2(500f, 100f));
        var best = UiBuild.Label(panel, "FinalBest", "", 30f, color: UiTheme.Amber)
            .At(Top, new Vector2(0f, -212f), new Vector2(500f, 36f));
        panel.SetActive(false);
        return new CardParts(panel, score, best);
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

    // ------------------------------------------------------------------ helpers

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
    internal static UiText DarkCaption(GameObject button)
    {
        var label = button.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
        label.Color = UiTheme.Night;
        label.Effect = TextEffect.None;
        return label;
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
