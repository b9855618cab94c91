/*
 * Checks where the ad banner lies in the drawing order: over the plain screen and the garage,
 * under panels and the intro's bars. The interface is painted into TextOrder, which keeps only the
 * drawn texts in sequence, and DrawnOver compares the positions of two sets of texts. Objects are
 * thus recognised by their wording, which is why texts shared with the banner are taken out of the
 * other set first. A new panel needs a name in Panels and a case in Open.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Kit.Ads;
using Velkar.Kit.Dialogs;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class AdBannerOrderTests
{
    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>()!;

    /// <summary>The texts of one paint of the interface, in the order they were drawn (later ones on top).</summary>
    private sealed class TextOrder : IUiPainter
    {
        public readonly List<string> Drawn = new();
        public void FillRect(Rect rect, float cornerRadius, Color color) { }
        public void StrokeRect(Rect rect, float cornerRadius, float thickness, Color color) { }
        public void Glow(Rect rect, float cornerRadius, float spread, Color color) { }
        public void DrawTexture(Texture texture, Rect region, Rect dest, Color tint, float rotationDegrees = 0f) { }
        public void FillRadial(Texture? texture, Rect dest, float amount, bool clockwise, Color tint) { }
        /// <summary>
        /// The span is only valid during the call, so the text is copied into a string.
        /// </summary>
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color) => Drawn.Add(text.ToString());
        public void BeginClip(Rect rect) { }
        public void EndClip() { }
    }

    private static List<string> Paint(GameTestHost host)
    {
        var painter = new TextOrder();
        // Paints at once without stepping the game, so taking the order doesn't change what is
        // being examined.
        host.World.GetOrAddSystem<UiSystem>().Paint(painter);
        return painter.Drawn;
    }

    /// <summary>
    /// Hidden and empty texts are left out, since they could not be matched in the painted list.
    /// </summary>
    private static HashSet<string> TextsOf(GameObject o) =>
        o.GetComponentsInChildren<UiText>().Where(t => t.GameObject.ActiveInHierarchy && t.Text.Length > 0).Select(t => t.Text).ToHashSet();

    /// <summary>Whether every text of <paramref name="over"/> is drawn after every text of <paramref name="under"/>.</summary>
    private static bool DrawnOver(List<string> drawn, HashSet<string> over, HashSet<string> under)
    {
        // With the lower texts at 0 and 3, upper texts at 4 and 6 give 4 > 3, true. An upper text
        // at 2 gives false, so interleaved drawing doesn't count as over.
        int firstOver = drawn.FindIndex(over.Contains), lastUnder = drawn.FindLastIndex(under.Contains);
        // A set that was not drawn gives -1, and a missing lower set would then pass as being
        // underneath.
        Assert.True(firstOver >= 0 && lastUnder >= 0, "both were drawn");
        return firstOver > lastUnder;
    }

    private static BannerOverlay ShowBanner(GameTestHost host)
    {
        // No delay and a fill rate of 1 make the ad arrive without waiting or chance, so two steps
        // are enough for Banner to be set.
        var ads = new LocalAdService(new AdTimings { LoadDelay = 0f, FillRate = 1f });
        ads.ShowBanner();
        host.Step(2);
        return ads.Banner!;
    }

    public static TheoryData<string> Panels => new() { "settings", "reward", "exit", "alert", "share", "name", "tutorial" };

    private static GameObject Open(GameTestHost host, string panel)
    {
        var ui = Ui;
        switch (panel)
        {
            case "settings": ui.ShowSettingsUI(); break;
            case "reward": ui.ShowRewardUI(50); break;
            case "share": ui.ShowShareUI(); break;
            case "name": ui.Show2(); break;
            case "tutorial": ui.SetTutorialUIActive(); break;
            case "alert": AlertDialog.Show("", "Saving failed"); break;
            // Nothing else is open at this point, so Escape brings up the exit question.
            case "exit": host.QuickKeyTap(Key.Escape); break;
        }
        host.Step();
        // Taking the object from the modal slot gives all the panels one way to be found. A name
        // that no case handles opens nothing and fails here.
        var modal = host.World.GetOrAddSystem<UiSystem>().Modal;
        Assert.NotNull(modal);
        return modal.GameObject;
    }

    [Theory]
    [MemberData(nameof(Panels))]
    public void Banner_WhileAPanelIsUp_IsDrawnUnderIt_AndOverTheScreenAgainOnceItCloses(string panel)
    {
        using var host = new GameTestHost();
        host.Step(2);
        var banner = TextsOf(ShowBanner(host).GameObject);
        // Read before the panel opens and used again after it closes, so the screen has to show
        // the same texts at both times.
        var screen = TextsOf(Ui.mainCanvas!);
        screen.ExceptWith(banner);
        Assert.True(DrawnOver(Paint(host), banner, screen));

        var shown = Open(host, panel);
        var texts = TextsOf(shown);
        texts.ExceptWith(banner);
        Assert.False(DrawnOver(Paint(host), banner, texts), $"the banner is drawn over the {panel} panel");

        // The reward screen's show takes its few seconds before Escape closes it.
        host.StepSeconds(8f);
        // Escape closes every panel but the name entry, which waits for a name.
        if (panel == "name") Ui.Hide2();
        else host.QuickKeyTap(Key.Escape);
        // Gives the closing time to finish before the modal slot is expected to be empty.
        host.StepSeconds(1f);
        Assert.Null(host.World.GetOrAddSystem<UiSystem>().Modal);
        var drawn = Paint(host);
        Assert.True(DrawnOver(drawn, banner, screen), $"the banner is not back over the screen after the {panel} panel");
    }

    [Fact]
    public void Banner_ReadyWhileTheIntroPlays_IsDrawnUnderItsCinemaBars()
    {
        using var host = new GameTestHost(loadScene: false);
        // Starts from the splash rather than the usual scene; Space then moves on to the intro.
        GameBoot.LoadFirstScene(host.World, splash: true);
        host.Step();
        host.QuickKeyTap(Key.Space);
        host.Step(3);
        var intro = EngineObject.FindObjectOfType<OpeningVideo>()!;
        // Makes sure the intro is still running; otherwise the order below would say nothing about
        // its bars.
        Assert.Equal(OpeningVideo.Pending, intro.OpeningCounter);
        var banner = TextsOf(ShowBanner(host).GameObject);
        var overlay = TextsOf(intro.UI2!);
        Assert.Contains(IntroScene.SkipHint, overlay);
        // The arguments are the other way round from the garage test: here the banner is the lower
        // set.
        Assert.True(DrawnOver(Paint(host), overlay, banner), "the banner is drawn over the intro");
    }

    [Fact]
    public void Banner_InTheGarage_StaysOverIt_AndCanBeClosed()
    {
        using var host = new GameTestHost();
        host.Step(2);
        var overlay = ShowBanner(host);
        var ui = Ui;
        ui.ShowCharacterSelectionScene();
        host.Step(2);
        var garage = TextsOf(ui.characterSelectionUI!);
        Assert.True(DrawnOver(Paint(host), TextsOf(overlay.GameObject), garage));

        var close = overlay.GameObject.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == BannerOverlay.CloseButtonName);
        // The tap goes to a screen position, so it closes the banner only if the button really
        // gets the input above the garage.
        host.Tap(close.GetComponent<UiRect>()!.Rect.Center);
        Assert.True(overlay.IsDestroyed);
    }
}
