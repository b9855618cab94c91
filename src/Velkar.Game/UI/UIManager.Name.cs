using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The player's name: asked for on the first launch (the start screen shows its buttons only once a name is
/// known), shown on the start screen and sent with the best score. The tutorial opens by itself the first
/// time a name is known, and later from its button.
/// </summary>
public sealed partial class UIManager
{
    // kept names: the stored keys, fields and operations keep the game's own spelling.
    public const string NameKey = "Name";
    public const string UniqueIdKey = "UniqueID";
    /// <summary>The stored name that means no name has been entered yet.</summary>
    public const string NoName = "john";
    /// <summary>The player's number is drawn from this range (upper end excluded) each time a name is entered.</summary>
    public const int MinUserNumber = 1111111, MaxUserNumber = 9999999;

    public string theName = "";
    /// <summary>The name field; its text is what the player typed.</summary>
    public GameObject? inputField;
    /// <summary>The name-entry panel.</summary>
    public GameObject? InputUI;
    /// <summary>The name on the start screen.</summary>
    public GameObject? UsernameText;
    public string checkName = "";
    public int RandomUserNumber;
    /// <summary>1 once a name is known: the start screen then shows its buttons.</summary>
    public int usernamecount;
    /// <summary>The tutorial's pages.</summary>
    public GameObject? tutorialUI;
    public GameObject? tutorialButton;
    /// <summary>The line of the name panel that says a name needs two characters at least.</summary>
    public GameObject? nameHint;

    /// <summary>Reads the stored name, or stores the no-name mark on a first launch, and shows what follows from it.</summary>
    public void LoadName()
    {
        if (Prefs.HasKey(NameKey)) theName = Prefs.GetString(NameKey);
        else Prefs.SetString(NameKey, NoName);
        CheckName();
    }

    /// <summary>Asks for a name while none is stored; otherwise shows it, and the tutorial the first time.</summary>
    public void CheckName()
    {
        checkName = Prefs.GetString(NameKey);
        if (checkName == NoName)
        {
            Show2();
            return;
        }
        Hide2();
        SetNameShown(theName);
        usernamecount = 1;
        Show3();
    }

    /// <summary>
    /// The panel's confirm (its button, or Enter in the field). A name of fewer than two characters, after the
    /// spaces around it, is not taken and the panel stays; otherwise it is stored with a new player number, and
    /// the start screen's buttons come.
    /// </summary>
    public void StoreName()
    {
        var field = inputField?.GetComponent<UiInputField>();
        string typed = (field?.Text ?? "").Trim();
        if (typed.Length <= 1)
        {
            SetActive(nameHint, true);
            CheckName();
            if (InputUI is { ActiveSelf: true }) FocusNameField();
            return;
        }
        SetActive(nameHint, false);
        theName = typed;
        Prefs.SetString(NameKey, theName);
        SetNameShown(theName);
        // An identity, not part of the game's play: drawn apart from the seeded source so runs replay alike.
        RandomUserNumber = Random.Shared.Next(MinUserNumber, MaxUserNumber);
        Prefs.SetInt(UniqueIdKey, RandomUserNumber);
        Log.Debug($"RandomNumber is  {RandomUserNumber}");
        CheckName();
        ShowStartButtons();
    }

    /// <summary>Shows the name panel, with the keys in its field.</summary>
    public void Show2()
    {
        SetActive(InputUI, true);
        SetActive(UsernameText, true);
        FocusNameField();
    }

    public void Hide2() => SetActive(InputUI, false);

    /// <summary>Shows the name; the first time ever, the tutorial too.</summary>
    public void Show3()
    {
        if (Prefs.GetInt(HasCompletedTutorialKey) == 0)
        {
            SetTutorialUIActive();
            Prefs.SetInt(HasCompletedTutorialKey, 1);
        }
        SetActive(UsernameText, true);
    }

    /// <summary>The tutorial button: opens the tutorial on its first page.</summary>
    public void SetTutorialUIActive()
    {
        SetActive(tutorialUI, true);
        tutorialUI?.GetComponent<TutorialScreenController>()?.FocusPage();
    }

    /// <summary>Escape on the name panel clears what was typed; the panel stays until a name is given.</summary>
    public void ClearNameEntry()
    {
        if (inputField?.GetComponent<UiInputField>() is { } field) field.Text = "";
        FocusNameField();
    }

    /// <summary>Gives the keys back to the screen when the tutorial closes.</summary>
    public void TutorialClosed() => FocusScreenButton();

    /// <summary>The menus the intro kept hidden are up: their main button (or the name field, which keeps them itself) gets the keys.</summary>
    public void IntroEnded()
    {
        if (usernamecount == 1) FocusScreenButton();
    }

    private void SetNameShown(string name)
    {
        if (UsernameText?.GetComponent<UiText>() is { } text) text.Text = name;
    }

    /// <summary>While the name panel is up and nothing has the keys (a press beside the field, the end of the intro), the field takes them.</summary>
    private void KeepNameFieldFocused()
    {
        if (InputUI is { ActiveInHierarchy: true } && World.Current.GetOrAddSystem<UiSystem>().Focused is null) FocusNameField();
    }

    private void FocusNameField()
    {
        var field = inputField?.GetComponent<UiInputField>();
        if (field is not null) World.Current.GetOrAddSystem<UiSystem>().SetFocus(field);
    }
}
