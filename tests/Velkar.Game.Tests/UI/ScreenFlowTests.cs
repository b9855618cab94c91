/*
 * Checks which parts of the interface are visible as the game moves from the start screen to a
 * run, a wreck, the game-over screen and a restart. Each test builds a host, steps it, drives it
 * by pointer, keys or direct calls on the game, and then compares visibility, texts and screen
 * rects. The later tests set the window size and make sure that the start screen's parts and the
 * waiting car fit without running into each other. Inside, Overlap and OnScreen do the geometry
 * for them.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class ScreenFlowTests
{
    /// <summary>
    /// Finds the UIManager of the current scene at each call. Tests keep it in a local while the
    /// scene stays the same, and must ask again after a restart.
    /// </summary>
    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("No UIManager in the scene.");

    private static bool Shown(GameObject? o) => o is not null && o.ActiveInHierarchy;

    /// <summary>
    /// Gives the rect in screen pixels, with Y growing upwards. The object must exist and carry a
    /// UiRect.
    /// </summary>
    private static Rect RectOf(GameObject? o) => o!.GetComponent<UiRect>()!.Rect;

    /// <summary>
    /// The best score is stored before the host is built, so that the game finds it when it starts.
    /// </summary>
    private static GameTestHost HostWithBest(int best)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(ScoreManager.HIGHSCORE, best);
        return new GameTestHost(prefs: prefs);
    }

    [Fact]
    public void StartScreenShowsInPrepare_AndGivesWayToTheInRunLayoutOnPlaying()
    {
        using var host = new GameTestHost();
        host.Step();
        var ui = Ui;
        Assert.Equal(GameState.Prepare, host.Game.GameState);
        Assert.All(new[] { ui.header, ui.title, ui.playBtn, ui.menuButtons, ui.startHint }, o => Assert.True(Shown(o)));
        Assert.All(new[] { ui.score!.GameObject, ui.restartBtn, ui.revivalUI, ui.gameOverUI }, o => Assert.False(Shown(o)));

        // The header is the one part of the start screen listed here that stays up during the run;
        // the others give way to the score.
        host.PressPlay();
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.True(Shown(ui.header));
        Assert.True(Shown(ui.score.GameObject));
        Assert.All(new[] { ui.title, ui.playBtn, ui.menuButtons, ui.startHint }, o => Assert.False(Shown(o)));
    }

    /// <summary>
    /// Behaves as a working store until Problem is set, which lets a test make saving fail in the
    /// middle of a game.
    /// </summary>
    private sealed class StoreThatCannotSave : MemoryPreferenceStore
    {
        public string? Problem;
        public override string? SaveProblem => Problem;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void WhenProgressCannotBeSaved_TheStartScreenSaysSo_AndOnlyThere(bool preferencesFail)
    {
        var prefs = new StoreThatCannotSave();
        using var host = new GameTestHost(prefs: prefs);
        host.Step(2);
        var ui = Ui;
        // The notice must be hidden while saving works, or its later appearance would prove
        // nothing.
        Assert.False(Shown(ui.saveNotice!.GameObject));

        // Either the preferences or the game service's profile: both are the player's progress.
        if (preferencesFail) prefs.Problem = "Preferences cannot be saved to /x/preferences.json: Is a directory";
        else host.GameService.SaveProblem = "Game service profile cannot be saved to /x/gameservice.json: Is a directory";
        host.Step();
        Assert.True(Shown(ui.saveNotice.GameObject));
        Assert.Contains("not being saved", ui.saveNotice.Text);

        // The problem is still there, so the notice goes away because of the run and not because
        // saving works again.
        host.PressPlay();
        host.Step();
        Assert.False(Shown(ui.saveNotice.GameObject));
    }

    [Fact]
    public void ClickOnThePlayButtonStartsTheRun_AClickBesideItDoesNot()
    {
        using var host = new GameTestHost();
        host.Step(2);
        var play = RectOf(Ui.playBtn);

        // Just 40 pixels left of the button at the same height, so only the button's edge
        // separates this tap from a hit.
        host.Tap(new Vector2(play.X - 40f, play.Center.Y));
        host.Step();
        Assert.Equal(GameState.Prepare, host.Game.GameState);

        // Press and release are sent apart to show that the press alone leaves the game in Prepare
        // and the release starts it.
        host.PointerDown(play.Center);
        host.Step();
        Assert.True(host.World.Input.PointerOverUi);
        Assert.Equal(GameState.Prepare, host.Game.GameState);
        host.PointerUp();
        host.Step();
        Assert.Equal(GameState.Playing, host.Game.GameState);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EnterOrSpaceOnTheFocusedPlayButtonStartsTheRun(Key key)
    {
        using var host = new GameTestHost();
        host.Step(2);
        // Nothing is focused by the test itself: the play button must already have the keys when
        // the start screen is up.
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.Step();
        Assert.Equal(GameState.Playing, host.Game.GameState);
    }

    [Fact]
    public void ScoreTextsFollowTheScoreManagerEveryFrame_AndANewScorePulses()
    {
        using var host = HostWithBest(40);
        host.Step();
        host.PressPlay();
        var ui = Ui;
        var scores = ScoreManager.Instance!;
        var pulse = ui.score!.GetComponent<UiAnimator>()!;

        // 25 stays below the stored 40, so the score pulses while the best keeps its value.
        scores.AddScore(25);
        host.Step();
        Assert.True(pulse.IsInState(UIManager.NewScoreState));
        Assert.Equal("40", ui.bestScore!.Text);

        // Takes the score past 40 to at least 525, so from here the best must rise with it, frame
        // by frame.
        scores.AddScore(500);
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            Assert.Equal(scores.Score.ToString(), ui.score.Text);
            Assert.Equal(scores.HighScore.ToString(), ui.bestScore.Text);
        }
        // A lower bound, since the score may also grow by itself while the run goes on.
        Assert.True(scores.Score >= 525);
    }

    /// <summary>
    /// The 60 points added below beat a stored best of 0 but not one of 100000, so the banner is
    /// expected in the first case and not in the second.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(100000, false)]
    public void GameOverScreenComesTwoSecondsAfterGameOver_WithTheBannerOnlyForANewBest(int storedBest, bool newBest)
    {
        using var host = HostWithBest(storedBest);
        host.Step();
        host.PressPlay();
        ScoreManager.Instance!.AddScore(60);
        host.Step();
        var ui = Ui;

        // Ends the run directly, without a wreck, so no revival offer comes first. The checks at
        // 1.9 s and 2.05 s sit either side of the two-second delay.
        host.Game.GameOver();
        host.StepSeconds(1.9f);
        Assert.False(Shown(ui.gameOverUI));
        Assert.False(Shown(ui.restartBtn));

        host.StepSeconds(0.15f);
        Assert.True(Shown(ui.gameOverUI));
        Assert.True(Shown(ui.restartBtn));
        Assert.True(Shown(ui.score!.GameObject));
        Assert.False(Shown(ui.playBtn));
        Assert.Equal(newBest, Shown(ui.newBestScore));
        Assert.Equal(ScoreManager.Instance.Score.ToString(), ui.finalScoreText!.Text);
        Assert.Equal("BEST " + ScoreManager.Instance.HighScore, ui.finalBestText!.Text);
    }

    [Fact]
    public void RestartButtonReloadsTheScene_AndTheNextRunStartsWithoutTheStartScreen()
    {
        using var host = new GameTestHost();
        host.Step();
        host.PressPlay();
        host.Game.GameOver();
        host.StepSeconds(2.05f);
        // Kept from before the restart, to show below that the scene was really replaced and not
        // just reset.
        var oldUi = Ui;
        var oldGame = host.Game;

        host.Tap(RectOf(oldUi.restartBtn).Center);
        // Gives the reload time to finish; after it, Ui and host.Game belong to the new scene.
        host.StepSeconds(0.3f);

        Assert.True(oldUi.IsDestroyed);
        Assert.NotSame(oldGame, host.Game);
        var ui = Ui;
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.True(Shown(ui.score!.GameObject));
        Assert.All(new[] { ui.title, ui.playBtn, ui.gameOverUI, ui.restartBtn }, o => Assert.False(Shown(o)));
    }

    [Fact]
    public void AWreckWithARevivalLeftShowsTheEndRunPanelAfterTwoSeconds_WhoseButtonEndsTheRun()
    {
        using var host = new GameTestHost();
        host.Step();
        host.PressPlay();
        var ui = Ui;

        // Puts the game in the wrecked state directly, without damaging the car.
        host.Game.PreGameOver();
        host.StepSeconds(1.9f);
        Assert.False(Shown(ui.revivalUI));
        host.StepSeconds(0.15f);
        Assert.True(Shown(ui.revivalUI));
        Assert.False(Shown(ui.gameOverUI));
        Assert.Equal(ScoreManager.Instance!.Score.ToString(), ui.revivalScoreText!.Text);
        Assert.Equal("BEST " + ScoreManager.Instance.HighScore, ui.revivalBestText!.Text);

        // The tap ends the run at once, but the game-over screen still waits its own two seconds.
        host.Tap(RectOf(ui.endRunBtn).Center);
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        host.StepSeconds(2.05f);
        Assert.False(Shown(ui.revivalUI));
        Assert.True(Shown(ui.gameOverUI));
    }

    /// <summary>
    /// Wide, square and tall windows, because the layout and the camera framing both have to adapt
    /// to the shape.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 720)]
    [InlineData(2560, 1080)]
    [InlineData(1920, 800)]
    [InlineData(1280, 1024)]
    [InlineData(900, 900)]
    [InlineData(640, 900)]
    [InlineData(640, 720)]
    public void StartScreenFitsTheWindowAtAnySize_WithTheWaitingCarClearOfItsButtons(int width, int height)
    {
        using var host = new GameTestHost();
        // The size is set before the first step, so the screen is laid out for it from the start.
        host.World.Screen.Width = width;
        host.World.Screen.Height = height;
        host.Step(2);
        var ui = Ui;
        var screen = new Rect(0f, 0f, width, height);
        foreach (var part in new[] { ui.title, ui.playBtn, ui.startHint, ui.bestScore!.GameObject })
        {
            var r = RectOf(part);
            // The upper corner is drawn in by 0.01, so that a part ending exactly on the window's
            // edge still counts as inside.
            Assert.True(screen.Contains(r.Min) && screen.Contains(r.Max - new Vector2(0.01f)), $"{part!.Name} {r} leaves the {width}x{height} window");
        }
        Assert.True(RectOf(ui.title).Y > RectOf(ui.playBtn).Max.Y, "the title must sit above the play button");
        Assert.False(Overlap(RectOf(ui.tutorialButton), RectOf(ui.title)), $"HOW TO PLAY {RectOf(ui.tutorialButton)} runs into the title {RectOf(ui.title)}");
        Assert.Equal(width, RectOf(ui.header).Width, 0.5f);
        var name = RectOf(ui.UsernameText);
        Assert.True(Shown(ui.UsernameText) && Inside(name, RectOf(ui.header)), $"the name {name} must sit in the header {RectOf(ui.header)}");

        // The car and the ring round it, as the main camera draws them, stay in the window and off every part of the screen.
        var car = host.Game.playerController!.GameObject.GetComponentsInChildren<MeshRenderer>();
        var ring = EngineObject.FindObjectOfType<TitleChildrenDestroyer>()!.Transform.Find("StartRing")!.GameObject.GetComponent<MeshRenderer>()!;
        // One rect round the car's meshes and the ring together, so a part lying between them also
        // counts as run into.
        var shown = OnScreen(Camera.Main!, [.. car, ring]);
        Assert.True(Inside(shown, screen), $"the car and ring {shown} leave the {width}x{height} window");
        GameObject?[] parts = [ui.header, ui.title, ui.playBtn, ui.startHint, ui.dailyRewardBtn, ui.watchRewardedAdBtn, ui.menuButtons, ui.linkButtons, ui.tutorialButton];
        foreach (var part in parts)
            Assert.False(Overlap(shown, RectOf(part)), $"the car and ring {shown} run into {part!.Name} {RectOf(part)} at {width}x{height}");
    }

    [Fact]
    public void StartScreenFraming_RunStarts_TheCameraFramesTheCarInTheMiddleAgain()
    {
        using var host = new GameTestHost();
        host.World.Screen.Width = 1920;
        host.World.Screen.Height = 800;
        host.Step(2);
        var camera = Camera.Main!;
        // Confirms that this wide window does shift the picture; without that, the zero expected
        // after the start would show nothing.
        Assert.NotEqual(Vector2.Zero, camera.LensShift);
        host.PressPlay();
        Assert.Equal(Vector2.Zero, camera.LensShift);
        Assert.Equal(GameScene.CameraSize, camera.OrthographicSize);
        // Half a second into the run, the car must be within 5 percent of the window's width from
        // its middle.
        host.StepSeconds(0.5f);
        var car = camera.WorldToViewportPoint(host.Game.playerController!.Transform.Position);
        Assert.InRange(car.X, 0.45f, 0.55f);
    }

    /// <summary>
    /// Edges may coincide, so a part flush with its container is inside.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>
    /// Edges that merely touch do not overlap: a rect ending at X 100 is clear of one starting
    /// there.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    /// <summary>The screen rect round every corner of the renderers' meshes as the camera sees them.</summary>
    private static Rect OnScreen(Camera camera, MeshRenderer[] renderers)
    {
        // Starts inside out, so the first corner sets both ends. With no renderers it would stay
        // that way, so the caller must pass at least one.
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var r in renderers)
        {
            // Uses the corners of each mesh's bounding box rather than its vertices, so the result
            // can be larger than the visible outline but not smaller.
            var b = r.Mesh!.Bounds;
            var m = r.Transform.LocalToWorldMatrix;
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i pick the sign on each axis, so 0 to 7 visit all eight
                // corners: i = 5 gives +X, -Y, +Z.
                var corner = b.Center + b.Extents * new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
                var p = camera.WorldToScreenPoint(Vector3.Transform(corner, m));
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
        }
        return Rect.FromMinMax(min, max);
    }
}
