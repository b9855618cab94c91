using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The share screen's part of the interface: its button on the game-over card and opening and closing it.</summary>
public sealed partial class UIManager
{
    // kept names
    public GameObject? shareBtn;
    public GameObject? shareUI;
    public ShareUIController? shareUIController;

    /// <summary>Opens the share screen with the run's screenshot and clip, unless sharing is switched off.</summary>
    public void ShowShareUI()
    {
        if (ScreenshotSharer.Instance is not { disableSharing: false } sharer) return;
        if (shareUI is null || shareUIController is null)
        {
            Log.Error("UIManager: no share screen in the scene.");
            return;
        }
        shareUIController.ImgTex = sharer.CapturedScreenshot;
        shareUIController.AnimClip = sharer.RecordedClip;
        shareUI.SetActive(true);
    }

    /// <summary>Closes the share screen (whatever it was doing stops) and gives the keys back to the screen below.</summary>
    public void HideShareUI()
    {
        SetActive(shareUI, false);
        FocusScreenButton();
    }

    /// <summary>The game-over card offers sharing only when there is sharing to offer.</summary>
    private void ShowShareBtn() => SetActive(shareBtn, ScreenshotSharer.Instance is { disableSharing: false });
}
