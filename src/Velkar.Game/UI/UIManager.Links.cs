using Velkar.Engine;
using Velkar.Kit.Links;

namespace Velkar.Game;

/// <summary>The interface's links out of the game: the store page, the social pages, support, any web page.</summary>
public sealed partial class UIManager
{
    /// <summary>The start screen's column of links.</summary>
    public GameObject? linkButtons;
    /// <summary>The rate button in it, shown only when the build is sold in a store.</summary>
    public GameObject? rateBtn;

    /// <summary>The links go with the start screen; the rate button only where there is a store page to rate on.</summary>
    private void ShowLinkButtons(bool show)
    {
        SetActive(linkButtons, show);
        SetActive(rateBtn, AppInfo.Instance is { IsSoldInAStore: true });
    }

    /// <summary>True while the start screen is up (its title shows only there), whatever lies over it.</summary>
    public bool IsStartScreenUp => title is { ActiveInHierarchy: true };

    public void RateApp() => Utilities.RateApp();

    public void OpenFacebookPage() => Utilities.OpenFacebookPage();

    public void OpenTwitterPage() => Utilities.OpenTwitterPage();

    public void ContactUs() => Utilities.ContactUs();

    /// <summary>A web page given by the button; it is checked like every other address before the desktop opens it.</summary>
    public void OpenWebPage(string url) => LinkLauncher.Open(url);

    public void OpenInstagramWebPage(string url) => LinkLauncher.Open(url);
}
