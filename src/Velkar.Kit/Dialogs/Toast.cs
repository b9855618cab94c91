using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Kit.Dialogs;

/// <summary>
/// A short message at the bottom of the window ("Saved to …"): it fades in, stays a few seconds and fades out.
/// It sits over the strip the screens keep free for the banner, so it never covers their buttons, and it lets the
/// pointer through. One at a time: a new toast replaces the one on screen. It outlives a scene load.
/// </summary>
public sealed class Toast : Behaviour
{
    /// <summary>Over the screens and the banner, under a full-screen ad.</summary>
    public const int SortOrder = 950;
    public const float DefaultSeconds = 4f;
    public const float FadeInSeconds = 0.15f;
    public const float FadeOutSeconds = 0.6f;
    /// <summary>Canvas units from the bottom edge the toast may cover (the banner's strip).</summary>
    public const float Height = 60f;

    private const float MaxWidth = 1000f;
    private const float ScreensMinimumWidth = 900f;
    /// <summary>One line at the usual size; a text that needs more takes two at the smaller size, which fit the strip.</summary>
    private const float LargeFont = 22f, SmallFont = 17f;
    /// <summary>Room between the card's edges and its text, across and up and down.</summary>
    private const float PadX = 14f, PadY = 4f;

    private UiGroup? group;
    private UiRect? card;
    private UiText? label;
    private float shown;
    private float seconds;
    private float fittedWidth = -1f;

    public string Text { get; private set; } = "";

    /// <summary>Real seconds since it appeared.</summary>
    public float Age => shown;

    /// <summary>How opaque it is now (0–1).</summary>
    public float Alpha => group?.Alpha ?? 0f;

    /// <summary>Shows <paramref name="text"/> for <paramref name="seconds"/> of real time (plus its fades).</summary>
    public static Toast Show(string text, float seconds = DefaultSeconds)
    {
        foreach (var old in EngineObject.FindObjectsOfType<Toast>()) old.Close();
        var canvas = UiBuild.Canvas("Toast", SortOrder);
        canvas.MinimumWidth = ScreensMinimumWidth;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var toast = canvas.GameObject.AddComponent<Toast>(t =>
        {
            t.Text = text;
            t.seconds = Math.Max(0.5f, seconds);
        });
        toast.Build(canvas.GameObject);
        return toast;
    }

    public void Close()
    {
        GameObject.SetActive(false);
        EngineObject.Destroy(GameObject);
    }

    private void Build(GameObject root)
    {
        group = root.AddComponent<UiGroup>(g =>
        {
            g.Alpha = 0f;
            g.BlocksRaycasts = false;
            g.Interactable = false;
        });
        var panel = UiBuild.Panel(root, "Card", UiTheme.Panel with { A = 0.96f }, cornerRadius: 16f);
        panel.GlowColor = UiTheme.Cyan with { A = 0.3f };
        panel.Glow = 10f;
        panel.RaycastTarget = false;
        card = panel.GameObject.GetComponent<UiRect>()!;
        label = UiBuild.Label(panel.GameObject, "Text", Text, LargeFont, color: UiTheme.Text).Stretched();
        label.GetComponent<UiRect>()!.SizeDelta = new Vector2(-2f * PadX, -2f * PadY);
        Fit();
    }

    /// <summary>
    /// As wide as the text needs, up to the window's width; a text too long for one line takes the smaller font, whose
    /// two lines fit the card's height. Measured with the interface's font, again when the window's width changes.
    /// </summary>
    private void Fit()
    {
        var canvas = GetComponent<Canvas>()!;
        float width = Math.Min(MaxWidth, canvas.SizeInUnits.X - 24f);
        if (width == fittedWidth) return;
        fittedWidth = width;
        var metrics = World.Current.GetOrAddSystem<UiSystem>().FontMetrics;
        float perLine = width - 2f * PadX;
        label!.FontSize = LargeFont;
        label.Layout(metrics, perLine);
        if (label.LineCount > 1) label.FontSize = SmallFont;
        float needed = Math.Min(width, label.PreferredWidth(metrics) + 2f * PadX + 12f);
        card!.Place(new Vector2(0.5f, 0f), new Vector2(0f, 2f), new Vector2(Math.Max(240f, needed), Height - 4f), new Vector2(0.5f, 0f));
    }

    protected override void Update()
    {
        shown += Time.UnscaledDeltaTime;
        float alpha = shown < FadeInSeconds ? shown / FadeInSeconds
            : shown < FadeInSeconds + seconds ? 1f
            : 1f - (shown - FadeInSeconds - seconds) / FadeOutSeconds;
        if (alpha <= 0f)
        {
            Close();
            return;
        }
        group!.Alpha = Math.Clamp(alpha, 0f, 1f);
        Fit();
    }
}
