using System.Globalization;
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Ads;
using Velkar.Kit.Dialogs;

namespace Velkar.Kit.GameService;

/// <summary>
/// The local game service's own screens: the achievements (locked or unlocked, when, what each asks, progress)
/// and a leaderboard (the local profiles' bests with their ranks, the player's row marked). A card over a dark
/// veil on a modal canvas, a page of rows at a time; PREV/NEXT turn the pages, CLOSE or Escape closes it.
/// Pointer and keys (Tab/arrows to move, Enter/Space to press) both work; closed, it gives the keys back where they
/// were. It belongs to the scene it was opened in.
/// </summary>
public sealed class GameServiceView : KitDialog
{
    public const string AchievementsTitle = "ACHIEVEMENTS";
    public const int RowsPerPage = 6;
    /// <summary>Above the game's screens, below the alerts and the ad overlays.</summary>
    public const int SortOrder = 150;

    private const float CardWidth = 720f;
    private const float RowHeight = 64f;
    private const float RowGap = 8f;
    /// <summary>Free units kept around the card, besides the banner's strip at the bottom.</summary>
    private const float Margin = 16f;
    private static readonly Color Veil = Color.FromHex("#05060FD8");
    private static readonly Color RowColor = Color.FromHex("#0F1330F0");
    private static readonly Color PlayerRowColor = Color.FromHex("#2A1F4DF0");

    /// <summary>One line of the list: a name, a dimmer line under it, a status on the right.</summary>
    public readonly record struct Row(string Name, string Detail, string Status, Color StatusColor, bool Marked = false);

    private IReadOnlyList<Row> rows = [];
    private readonly List<(UiImage Back, UiText Name, UiText Detail, UiText Status)> slots = new();
    private UiText pageText = null!;
    private Canvas canvas = null!;
    private UiRect card = null!;

    public string Title { get; private set; } = "";
    public string Summary { get; private set; } = "";
    public int Page { get; private set; }
    public int PageCount => Math.Max(1, (rows.Count + RowsPerPage - 1) / RowsPerPage);
    public IReadOnlyList<Row> Rows => rows;
    public UiButton PrevButton { get; private set; } = null!;
    public UiButton NextButton { get; private set; } = null!;
    public UiButton CloseButton { get; private set; } = null!;

    /// <summary>The view open now, or null.</summary>
    public static GameServiceView? Open => EngineObject.FindObjectOfType<GameServiceView>();

    public static GameServiceView ShowAchievements(LocalGameService service)
    {
        var list = service.Achievements.Select(a => AchievementRow(service, a)).ToList();
        int unlocked = service.Achievements.Count(a => service.IsUnlocked(a.Name));
        return Show(AchievementsTitle, $"{unlocked} of {service.Achievements.Count} unlocked", list, firstPage: 0);
    }

    public static GameServiceView ShowLeaderboard(LocalGameService service, string leaderboardName)
    {
        var standings = service.Standings(leaderboardName);
        int mine = -1;
        var list = new List<Row>(standings.Count);
        for (int i = 0; i < standings.Count; i++)
        {
            var (rank, profile, score) = standings[i];
            bool isPlayer = profile == service.Profile;
            if (isPlayer) mine = i;
            list.Add(new Row($"#{rank}  {profile}", isPlayer ? "you" : "", score.ToString("N0", CultureInfo.InvariantCulture),
                isPlayer ? UiTheme.Amber : UiTheme.Text, isPlayer));
        }
        string summary = mine >= 0 ? $"Your rank: {standings[mine].Rank} of {standings.Count}"
            : standings.Count == 0 ? "No scores yet: finish a run to set one." : "You have no score here yet.";
        // Opens at the player's page.
        return Show(leaderboardName.ToUpperInvariant(), summary, list, firstPage: Math.Max(0, mine) / RowsPerPage);
    }

    private static Row AchievementRow(LocalGameService service, AchievementDefinition a)
    {
        if (service.Store.UnlockedAt(a.Name) is { } at)
            return new Row(a.Name, a.Description, "UNLOCKED " + at.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture), UiTheme.Lime, true);
        string status = a.Steps > 0 ? $"{Math.Min(service.Store.Progress(a.Name), a.Steps)} / {a.Steps}" : "LOCKED";
        return new Row(a.Name, a.Description, status, UiTheme.TextDim);
    }

    private static GameServiceView Show(string title, string summary, IReadOnlyList<Row> rows, int firstPage)
    {
        Open?.Close();
        var canvas = UiBuild.Canvas("GameServiceView", SortOrder);
        canvas.MinimumWidth = CardWidth + 40f;
        canvas.Modal = true;
        var view = canvas.GameObject.AddComponent<GameServiceView>();
        view.Title = title;
        view.Summary = summary;
        view.rows = rows;
        view.TakeKeys();
        view.Build(canvas);
        view.ShowPage(firstPage);
        return view;
    }

    private void Build(Canvas canvas)
    {
        var veil = UiBuild.Panel(canvas.GameObject, "Veil", Veil, cornerRadius: 0f);
        veil.Glow = 0f;
        float listHeight = RowsPerPage * RowHeight + (RowsPerPage - 1) * RowGap;
        float height = 28f + 56f + 40f + 16f + listHeight + 24f + 72f + 28f;
        var card = UiBuild.Panel(veil.GameObject, "Card", UiTheme.Panel, cornerRadius: 24f)
            .At(new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, height));
        this.canvas = canvas;
        this.card = card.GetComponent<UiRect>()!;
        card.GlowColor = UiTheme.Cyan with { A = 0.35f };
        card.Glow = 18f;
        var top = new Vector2(0.5f, 1f);

        var heading = UiBuild.Label(card.GameObject, "Title", Title, 40f).At(top, new Vector2(0f, -28f), new Vector2(CardWidth - 60f, 56f), top);
        heading.Effect = TextEffect.Outline;
        heading.EffectColor = UiTheme.Magenta with { A = 0.9f };
        heading.EffectDistance = new Vector2(2f, 2f);
        UiBuild.Label(card.GameObject, "Summary", Summary, 24f, color: UiTheme.TextDim).At(top, new Vector2(0f, -84f), new Vector2(CardWidth - 60f, 40f), top);

        float y = -140f;
        for (int i = 0; i < RowsPerPage; i++, y -= RowHeight + RowGap)
        {
            var back = UiBuild.Panel(card.GameObject, "Row" + i, RowColor, cornerRadius: 12f)
                .At(top, new Vector2(0f, y), new Vector2(CardWidth - 48f, RowHeight), top);
            back.Glow = 0f;
            var name = UiBuild.Label(back.GameObject, "Name", "", 26f, TextAlignment.MiddleLeft)
                .At(new Vector2(0f, 1f), new Vector2(18f, -4f), new Vector2(420f, 32f));
            name.Wrap = false;
            var detail = UiBuild.Label(back.GameObject, "Detail", "", 18f, TextAlignment.MiddleLeft, UiTheme.TextDim)
                .At(new Vector2(0f, 0f), new Vector2(18f, 4f), new Vector2(CardWidth - 90f, 26f));
            detail.Wrap = false;
            var status = UiBuild.Label(back.GameObject, "Status", "", 22f, TextAlignment.MiddleRight)
                .At(new Vector2(1f, 1f), new Vector2(-18f, -4f), new Vector2(240f, 32f));
            status.Wrap = false;
            slots.Add((back, name, detail, status));
        }

        var bottom = new Vector2(0.5f, 0f);
        PrevButton = UiBuild.Button(card.GameObject, "PrevBtn", "PREV", () => ShowPage(Page - 1), UiTheme.PanelEdge, 28f)
            .At(bottom, new Vector2(-240f, 28f), new Vector2(170f, 72f), bottom);
        pageText = UiBuild.Label(card.GameObject, "PageText", "", 24f, color: UiTheme.TextDim).At(bottom, new Vector2(-90f, 28f), new Vector2(110f, 72f), bottom);
        NextButton = UiBuild.Button(card.GameObject, "NextBtn", "NEXT", () => ShowPage(Page + 1), UiTheme.PanelEdge, 28f)
            .At(bottom, new Vector2(60f, 28f), new Vector2(170f, 72f), bottom);
        CloseButton = UiBuild.Button(card.GameObject, "CloseBtn", "CLOSE", Close, UiTheme.Cyan, 28f)
            .At(bottom, new Vector2(240f, 28f), new Vector2(170f, 72f), bottom);
        var closeLabel = CloseButton.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
        closeLabel.Color = UiTheme.Night;
        closeLabel.Effect = TextEffect.None;

        canvas.OnCancel.AddListener(Close);
        World.Current.GetOrAddSystem<UiSystem>().SetFocus(CloseButton, showRing: true);
    }

    protected override void Update() => Arrange();

    /// <summary>Centres the card in the room above the ad banner's strip, shrunk where the window is too small for it.</summary>
    private void Arrange()
    {
        // The banner keeps the game screens' minimum width, so on a narrow window it covers more of this canvas's units.
        float scale = canvas.ScaleFactor;
        float bannerScale = MathF.Min(scale, Math.Max(1, Screen.Width) / BannerOverlay.ScreensMinimumWidth);
        float banner = BannerOverlay.Height * bannerScale / scale;
        var room = canvas.SizeInUnits - new Vector2(2f * Margin, 2f * Margin + banner);
        float fit = MathF.Min(1f, MathF.Min(room.X / card.SizeDelta.X, room.Y / card.SizeDelta.Y));
        card.AnchoredPosition = new Vector2(0f, banner * 0.5f);
        card.Transform.LocalScale = new Vector3(fit, fit, 1f);
    }

    /// <summary>Shows page <paramref name="page"/> (kept inside the pages there are).</summary>
    public void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, PageCount - 1);
        for (int i = 0; i < slots.Count; i++)
        {
            int index = Page * RowsPerPage + i;
            var (back, name, detail, status) = slots[i];
            bool used = index < rows.Count;
            back.GameObject.SetActive(used);
            if (!used) continue;
            var row = rows[index];
            back.Color = row.Marked ? PlayerRowColor : RowColor;
            name.Text = row.Name;
            name.Color = row.Marked ? UiTheme.Amber : UiTheme.Text;
            detail.Text = row.Detail;
            status.Text = row.Status;
            status.Color = row.StatusColor;
        }
        pageText.Text = $"{Page + 1} / {PageCount}";
        PrevButton.Interactable = Page > 0;
        NextButton.Interactable = Page < PageCount - 1;
        var ui = World.Current.GetOrAddSystem<UiSystem>();
        if (ui.Focused is UiButton { IsInteractable: false }) ui.SetFocus(CloseButton, showRing: true);
    }

    public void Close() => Close(() => { });
}
