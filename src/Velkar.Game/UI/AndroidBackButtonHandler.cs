using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Dialogs;

namespace Velkar.Game;

/// <summary>
/// The back key (Escape) on the start screen with nothing over it asks whether to leave the game; "Yes" saves
/// and ends the program, "No" (or Escape again) closes the question. Everything over the start screen (the
/// settings, the garage, the name entry, alerts, ads) takes Escape first and closes itself; in a run Escape
/// belongs to the run's own screens.
/// </summary>
public sealed class AndroidBackButtonHandler : Behaviour
{
    // kept names: public members keep the game's own spelling; do not tidy them.
    public string title = "Exit Game";
    public string message = "Are you sure you want to exit?";
    public string yesButton = "Yes";
    public string noButton = "No";

    /// <summary>The exit question while it is up.</summary>
    public AlertDialog? Dialog { get; private set; }

    private UIManager? ui;

    protected override void Start() => ui = EngineObject.FindObjectOfType<UIManager>();

    protected override void Update()
    {
        // A modal panel that took the key this frame has used it up: this sees only a key nothing else wanted.
        if (!Input.BackPressed || Dialog.IsAlive() || !OnBareStartScreen()) return;
        // The keys start on "No": Escape then Enter must not end the game by accident.
        Dialog = AlertDialog.Show(title, message, [yesButton, noButton], OnExitDialogComplete, focused: 1);
    }

    private bool OnBareStartScreen() =>
        GameManager.Instance is { GameState: GameState.Prepare } && ui is { IsStartScreenUp: true } &&
        World.Current.GetOrAddSystem<UiSystem>().Modal is null;

    private void OnExitDialogComplete(int button)
    {
        Dialog = null;
        if (button == 0) Quit();
    }

    /// <summary>Saves what is kept and ends the program after this frame; the host shuts the world down cleanly.</summary>
    public static void Quit()
    {
        Log.Info("Leaving the game.");
        Prefs.Save();
        World.Current.RequestQuit();
    }
}
