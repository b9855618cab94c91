using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The tutorial's three pages, turned with their back and forward buttons; the last page's forward button
/// closes the tutorial, so it opens on the first page next time.
/// </summary>
public sealed class TutorialScreenController : Behaviour
{
    // kept names: the fields and button operations keep the game's own spelling.
    public GameObject? firstPanel, secondPanel, thirdPanel;
    /// <summary>Called when the tutorial closes, to give the keys back to the screen under it.</summary>
    public Action? closed;

    /// <summary>The name of each page's forward button, which gets the keys when the page shows.</summary>
    public const string ForwardButtonName = "ForwardBtn";

    public void FirstPanelForwardButton() => Turn(firstPanel, secondPanel);

    public void SecondPanelBackButton() => Turn(secondPanel, firstPanel);

    public void SecondPanelForwardButton() => Turn(secondPanel, thirdPanel);

    public void ThirdPanelBackButton() => Turn(thirdPanel, secondPanel);

    public void ThirdPanelForwardButton()
    {
        thirdPanel?.SetActive(false);
        firstPanel?.SetActive(true);
        GameObject.SetActive(false);
        closed?.Invoke();
    }

    /// <summary>Escape: the tutorial closes from any page, to open on the first one next time.</summary>
    public void Close()
    {
        secondPanel?.SetActive(false);
        thirdPanel?.SetActive(false);
        ThirdPanelForwardButton();
    }

    /// <summary>Gives the keys to the forward button of the page that shows.</summary>
    public void FocusPage()
    {
        var page = secondPanel is { ActiveSelf: true } ? secondPanel : thirdPanel is { ActiveSelf: true } ? thirdPanel : firstPanel;
        var button = page?.Transform.Find(ForwardButtonName)?.GameObject.GetComponent<UiButton>();
        if (button is not null) World.Current.GetOrAddSystem<UiSystem>().SetFocus(button, showRing: true);
    }

    private void Turn(GameObject? from, GameObject? to)
    {
        from?.SetActive(false);
        to?.SetActive(true);
        FocusPage();
    }
}
