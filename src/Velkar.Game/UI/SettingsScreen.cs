using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The settings panel on its own modal canvas, over the start and game-over screens: a card with the sound and
/// music switches, their volumes, the window mode, v-sync and the graphics level in one column and the keys in the other, and a
/// close button. The two columns stand side by side in a wide window and one above the other in a tall one;
/// the card shrinks only where neither fits. It keeps clear of the ad banner's strip at the bottom.
/// </summary>
public sealed class SettingsScreen : Behaviour
{
    private const float RowPitch = 60f, RowHeight = 54f, ColumnWidth = 540f, ColumnGap = 32f, Padding = 28f;
    private const float HeadingArea = 80f, CloseArea = 92f, Margin = 24f;
    private const float KeysHeading = 40f, KeyRowPitch = 32f;
    private const float CaptionSize = 28f, FaceSize = 26f, KeySize = 21f;

    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);
    private static readonly Vector2 TopLeft = new(0f, 1f);
    private static readonly Vector2 Left = new(0f, 0.5f);
    private static readonly Vector2 Right = new(1f, 0.5f);

    public UIManager? ui;
    public Canvas? canvas;
    public UiRect? card;
    public UiRect? optionsColumn;
    public UiRect? keysColumn;
    public GameObject? fullScreenOnBtn, fullScreenOffBtn;
    public GameObject? vSyncOnBtn, vSyncOffBtn;
    public UiSlider? soundVolumeSlider, musicVolumeSlider;
    public UiText? soundVolumeText, musicVolumeText;
    public QualitySettingsButton? qualityButton;

    /// <summary>True while the columns stand side by side.</summary>
    public bool SideBySide { get; private set; }

    private int optionRows;

    private static PlayerSettings Settings => World.Current.GetOrAddSystem<PlayerSettings>();

    public static GameObject Build(UIManager ui)
    {
        var modal = UiScreens.ModalCanvas("SettingsUI", 10, ui.HideSettingsUI);
        var screen = modal.GameObject.AddComponent<SettingsScreen>();
        screen.ui = ui;
        screen.canvas = modal;
        var veil = UiBuild.Panel(modal.GameObject, "Veil", UiScreens.ModalVeil, cornerRadius: 0f);
        veil.Glow = 0f;
        var card = UiBuild.Panel(veil.GameObject, "Card", UiTheme.Panel, cornerRadius: 26f).At(Centre, Vector2.Zero, new Vector2(ColumnWidth, 400f));
        card.GlowColor = UiTheme.Cyan with { A = 0.35f };
        card.Glow = 18f;
        screen.card = card.GetComponent<UiRect>();
        var heading = UiBuild.Label(card.GameObject, "Heading", "SETTINGS", 46f).At(Top, new Vector2(0f, -18f), new Vector2(500f, 56f));
        heading.Effect = TextEffect.Outline;
        heading.EffectColor = UiTheme.Cyan with { A = 0.9f };
        heading.EffectDistance = new Vector2(2.5f, 2.5f);

        screen.BuildOptions(card.GameObject, ui);
        screen.BuildKeys(card.GameObject);

        var close = UiBuild.Button(card.GameObject, "CloseBtn", "CLOSE", color: UiTheme.Magenta, fontSize: 32f)
            .At(Bottom, new Vector2(0f, 20f), new Vector2(240f, 64f));
        UiScreens.Bind(close, ui, ui.HideSettingsUI);
        screen.Arrange();
        modal.GameObject.SetActive(false);
        return modal.GameObject;
    }

    private void BuildOptions(GameObject card, UIManager ui)
    {
        var column = UiBuild.Group(card, "Options").GameObject;
        optionsColumn = column.GetComponent<UiRect>();
        (ui.soundOnBtn, ui.soundOffBtn) = Switch(Row(column, "Sound", "SOUND"), "Sound", ui, ui.ToggleSound);
        (soundVolumeSlider, soundVolumeText) = Volume(Row(column, "SoundVolume", "SOUND VOLUME"), "SoundVolume", v => Settings.SoundVolume = v);
        (ui.musicOnBtn, ui.musicOffBtn) = Switch(Row(column, "Music", "MUSIC"), "Music", ui, ui.ToggleMusic);
        (musicVolumeSlider, musicVolumeText) = Volume(Row(column, "MusicVolume", "MUSIC VOLUME"), "MusicVolume", v => Settings.MusicVolume = v);
        (fullScreenOnBtn, fullScreenOffBtn) = Switch(Row(column, "FullScreen", "FULLSCREEN"), "FullScreen", ui, () => Settings.ToggleFullScreen());
        (vSyncOnBtn, vSyncOffBtn) = Switch(Row(column, "VSync", "V-SYNC"), "VSync", ui, () => Settings.ToggleVSync());
        qualityButton = Graphics(Row(column, "Graphics", "GRAPHICS"), ui);
    }

    /// <summary>The button that offers the graphics level not in use; its label is the button's first child.</summary>
    private static QualitySettingsButton Graphics(GameObject row, UIManager ui)
    {
        var button = UiBuild.Button(row, "QualityBtn", "", color: UiTheme.PanelEdge, fontSize: 22f).At(Right, Vector2.Zero, new Vector2(290f, RowHeight));
        button.GameObject.GetComponent<UiImage>()!.CornerRadius = RowHeight * 0.5f;
        var offer = button.GameObject.AddComponent<QualitySettingsButton>();
        UiScreens.Bind(button, ui, offer.ChangeQualitySetting);
        return offer;
    }

    /// <summary>A row of the options column: its caption at the left; the caller puts the control at the right.</summary>
    private GameObject Row(GameObject column, string name, string caption)
    {
        var row = UiBuild.Group(column, name + "Row").At(Top, new Vector2(0f, -optionRows * RowPitch), new Vector2(ColumnWidth, RowHeight)).GameObject;
        optionRows++;
        UiBuild.Label(row, name + "Caption", caption, CaptionSize, TextAlignment.MiddleLeft).At(Left, Vector2.Zero, new Vector2(230f, RowHeight));
        return row;
    }

    /// <summary>A switch with two faces in one place, "ON" lit and "OFF" dim; only the one that is true is shown.</summary>
    private static (GameObject On, GameObject Off) Switch(GameObject row, string name, UIManager ui, Action toggle)
    {
        GameObject Face(string face, Color color)
        {
            var b = UiBuild.Button(row, name + face + "Btn", face, color: color, fontSize: FaceSize).At(Right, Vector2.Zero, new Vector2(160f, RowHeight));
            b.GameObject.GetComponent<UiImage>()!.CornerRadius = RowHeight * 0.5f;
            if (face == "ON") UiScreens.DarkCaption(b.GameObject);
            UiScreens.Bind(b, ui, toggle);
            return b.GameObject;
        }
        var on = Face("ON", UiTheme.Lime);
        var off = Face("OFF", UiTheme.PanelEdge);
        off.SetActive(false);
        return (on, off);
    }

    /// <summary>A slider of whole percent with its value beside it; a change is applied (and stored) at once.</summary>
    private static (UiSlider Slider, UiText Value) Volume(GameObject row, string name, Action<int> apply)
    {
        // Under the switches' faces, so ↑/↓ go from row to row.
        var slider = UiBuild.Slider(row, name + "Slider").At(Right, new Vector2(-8f, 0f), new Vector2(180f, 34f));
        slider.MaxValue = PlayerSettings.MaxVolume;
        slider.KeyStep = 0.1f;
        var value = UiBuild.Label(row, name + "Value", "", FaceSize, TextAlignment.MiddleRight, UiTheme.Cyan).At(Right, new Vector2(-206f, 0f), new Vector2(80f, RowHeight));
        slider.OnValueChanged.AddListener(v =>
        {
            int percent = (int)MathF.Round(v);
            apply(percent);
            value.SetText($"{percent}%");
        });
        return (slider, value);
    }

    /// <summary>The keys, listed from the bindings the game reads them through.</summary>
    private void BuildKeys(GameObject card)
    {
        var column = UiBuild.Group(card, "Keys").GameObject;
        keysColumn = column.GetComponent<UiRect>();
        UiBuild.Label(column, "KeysHeading", "KEYS", CaptionSize, TextAlignment.MiddleLeft).At(TopLeft, Vector2.Zero, new Vector2(ColumnWidth, KeysHeading));
        var bindings = KeyBindings.All;
        for (int i = 0; i < bindings.Count; i++)
        {
            var row = UiBuild.Group(column, "KeyRow" + i)
                .At(TopLeft, new Vector2(0f, -KeysHeading - i * KeyRowPitch), new Vector2(ColumnWidth, KeyRowPitch)).GameObject;
            UiBuild.Label(row, "Action", bindings[i].Action, KeySize, TextAlignment.MiddleLeft, UiTheme.TextDim).At(Left, Vector2.Zero, new Vector2(300f, KeyRowPitch));
            UiBuild.Label(row, "Keys", bindings[i].KeysText, KeySize, TextAlignment.MiddleRight, UiTheme.Cyan).At(Right, Vector2.Zero, new Vector2(236f, KeyRowPitch));
        }
    }

    private float OptionsHeight => optionRows * RowPitch - (RowPitch - RowHeight);
    private static float KeysHeight => KeysHeading + KeyBindings.All.Count * KeyRowPitch;

    protected override void OnEnable()
    {
        var settings = Settings;
        Show(soundVolumeSlider, soundVolumeText, settings.SoundVolume);
        Show(musicVolumeSlider, musicVolumeText, settings.MusicVolume);
        Arrange();
        RefreshFaces();
    }

    protected override void Update()
    {
        Arrange();
        RefreshFaces();
    }

    private static void Show(UiSlider? slider, UiText? text, int percent)
    {
        slider?.SetValueWithoutNotify(percent);
        text?.SetText($"{percent}%");
    }

    /// <summary>F11 can change the window mode while the panel is up, so the faces follow the settings every frame.</summary>
    private void RefreshFaces()
    {
        if (ui is null) return;
        var settings = Settings;
        ui.SwapFaces(fullScreenOffBtn, fullScreenOnBtn, !settings.FullScreen);
        ui.SwapFaces(vSyncOffBtn, vSyncOnBtn, !settings.VSync);
    }

    /// <summary>Side by side when that fits the window at least as well as one above the other; shrunk only if neither fits.</summary>
    private void Arrange()
    {
        if (card is null || optionsColumn is null || keysColumn is null || canvas is null) return;
        // The strip of the ad banner at the bottom stays free.
        float banner = UiScreens.BannerArea.Y;
        var room = canvas.SizeInUnits - new Vector2(2f * Margin, 2f * Margin + banner);
        var wide = new Vector2(2f * ColumnWidth + ColumnGap + 2f * Padding, HeadingArea + MathF.Max(OptionsHeight, KeysHeight) + CloseArea);
        var tall = new Vector2(ColumnWidth + 2f * Padding, HeadingArea + OptionsHeight + ColumnGap + KeysHeight + CloseArea);
        float wideFit = Fit(wide, room), tallFit = Fit(tall, room);
        SideBySide = wideFit >= tallFit;
        card.SizeDelta = SideBySide ? wide : tall;
        card.AnchoredPosition = new Vector2(0f, banner * 0.5f);
        float scale = SideBySide ? wideFit : tallFit;
        card.Transform.LocalScale = new Vector3(scale, scale, 1f);

        var top = new Vector2(0f, -HeadingArea);
        float half = (ColumnWidth + ColumnGap) * 0.5f;
        optionsColumn.Place(Top, SideBySide ? top + new Vector2(-half, 0f) : top, new Vector2(ColumnWidth, OptionsHeight));
        var keysAt = SideBySide ? top + new Vector2(half, 0f) : top - new Vector2(0f, OptionsHeight + ColumnGap);
        keysColumn.Place(Top, keysAt, new Vector2(ColumnWidth, KeysHeight));
    }

    private static float Fit(Vector2 size, Vector2 room) => MathF.Min(1f, MathF.Min(room.X / size.X, room.Y / size.Y));
}
