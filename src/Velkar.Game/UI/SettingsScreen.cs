using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>The settings panel on its own modal canvas, over the start screen.</summary>
public static class SettingsScreen
{
    private static readonly Vector2 Top = new(0.5f, 1f);
    private static readonly Vector2 Bottom = new(0.5f, 0f);
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A switch each for sound and music, and a close button.</summary>
    public static GameObject Build(UIManager ui)
    {
        var canvas = UiScreens.ModalCanvas("SettingsUI", 10, ui.HideSettingsUI);
        var veil = UiBuild.Panel(canvas.GameObject, "Veil", UiScreens.ModalVeil, cornerRadius: 0f);
        veil.Glow = 0f;
        var card = UiBuild.Panel(veil.GameObject, "Card", UiTheme.Panel, cornerRadius: 26f).At(Centre, Vector2.Zero, new Vector2(540f, 380f));
        card.GlowColor = UiTheme.Cyan with { A = 0.35f };
        card.Glow = 18f;
        var heading = UiBuild.Label(card.GameObject, "Heading", "SETTINGS", 50f).At(Top, new Vector2(0f, -26f), new Vector2(500f, 62f));
        heading.Effect = TextEffect.Outline;
        heading.EffectColor = UiTheme.Cyan with { A = 0.9f };
        heading.EffectDistance = new Vector2(2.5f, 2.5f);

        (ui.soundOnBtn, ui.soundOffBtn) = Switch(card.GameObject, "Sound", "SOUND", -118f, ui, ui.ToggleSound);
        (ui.musicOnBtn, ui.musicOffBtn) = Switch(card.GameObject, "Music", "MUSIC", -196f, ui, ui.ToggleMusic);

        var close = UiBuild.Button(card.GameObject, "CloseBtn", "CLOSE", color: UiTheme.Magenta, fontSize: 34f)
            .At(Bottom, new Vector2(0f, 28f), new Vector2(240f, 72f));
        UiScreens.Bind(close, ui, ui.HideSettingsUI);
        canvas.GameObject.SetActive(false);
        return canvas.GameObject;
    }

    /// <summary>A labelled switch with two faces in one place, "ON" lit and "OFF" dim; the manager shows the one that is true.</summary>
    private static (GameObject On, GameObject Off) Switch(GameObject card, string name, string caption, float y, UIManager ui, Action toggle)
    {
        UiBuild.Label(card, name + "Caption", caption, 32f, TextAlignment.MiddleLeft).At(Top, new Vector2(-110f, y), new Vector2(220f, 64f));
        GameObject Face(string face, Color color)
        {
            var b = UiBuild.Button(card, name + face + "Btn", face, color: color, fontSize: 30f).At(Top, new Vector2(130f, y), new Vector2(160f, 64f));
            b.GameObject.GetComponent<UiImage>()!.CornerRadius = 32f;
            if (face == "ON") UiScreens.DarkCaption(b.GameObject);
            UiScreens.Bind(b, ui, toggle);
            return b.GameObject;
        }
        var on = Face("ON", UiTheme.Lime);
        var off = Face("OFF", UiTheme.PanelEdge);
        off.SetActive(false);
        return (on, off);
    }
}
