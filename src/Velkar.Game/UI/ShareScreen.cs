/*
 * Lays out the share screen once and leaves it hidden, with no state of its own. Build makes the
 * canvas, card and preview frame, adds the ShareUIController, then hands that controller to the
 * toolbar and status bar builders, which store their widgets in its fields and bind their buttons
 * to its methods. From then on the controller decides what is visible, which picture is previewed
 * and what the captions say; the UIManager is given both the root object and the controller.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// Builds the share screen on a modal canvas of its own: a card with the preview frame, the format switch, the
/// share and close buttons with a line saying where the share goes, and the status bar that takes the buttons'
/// place while a GIF is made or uploaded. The card spans the window's height above the banner's strip, so a tall
/// window gives the preview more room.
/// </summary>
public static class ShareScreen
{
    public const int SortOrder = 30;
    public const string Heading = "SHARE YOUR RUN";
    public const string NoImageText = "No screenshot of this run";
    public const string NoClipText = "No clip of this run yet";

    private const float CardWidth = 760f;
    private const float TopInset = 24f;
    /// <summary>Kept free at the bottom for the banner and the toast over it.</summary>
    private const float BottomInset = 72f;
    /// <summary>
    /// Shared by the toolbar, the status bar and the preview area's lower edge, so changing it
    /// moves all three together.
    /// </summary>
    private const float ToolbarHeight = 230f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Color ModalVeil = Color.FromHex("#070914D0");
    private static readonly Color Busy = Color.FromHex("#070914A0");

    public static ShareUIController Build(UIManager ui)
    {
        var canvas = UiBuild.Canvas("ShareUI", SortOrder);
        canvas.MinimumWidth = UiScreens.MinimumWidth;
        canvas.Modal = true;
        canvas.OnCancel.AddListener(ui.HideShareUI);
        var root = canvas.GameObject;
        // Built hidden: the controller sets itself up when the screen is first shown.
        root.SetActive(false);

        var veil = UiBuild.Panel(root, "Veil", ModalVeil, cornerRadius: 0f);
        veil.Glow = 0f;
        var card = UiBuild.Panel(veil.GameObject, "Card", UiTheme.Panel, cornerRadius: 26f);
        var cardRect = card.GameObject.GetComponent<UiRect>()!;
        cardRect.AnchorMin = new Vector2(0.5f, 0f);
        cardRect.AnchorMax = new Vector2(0.5f, 1f);
        cardRect.Pivot = Centre;
        // The anchors span the parent's full height, so the negative size trims 24 + 72 = 96 units
        // and the shift of (72 - 24) / 2 = 24 puts the trim in the right places. In a parent 720
        // high the card is 624 high, from 72 to 696.
        cardRect.AnchoredPosition = new Vector2(0f, (BottomInset - TopInset) / 2f);
        cardRect.SizeDelta = new Vector2(CardWidth, -(TopInset + BottomInset));
        card.GlowColor = UiTheme.Cyan with { A = 0.35f };
        card.Glow = 18f;
        var c = card.GameObject;

        var heading = UiBuild.Label(c, "Heading", Heading, 44f).At(Top, new Vector2(0f, -16f), new Vector2(CardWidth - 60f, 56f));
        heading.Effect = TextEffect.Outline;
        heading.EffectColor = UiTheme.Cyan with { A = 0.9f };
        heading.EffectDistance = new Vector2(2.5f, 2.5f);

        var area = UiBuild.Group(c, "PreviewArea");
        area.AnchorMin = Vector2.Zero;
        area.AnchorMax = Vector2.One;
        area.Pivot = Centre;
        // Same scheme inside the card: 84 units stay free above for the heading and 230 below for
        // the toolbar, hence the upward shift of (230 - 84) / 2 = 73. A card 624 high leaves the
        // preview 310.
        area.AnchoredPosition = new Vector2(0f, (ToolbarHeight - 84f) / 2f);
        area.SizeDelta = new Vector2(-80f, -(84f + ToolbarHeight));

        // 640 by 360 is only a starting size: ScaleContainer refits the frame to the picture's
        // aspect, measuring the frame's direct parent. Keep it a child of the preview area, or the
        // fit uses another box.
        var frame = UiBuild.Panel(area.GameObject, "Container", UiTheme.Night, cornerRadius: 6f).At(Centre, Vector2.Zero, new Vector2(640f, 360f));
        frame.GlowColor = UiTheme.Cyan with { A = 0.45f };
        frame.Glow = 10f;
        UiScreens.Decor(frame);
        var f = frame.GameObject;
        // Picture and clip share the frame, and the controller shows one of them according to the
        // chosen format.
        var still = UiBuild.Image(f, "StaticImage", null);
        var clip = UiBuild.Image(f, "ClipPlayer", null, preserveAspect: true);
        var noImage = UiBuild.Label(f, "NoImageMsg", NoImageText, 28f, color: UiTheme.TextDim);
        var noClip = UiBuild.Label(f, "NoClipMsg", NoClipText, 28f, color: UiTheme.TextDim);
        // Shown only while a GIF is being exported, and then only if the sharer has its
        // attribution mark enabled.
        var mark = UiBuild.Label(f, "AttributionLogo", UiScreens.GameTitle, 20f, TextAlignment.MiddleRight, UiTheme.Magenta)
            .At(new Vector2(1f, 0f), new Vector2(-10f, 8f), new Vector2(160f, 28f));

        var controller = root.AddComponent<ShareUIController>(s =>
        {
            s.container = f.GetComponent<UiRect>();
            s.staticImage = still;
            s.clipPlayer = clip.GameObject;
            s.noImageMsg = noImage.GameObject;
            s.noClipMsg = noClip.GameObject;
            s.attributionLogo = mark.GameObject;
            // The controller's Update repaints both format buttons with these two colours, the
            // picked one in the first.
            s.buttonEnableColor = UiTheme.Magenta;
            s.buttonDisableColor = UiTheme.PanelEdge;
        });
        BuildToolbar(c, ui, controller);
        // Made after the toolbar and before the status bar so that it covers the former while work
        // runs but leaves the Cancel button within reach.
        controller.modal = UiBuild.Panel(c, "Modal", Busy, cornerRadius: 26f).GameObject;
        BuildStatusbar(c, ui, controller);
        ui.shareUI = root;
        ui.shareUIController = controller;
        return controller;
    }

    private static void BuildToolbar(GameObject card, UIManager ui, ShareUIController s)
    {
        var bar = UiBuild.Group(card, "Toolbar").At(Bottom, Vector2.Zero, new Vector2(CardWidth, ToolbarHeight), pivot: Bottom);
        var b = bar.GameObject;
        s.toolbar = b;
        // The buttons are 196 wide and centred 104 either side of the middle, which leaves a gap
        // of 12 between them.
        s.gifButton = FormatButton(b, "GifButton", "CLIP · GIF", -104f, ui, () => s.ChooseFormat(ImageFormat.GIF));
        s.pngButton = FormatButton(b, "PngButton", "PICTURE · PNG", 104f, ui, () => s.ChooseFormat(ImageFormat.PNG));

        var share = UiBuild.Button(b, "ShareButton", "SHARE", color: UiTheme.Cyan, fontSize: 32f)
            .At(Bottom, new Vector2(-110f, 72f), new Vector2(380f, 76f));
        UiScreens.Bind(share, ui, s.Share);
        s.shareButton = share;
        // The caption is kept because the controller rewrites it to match what a press will do,
        // for example "SAVE PICTURE" or "COPY LINK".
        s.shareCaption = UiScreens.DarkCaption(share.GameObject);

        var close = UiBuild.Button(b, "CloseButton", "CLOSE", color: UiTheme.PanelEdge, fontSize: 30f)
            .At(Bottom, new Vector2(200f, 72f), new Vector2(200f, 76f));
        UiScreens.Bind(close, ui, ui.HideShareUI);

        s.shareNote = UiBuild.Label(b, "ShareNote", "", 19f, color: UiTheme.TextDim).At(Bottom, new Vector2(0f, 14f), new Vector2(CardWidth - 60f, 50f));
    }

    private static UiButton FormatButton(GameObject bar, string name, string caption, float x, UIManager ui, Action choose)
    {
        var button = UiBuild.Button(bar, name, caption, color: UiTheme.PanelEdge, fontSize: 24f)
            .At(Bottom, new Vector2(x, 160f), new Vector2(196f, 52f));
        // Half of the button's height of 52, which rounds the ends fully.
        button.GameObject.GetComponent<UiImage>()!.CornerRadius = 26f;
        UiScreens.Bind(button, ui, choose);
        return button;
    }

    private static void BuildStatusbar(GameObject card, UIManager ui, ShareUIController s)
    {
        // Same place and size as the toolbar, since ShowProgress and ShowToolbar swap one for the
        // other.
        var bar = UiBuild.Group(card, "Statusbar").At(Bottom, Vector2.Zero, new Vector2(CardWidth, ToolbarHeight), pivot: Bottom);
        var b = bar.GameObject;
        s.statusbar = b;
        // Starts with the export text; ShowProgress replaces it when the upload begins.
        s.statusText = UiBuild.Label(b, "StatusText", s.gifExportingText, 30f).At(Bottom, new Vector2(0f, 164f), new Vector2(560f, 44f));

        var track = UiScreens.Decor(UiBuild.Panel(b, "ProgressTrack", UiTheme.Night, cornerRadius: 11f))
            .At(Bottom, new Vector2(0f, 124f), new Vector2(560f, 22f));
        var fill = UiScreens.Decor(UiBuild.Panel(track.GameObject, "ProgressBar", UiTheme.Cyan, cornerRadius: 11f));
        // Progress is drawn by FillAmount, from 0 to 1, rather than by resizing the bar; the
        // controller clamps the value.
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0f;
        fill.GlowColor = UiTheme.Cyan with { A = 0.5f };
        fill.Glow = 8f;
        s.progressBar = fill;

        var logo = UiScreens.Decor(UiBuild.Panel(b, "GiphyLogo", UiTheme.Text, cornerRadius: 8f))
            .At(Bottom, new Vector2(0f, 84f), new Vector2(120f, 30f));
        UiBuild.Label(logo.GameObject, "Text", "GIPHY", 20f, color: UiTheme.Night).Effect = TextEffect.None;
        s.giphyLogo = logo.GameObject;

        var cancel = UiBuild.Button(b, "CancelButton", "CANCEL", color: UiTheme.PanelEdge, fontSize: 30f)
            .At(Bottom, new Vector2(0f, 14f), new Vector2(220f, 64f));
        // Stops the running export or upload and brings the toolbar back, without closing the
        // screen.
        UiScreens.Bind(cancel, ui, s.Cancel);
        s.cancelButton = cancel;
    }
}
