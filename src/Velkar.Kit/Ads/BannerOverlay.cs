using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Kit.Ads;

/// <summary>
/// The local stand-in's banner: a small labelled strip at the bottom centre of the screen, with a close button.
/// It survives scene loads.
/// </summary>
public sealed class BannerOverlay : Behaviour
{
    /// <summary>
    /// Over the game's screens (which leave it the bottom strip) but under every panel, dialog and full-screen ad
    /// opened over them and under the intro's cinema bars (sort orders from 10 up): an ad never covers a question put
    /// to the player, and while one is up the banner waits dimmed under its veil, out of reach like everything else
    /// below it.
    /// </summary>
    public const int SortOrder = 5;
    public const string CloseButtonName = "BannerCloseBtn";
    /// <summary>Canvas units at the bottom of the screen that the banner covers.</summary>
    public const float Height = 64f;
    /// <summary>The game's screens keep at least this many units across; the banner follows their scale, so it covers the strip they leave free.</summary>
    public const float ScreensMinimumWidth = 900f;

    public string Placement { get; private set; } = "";

    internal static BannerOverlay Open(string placement)
    {
        var canvas = UiBuild.Canvas("BannerOverlay", SortOrder);
        canvas.MinimumWidth = ScreensMinimumWidth;
        EngineObject.DontDestroyOnLoad(canvas.GameObject);
        var banner = canvas.GameObject.AddComponent<BannerOverlay>(b => b.Placement = placement);
        banner.Build(canvas.GameObject);
        return banner;
    }

    /// <summary>The close button: the banner goes for the rest of the session.</summary>
    public void Close()
    {
        GameObject.SetActive(false);
        EngineObject.Destroy(GameObject);
    }

    private void Build(GameObject canvas)
    {
        var strip = UiBuild.Panel(canvas, "Strip", Color.FromHex("#1C2033F0"), cornerRadius: 10f)
            .At(new Vector2(0.5f, 0f), new Vector2(0f, 4f), new Vector2(468f, Height - 8f));
        strip.GlowColor = UiTheme.Amber with { A = 0.25f };
        strip.Glow = 6f;
        // It leads nowhere, so a press on it still steers; only its close button takes the pointer.
        strip.RaycastTarget = false;
        var s = strip.GameObject;
        var tag = UiBuild.Panel(s, "Tag", UiTheme.Amber, cornerRadius: 14f).At(new Vector2(0f, 0.5f), new Vector2(10f, 0f), new Vector2(150f, 30f));
        tag.Glow = 0f;
        tag.RaycastTarget = false;
        UiBuild.Label(tag.GameObject, "Text", AdOverlay.Label, 19f, color: UiTheme.Night).Effect = TextEffect.None;
        UiBuild.Label(s, "Text", "Sample banner · offline", 18f, TextAlignment.MiddleLeft, UiTheme.TextDim)
            .At(new Vector2(0f, 0.5f), new Vector2(172f, 0f), new Vector2(240f, 40f));
        var close = UiBuild.Button(s, CloseButtonName, "×", Close, Color.FromHex("#5A6178"), fontSize: 28f)
            .At(new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(40f, 40f));
        close.GameObject.GetComponent<UiImage>()!.CornerRadius = 20f;
    }
}
