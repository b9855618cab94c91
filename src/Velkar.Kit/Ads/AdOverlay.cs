using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Dialogs;

namespace Velkar.Kit.Ads;

public enum AdKind { RewardedVideo, Interstitial }

/// <summary>
/// A full-screen ad of the local stand-in, drawn by the game over everything else: a card that says plainly
/// it is a sample, a test-card "video", a countdown with its bar, and the skip and close buttons. A rewarded
/// video may be skipped (no reward) while it runs and closed (reward earned) once it has run; an interstitial
/// can only be closed, once its countdown is over. Escape skips or closes as the buttons allow; when it ends, the
/// keys go back where they were. Runs on real time and survives scene loads.
/// </summary>
public sealed class AdOverlay : KitDialog
{
    public const int SortOrder = 1000;
    public const string Label = "AD — sample";
    public const string SkipButtonName = "AdSkipBtn";
    public const string CloseButtonName = "AdCloseBtn";
    private const float CardWidth = 480f;

    public AdKind Kind { get; private set; }
    public float Seconds { get; private set; }
    public float Elapsed { get; private set; }
    /// <summary>True once the countdown is over: the close button works (for a rewarded video, the reward is earned).</summary>
    public bool CanClose => Elapsed >= Seconds;
    public bool CanSkip => Kind == AdKind.RewardedVideo && !CanClose && !IsClosed;

    private UiButton? skipButton, closeButton;
    private UiText? countdown, hint;
    private UiSlider? progress;
    private Action<AdOverlay, bool>? onEnd;
    private int shownSeconds = -1;

    /// <summary>Puts the ad on screen; <paramref name="onEnd"/> learns whether it ran to its end (true) or was skipped.</summary>
    internal static AdOverlay Open(AdKind kind, float seconds, Action<AdOverlay, bool> onEnd)
    {
        var canvas = UiBuild.Canvas("AdOverlay", SortOrder);
        canvas.Modal = true;
        canvas.MinimumWidth = CardWidth + 32f;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var overlay = canvas.GameObject.AddComponent<AdOverlay>(o =>
        {
            o.Kind = kind;
            o.Seconds = seconds;
            o.onEnd = onEnd;
        });
        canvas.OnCancel.AddListener(overlay.Cancel);
        overlay.BuildCard(canvas.GameObject);
        overlay.TakeKeys();
        // Nothing is focused while the video runs: an Enter meant for the button that started it must not skip it.
        // Tab or an arrow reaches the skip button; once the video has run, the close button takes the focus.
        World.Current.GetOrAddSystem<UiSystem>().SetFocus(null);
        overlay.Refresh();
        return overlay;
    }

    /// <summary>The skip button: a rewarded video ends without its reward.</summary>
    public void Skip()
    {
        if (CanSkip) End(completed: false);
    }

    /// <summary>The close button, once the countdown is over.</summary>
    public void Close()
    {
        if (CanClose && !IsClosed) End(completed: Kind == AdKind.RewardedVideo);
    }

    /// <summary>Escape: skips while a rewarded video runs, closes once it may be closed.</summary>
    public void Cancel()
    {
        if (CanClose) Close();
        else Skip();
    }

    protected override void Update()
    {
        // A video does not run on while the window is minimised or in the background.
        if (IsClosed || CanClose || Time.Suspended) return;
        Elapsed = Math.Min(Seconds, Elapsed + Time.UnscaledDeltaTime);
        Refresh();
    }

    private void Refresh()
    {
        if (progress is not null) progress.SetValueWithoutNotify(Seconds > 0f ? Elapsed / Seconds : 1f);
        int left = (int)MathF.Ceiling(Seconds - Elapsed);
        if (left == shownSeconds) return;
        shownSeconds = left;
        bool rewarded = Kind == AdKind.RewardedVideo;
        if (countdown is not null)
        {
            if (left <= 0) countdown.Text = rewarded ? "Reward earned — close to collect it" : "You can close this now";
            else if (rewarded) countdown.SetText($"Reward in {left} s");
            else countdown.SetText($"You can close this in {left} s");
        }
        if (hint is not null)
            hint.Text = left > 0 ? (rewarded ? "Skipping gives no reward · Esc skips" : "Please wait") : "Esc or Enter closes";
        if (left > 0) return;
        if (closeButton is not null)
        {
            closeButton.Interactable = true;
            closeButton.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(0f, -414f);
        }
        skipButton?.GameObject.SetActive(false);
        World.Current.GetOrAddSystem<UiSystem>().SetFocus(closeButton);
    }

    private void End(bool completed)
    {
        // Off the screen at once, so nothing of it takes the keys again; the object goes at the end of the frame.
        GameObject.SetActive(false);
        Close(() => onEnd?.Invoke(this, completed));
    }

    // ---------------------------------------------------------------- the card

    private static readonly Vector2 TopCentre = new(0.5f, 1f);
    private static readonly Color Veil = Color.FromHex("#05060DDB");
    private static readonly Color Card = Color.FromHex("#1C2033");
    private static readonly Color Screen = Color.FromHex("#0A0C16");
    private static readonly Color Grey = Color.FromHex("#5A6178");

    /// <summary>The colour bars of a test card: plainly no one's advertisement.</summary>
    private static readonly Color[] TestBars =
    [
        Color.FromHex("#C0C0C0"), Color.FromHex("#C0C000"), Color.FromHex("#00C0C0"), Color.FromHex("#00C000"),
        Color.FromHex("#C000C0"), Color.FromHex("#C00000"), Color.FromHex("#0000C0"),
    ];

    private void BuildCard(GameObject canvas)
    {
        var veil = UiBuild.Panel(canvas, "Veil", Veil, cornerRadius: 0f);
        veil.Glow = 0f;

        const float inner = CardWidth - 40f;
        var card = UiBuild.Panel(canvas, "Card", Card, cornerRadius: 18f).At(new Vector2(0.5f), Vector2.Zero, new Vector2(CardWidth, 560f));
        card.GlowColor = UiTheme.Amber with { A = 0.3f };
        card.Glow = 12f;
        var c = card.GameObject;
        card.GameObject.AddComponent<UiAnimator>().AddState("In", UiMotion.Scale(0.92f, 1f, 0.18f).WithAlpha(0f, 1f));

        var tag = UiBuild.Panel(c, "Tag", UiTheme.Amber, cornerRadius: 18f).At(new Vector2(0f, 1f), new Vector2(20f, -20f), new Vector2(176f, 36f));
        tag.Glow = 0f;
        tag.RaycastTarget = false;
        var tagText = UiBuild.Label(tag.GameObject, "Text", Label, 22f, color: UiTheme.Night);
        tagText.Effect = TextEffect.None;
        UiBuild.Label(c, "Kind", Kind == AdKind.RewardedVideo ? "Rewarded video" : "Interstitial", 22f, TextAlignment.MiddleRight, UiTheme.TextDim)
            .At(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(230f, 36f));

        BuildTestCard(c, inner);

        countdown = UiBuild.Label(c, "Countdown", "", 28f).At(TopCentre, new Vector2(0f, -336f), new Vector2(inner, 40f));
        progress = UiBuild.Slider(c, "Progress", interactive: false, fill: UiTheme.Amber).At(TopCentre, new Vector2(0f, -386f), new Vector2(inner, 10f));
        progress.Navigable = false;

        closeButton = UiBuild.Button(c, CloseButtonName, "CLOSE", Close, UiTheme.Cyan, fontSize: 32f);
        closeButton.Interactable = false;
        closeButton.DisabledColor = new Color(0.42f, 0.45f, 0.52f, 0.5f);
        var closeLabel = closeButton.Transform.Find("Label")!.GameObject.GetComponent<UiText>()!;
        closeLabel.Color = UiTheme.Night;
        closeLabel.Effect = TextEffect.None;
        if (Kind == AdKind.RewardedVideo)
        {
            skipButton = UiBuild.Button(c, SkipButtonName, "SKIP", Skip, Grey, fontSize: 32f).At(TopCentre, new Vector2(-115f, -414f), new Vector2(210f, 72f));
            closeButton.At(TopCentre, new Vector2(115f, -414f), new Vector2(210f, 72f));
        }
        else
        {
            closeButton.At(TopCentre, new Vector2(0f, -414f), new Vector2(260f, 72f));
        }
        hint = UiBuild.Label(c, "Hint", "", 20f, color: UiTheme.TextDim).At(TopCentre, new Vector2(0f, -500f), new Vector2(inner, 30f));
    }

    /// <summary>The "video": test-card bars, a sweeping bar that shows it runs, and what this is.</summary>
    private static void BuildTestCard(GameObject card, float inner)
    {
        var screen = UiBuild.Panel(card, "Screen", Screen, cornerRadius: 10f).At(TopCentre, new Vector2(0f, -72f), new Vector2(inner, 248f));
        screen.Glow = 0f;
        screen.RaycastTarget = false;
        var s = screen.GameObject;
        float bar = (inner - 20f) / TestBars.Length;
        for (int i = 0; i < TestBars.Length; i++)
        {
            var b = UiBuild.Panel(s, "Bar" + i, TestBars[i] with { A = 0.55f }, cornerRadius: 0f)
                .At(new Vector2(0f, 1f), new Vector2(10f + i * bar, -10f), new Vector2(bar, 130f));
            b.Glow = 0f;
            b.RaycastTarget = false;
        }
        var sweep = UiBuild.Panel(s, "Sweep", UiTheme.Text with { A = 0.35f }, cornerRadius: 0f)
            .At(new Vector2(0f, 1f), new Vector2(10f, -10f), new Vector2(6f, 130f));
        sweep.Glow = 0f;
        sweep.RaycastTarget = false;
        sweep.GameObject.AddComponent<UiAnimator>()
            .AddState("Run", new UiMotion { Duration = 1.6f, Ease = Ease.Linear }.WithOffset(Vector2.Zero, new Vector2(inner - 26f, 0f)).Looping());
        UiBuild.Label(s, "Title", "SAMPLE AD", 40f).At(new Vector2(0.5f, 0f), new Vector2(0f, 54f), new Vector2(inner - 20f, 48f));
        UiBuild.Label(s, "Note", "A stand-in: no advertiser, nothing downloaded", 19f, color: UiTheme.TextDim)
            .At(new Vector2(0.5f, 0f), new Vector2(0f, 18f), new Vector2(inner - 20f, 30f));
    }
}
