/*
 * Builds the tutorial's interface in code: the button on the main canvas that opens it, and a
 * modal canvas holding one card for each entry in a fixed table. Build makes the canvas and its
 * controller first, because BuildPage binds each card's buttons to the controller's methods. The
 * finished cards are then handed to the controller, which turns them by switching them on and off.
 * Build also stores the button and the canvas in the UIManager and leaves the canvas hidden.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;

namespace Velkar.Game;

/// <summary>
/// The tutorial: three pages on a modal card, each with a looping illustration beside its text (steering and
/// drifting, the chase and its wrecks, what the wrecks leave), and the start screen's button that opens it.
/// </summary>
public static class TutorialScreen
{
    public const string ButtonCaption = "HOW TO PLAY";
    /// <summary>
    /// The heading and text widths are worked out from CardWidth, while the plate and buttons have
    /// sizes of their own, so a narrower card squeezes the text first.
    /// </summary>
    private const float CardWidth = 820f, CardHeight = 460f;

    private static readonly Vector2 Top = new(0.5f, 1f), Centre = new(0.5f);

    /// <summary>
    /// Pictures is a function, so filling the table doesn't fetch the art; that waits until
    /// BuildPage calls it.
    /// </summary>
    private readonly record struct Page(string Name, string Heading, string Text, Func<Texture[]> Pictures, float Seconds);

    /// <summary>
    /// The order matters: an entry's index picks its controller field in Build and its button
    /// handlers in BuildPage. A fourth entry would need a field and handlers too.
    /// </summary>
    private static readonly Page[] Pages =
    [
        new("FirstPanel", "STEER AND DRIFT",
            "Hold the left or right half of the window to turn that way (or ←/→, A/D, a gamepad stick). Let go to drive straight.\n\n" +
            "Keep turning without letting go: full loops in one turn lay a grenade in the middle of the circle.",
            () => TutorialArt.Drift, 1.6f),
        new("SecondPanel", "THE CHASE",
            "Police chasers pour in from the edges. Lure them into each other: every wreck scores, quick wrecks build a combo, and wrecks drop coins and pickups.\n\n" +
            "A chaser that only grazes your side gets hurt instead of you. Head-on, it costs you health.",
            () => TutorialArt.Crash, 2.4f),
        new("ThirdPanel", "PICKUPS",
            "Coins buy new cars in the garage, hearts bring back health. Power-ups: a shield, a burst of speed, double score, or one that wrecks every chaser at once.\n\n" +
            "Grenades blow up whatever is near, you too: drive clear!",
            () => TutorialArt.Pickups, 4f),
    ];

    public static void Build(GameObject mainCanvas, UIManager ui)
    {
        var open = UiBuild.Button(mainCanvas, "TutorialBtn", ButtonCaption, color: UiTheme.PanelEdge, fontSize: 24f)
            .At(new Vector2(0f, 1f), new Vector2(24f, -108f), new Vector2(200f, 48f));
        open.GameObject.GetComponent<UiImage>()!.CornerRadius = 24f;
        open.GameObject.GetComponent<UiImage>()!.GlowColor = UiTheme.Cyan with { A = 0.3f };
        UiScreens.Bind(open, ui, ui.SetTutorialUIActive);
        ui.tutorialButton = open.GameObject;

        // The closing callback is needed to make the canvas, but the controller can only be added
        // once the canvas exists. The lambda captures the variable, not its value, so it finds the
        // controller assigned just below when it runs.
        TutorialScreenController tutorial = null!;
        var canvas = UiScreens.ModalCanvas("TutorialUI", 14, () => tutorial.Close());
        tutorial = canvas.GameObject.AddComponent<TutorialScreenController>();
        // The controller calls this after hiding the canvas, whether the player leaves by the last
        // page's button or through Close.
        tutorial.closed = ui.TutorialClosed;
        UiScreens.Decor(UiBuild.Panel(canvas.GameObject, "Veil", Color.FromHex("#070914C8"), cornerRadius: 0f)).Glow = 0f;

        var pages = new GameObject[Pages.Length];
        for (int i = 0; i < Pages.Length; i++) pages[i] = BuildPage(canvas.GameObject, i, tutorial, ui);
        (tutorial.firstPanel, tutorial.secondPanel, tutorial.thirdPanel) = (pages[0], pages[1], pages[2]);
        // The controller's turns switch one page off and another on, so exactly one may start
        // active.
        pages[1].SetActive(false);
        pages[2].SetActive(false);
        ui.tutorialUI = canvas.GameObject;
        canvas.GameObject.SetActive(false);
    }

    private static GameObject BuildPage(GameObject canvas, int index, TutorialScreenController tutorial, UIManager ui)
    {
        var page = Pages[index];
        var card = UiBuild.Panel(canvas, page.Name, UiTheme.Panel, cornerRadius: 26f).At(Centre, Vector2.Zero, new Vector2(CardWidth, CardHeight));
        card.GlowColor = UiTheme.Magenta with { A = 0.35f };
        card.Glow = 18f;
        var root = card.GameObject;

        var heading = UiBuild.Label(root, "Heading", page.Heading, 46f).At(Top, new Vector2(0f, -22f), new Vector2(CardWidth - 40f, 58f));
        heading.Effect = TextEffect.Outline;
        heading.EffectColor = UiTheme.Magenta with { A = 0.9f };
        heading.EffectDistance = new Vector2(2.5f, 2.5f);
        UiBuild.Label(root, "PageNumber", $"{index + 1} / {Pages.Length}", 22f, TextAlignment.MiddleRight, UiTheme.TextDim)
            .At(new Vector2(1f, 1f), new Vector2(-28f, -34f), new Vector2(120f, 30f));

        // The illustration on a dark plate, as if seen from above the street.
        var plate = UiScreens.Decor(UiBuild.Panel(root, "Plate", UiTheme.Night, cornerRadius: 18f))
            .At(new Vector2(0f, 1f), new Vector2(36f, -100f), new Vector2(250f, 250f));
        plate.GlowColor = UiTheme.Cyan with { A = 0.2f };
        // Fetched once and shared by the still image and the player; an empty array would throw at
        // the first picture.
        var pictures = page.Pictures();
        var image = UiBuild.Image(plate.GameObject, "Illustration", pictures[0]).Stretched(8f);
        var player = image.GameObject.AddComponent<ImageGIFPlayer>();
        player.imagesToDisplay = pictures;
        player.timeToPlay = page.Seconds;

        // Starting at 312 with a width of 820 − 348 = 472, the text ends at 784, leaving the 36
        // margin the plate has on the left.
        var text = UiBuild.Label(root, "Text", page.Text, 25f, TextAlignment.UpperLeft, UiTheme.Text)
            .At(new Vector2(0f, 1f), new Vector2(312f, -104f), new Vector2(CardWidth - 348f, 250f));
        text.Effect = TextEffect.None;

        if (index > 0)
        {
            var back = UiBuild.Button(root, "BackBtn", "BACK", color: UiTheme.PanelEdge, fontSize: 30f)
                .At(new Vector2(0f, 0f), new Vector2(36f, 26f), new Vector2(180f, 66f));
            UiScreens.Bind(back, ui, index == 1 ? tutorial.SecondPanelBackButton : tutorial.ThirdPanelBackButton);
        }
        bool last = index == Pages.Length - 1;
        // FocusPage looks the button up by this name under the page's root; under another name it
        // would not get the keys.
        var forward = UiBuild.Button(root, TutorialScreenController.ForwardButtonName, last ? "GOT IT" : "NEXT", color: UiTheme.Magenta, fontSize: 32f)
            .At(new Vector2(1f, 0f), new Vector2(-36f, 26f), new Vector2(220f, 66f));
        // The last arm takes any index from 2 up, and its handler closes the tutorial instead of
        // turning a page.
        UiScreens.Bind(forward, ui, index switch
        {
            0 => tutorial.FirstPanelForwardButton,
            1 => tutorial.SecondPanelForwardButton,
            _ => tutorial.ThirdPanelForwardButton,
        });
        return root;
    }
}
