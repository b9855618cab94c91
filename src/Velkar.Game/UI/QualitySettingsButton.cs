using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>The settings' graphics button: its label, in its first child, always offers the level not in use.</summary>
public sealed class QualitySettingsButton : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const string LowOffer = "SET TO LOW GRAPHICS";
    public const string HighOffer = "SET TO HIGH GRAPHICS";

    private UiText? qualitySettingsText;

    protected override void Awake()
    {
        qualitySettingsText = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<UiText>() : null;
        if (qualitySettingsText is null) Log.Warning($"QualitySettingsButton on \"{GameObject.Name}\": its first child has no text; the label cannot change.");
    }

    /// <summary>
    /// The label is set as the button starts, the frame the settings first open, so it is never seen empty; the
    /// stored level is read at once, as the preferences are loaded before any scene.
    /// </summary>
    protected override void Start() => QualitySettingButton();

    private void QualitySettingButton()
    {
        switch (Prefs.GetInt(GraphicQualityManager.GRAPHICS_SETTINGS_KEY))
        {
            case GraphicQualityManager.HIGH_GRAPHICS: SetQualityTextToLowSettings(); break;
            case GraphicQualityManager.LOW_GRAPHICS: SetQualityTextToHighSettings(); break;
        }
    }

    /// <summary>What the button's click calls.</summary>
    public void ChangeQualitySetting()
    {
        if (GraphicQualityManager.Instance is { } manager) manager.QualitySettingButton();
        else Log.Error("QualitySettingsButton: no GraphicQualityManager; the graphics level cannot change.");
    }

    public void SetQualityTextToHighSettings() => SetLabel(HighOffer);

    public void SetQualityTextToLowSettings() => SetLabel(LowOffer);

    private void SetLabel(string text)
    {
        if (qualitySettingsText is not null) qualitySettingsText.Text = text;
    }
}
