/*
 * Steps the game through its opening: the splash, the intro over the game scene, the title
 * decorations and the tutorial, along with the picture loop component. Two helpers start a host at
 * the splash or carry it on into the intro; the other tests begin in the game scene or on a bare
 * host. Time passes only as a test steps the host, so waits are built from the screens' own
 * constants with small margins on either side. Many checks come straight after a call with no step
 * between, to prove that the effect is immediate.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Testing;
using static Velkar.Game.Tests.UI.SceneScreens;

namespace Velkar.Game.Tests.UI;

/// <summary>The splash, the intro, the start screen's decorations, the tutorial and its picture loops.</summary>
public sealed class TitleTests
{
    /// <summary>
    /// The host must not load a scene itself, because LoadFirstScene does that with the splash
    /// switched on. The caller disposes the host.
    /// </summary>
    private static GameTestHost FromTheSplash()
    {
        var host = new GameTestHost(loadScene: false);
        GameBoot.LoadFirstScene(host.World, splash: true);
        return host;
    }

    /// <summary>The splash skipped with a key, and the game scene's intro just begun.</summary>
    private static GameTestHost IntoTheIntro()
    {
        // One step lets the splash run before the key arrives, and the three after it carry the
        // change into the game scene.
        var host = FromTheSplash();
        host.Step();
        host.QuickKeyTap(Key.Space);
        host.Step(3);
        return host;
    }

    [Fact]
    public void Splash_FadesTheLogoInAndOut_ThenLoadsTheGameWithItsIntro()
    {
        using var host = FromTheSplash();
        var splash = EngineObject.FindObjectOfType<Splash>()!;
        // A delegate, not a component: each logo() looks the group up again at the moment of the
        // check.
        var logo = splash.splashImage!.GetComponent<UiGroup>;
        host.Step(1, 0.05f);
        Assert.Equal(SplashScene.Name, SceneManager.ActiveSceneName);
        Assert.InRange(logo()!.Alpha, 0f, 0.05f);
        host.StepSeconds(Splash.FadeSeconds + 0.1f, 0.05f);
        Assert.Equal(1f, logo()!.Alpha);
        // By the end of this wait the total is StepSeconds plus twice FadeSeconds less 1.45 s: the
        // logo is gone but the splash scene is still active. The last 1.1 s crosses the scene
        // change.
        host.StepSeconds(Splash.StepSeconds + Splash.FadeSeconds - 1.6f, 0.05f);
        Assert.Equal(0f, logo()!.Alpha);
        Assert.Equal(SplashScene.Name, SceneManager.ActiveSceneName);
        host.StepSeconds(1.1f, 0.05f);
        Assert.Equal(GameScene.Name, SceneManager.ActiveSceneName);
        Assert.Equal(OpeningVideo.Pending, EngineObject.FindObjectOfType<OpeningVideo>()!.OpeningCounter);
    }

    [Fact]
    public void Splash_KeyOrClick_SkipsStraightToTheGame()
    {
        using var host = FromTheSplash();
        host.Step();
        host.QuickKeyTap(Key.Space);
        host.Step(2);
        Assert.Equal(GameScene.Name, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void Intro_TappedWhileItRuns_EndsAtOnce_AndItsRoutinesEndChangesNothing()
    {
        using var host = IntoTheIntro();
        var intro = EngineObject.FindObjectOfType<OpeningVideo>()!;
        var camera = intro.OpeningCamera!;
        Assert.False(Shown(Ui.mainCanvas));
        Assert.True(Shown(intro.UI2));
        Assert.True(camera.ActiveInHierarchy);

        // No step follows, so the tap alone must finish the intro, show the menus and destroy the
        // intro's camera and overlay.
        host.Tap(new Vector2(640f, 360f));
        Assert.Equal(OpeningVideo.Finished, intro.OpeningCounter);
        Assert.True(Shown(Ui.mainCanvas));
        Assert.True(camera.IsDestroyed);
        Assert.True(intro.UI2!.IsDestroyed);

        // A screen opened after the skip is left as it is when the routine ends.
        Ui.ShowSettingsUI();
        // The canvas is hidden by hand so that a late activation by the intro's routine would be
        // noticed.
        Ui.mainCanvas!.SetActive(false);
        var logged = new List<string>();
        // A named handler can be removed again in the finally block; the event is static and would
        // otherwise keep it after the test.
        void Keep(LogLevel level, string line) => logged.Add(line);
        Log.Written += Keep;
        try { host.StepSeconds(OpeningVideo.SoundDelay + OpeningVideo.Length); }
        finally { Log.Written -= Keep; }
        Assert.False(Ui.mainCanvas.ActiveSelf);
        Assert.Equal(OpeningVideo.Finished, intro.OpeningCounter);
        // This line proves the routine did run to its end, so the unchanged canvas is not just a
        // routine that never got there.
        Assert.Contains("Counter is  999", logged);
    }

    [Fact]
    public void Intro_CameraKeepsTheRollingCarInTheMiddleAndClose()
    {
        using var host = IntoTheIntro();
        var camera = EngineObject.FindObjectOfType<OpeningVideo>()!.OpeningCamera!.GetComponent<Camera>()!;
        var car = host.Game.playerController!.Transform;
        var start = car.Position;
        for (int i = 0; i < 4; i++)
        {
            host.StepSeconds(0.5f);
            // X and Y are fractions of the view with 0.5 in the middle, and Z is the distance in
            // front of the camera.
            var seen = camera.WorldToViewportPoint(car.Position);
            // In the middle and as close as at the start, not a speck down the street.
            Assert.True(seen.X is > 0.35f and < 0.65f && seen.Y is > 0.3f and < 0.7f, $"the car at {car.Position} is seen at {seen}");
            Assert.InRange(seen.Z, IntroScene.CameraOffset.Length() - 5f, IntroScene.CameraOffset.Length() + 5f);
        }
        // Guards the checks above, which a parked car would pass as well.
        Assert.True(Vector3.Distance(start, car.Position) > 50f, "the car was meant to roll on while the intro plays");
    }

    [Fact]
    public void Intro_EndingOnAClaimedReward_UncoversItsCountdown_NotTheGrabOffer()
    {
        using var host = FromTheSplash();
        // With the clock at 10:00 and the next reward three hours later, the countdown must read
        // exactly 03:00:00.
        GameClock.Set(new DateTime(2026, 7, 1, 10, 0, 0, DateTimeKind.Utc));
        Utilities.StoreTime(DailyRewardController.NextRewardTimePPK, GameClock.Now.AddHours(3));
        host.Step();
        host.QuickKeyTap(Key.Space);
        host.Step(3);
        var intro = EngineObject.FindObjectOfType<OpeningVideo>()!;
        host.StepSeconds(1f);
        Assert.False(Shown(Ui.dailyRewardBtn));

        // What the first frame after the intro shows, before the screen's own refresh.
        intro.Skip();
        // Read before any further step, so Skip must leave both the button and its text right.
        Assert.True(Shown(Ui.dailyRewardBtn));
        Assert.Equal("REWARD IN 03:00:00", Ui.dailyRewardBtnText!.Text);
    }

    [Fact]
    public void Intro_LeftAlone_ShowsTheMenusAfterItsLength_AndARestartHasNone()
    {
        using var host = IntoTheIntro();
        // Ends 0.1 s before the menus are due, and the next 0.2 s passes that point. The steps
        // already spent in the helper must fit into this margin.
        host.StepSeconds(OpeningVideo.SoundDelay + OpeningVideo.Length - 0.1f);
        Assert.False(Shown(Ui.mainCanvas));
        host.StepSeconds(0.2f);
        Assert.True(Shown(Ui.mainCanvas));
        Assert.Same(Ui.playBtn!.GetComponent<UiButton>(), host.World.GetOrAddSystem<UiSystem>().Focused);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Camera>(), c => c.GameObject.Name == "OpeningCamera");

        host.PressPlay();
        host.Game.GameOver();
        host.StepSeconds(2.1f);
        // The restart loads the game again without the splash, and the menus must be up within 0.3
        // s with no intro object in the scene.
        Ui.RestartGame();
        host.StepSeconds(0.3f);
        Assert.Null(EngineObject.FindObjectOfType<OpeningVideo>());
        Assert.True(Shown(Ui.mainCanvas));
    }

    [Fact]
    public void TitleDecorations_FollowTheCamera_GoWhenTheFirstRunStarts_AndStayGone()
    {
        using var host = new GameTestHost();
        host.Step();
        var title = EngineObject.FindObjectOfType<TitleChildrenDestroyer>()!.Transform;
        Assert.True(title.ChildCount > 0);
        var camera = title.GetComponent<TitleCameraMover>()!.mainCamera!.Transform;
        // Taken before the camera is moved; after one step the title must have made the same move,
        // to the exact value.
        var offset = title.Position - camera.Position;
        camera.Position += new Vector3(5f, 0f, -3f);
        host.Step();
        Assert.Equal(offset, title.Position - camera.Position);

        host.PressPlay();
        Assert.Equal(0, title.ChildCount);
        // Ends the run so that it can be revived by a rewarded ad: going back to Playing must not
        // bring the decorations back.
        host.Game.playerController!.TakeDamage(1000);
        host.StepSeconds(2.1f);
        Ui.WatchRewardedAdToRecover();
        host.Ads.CompleteRewarded();
        host.Step();
        Assert.Equal(GameState.Playing, host.Game.GameState);
        Assert.Equal(0, title.ChildCount);
        // Catches scripts that throw once the title has lost its children.
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void ImageGIFPlayer_FourPicturesInTwoSeconds_ShowsEachForHalfASecond()
    {
        using var host = new TestHost();
        var pictures = Enumerable.Range(0, 4).Select(i => (Texture)new Texture2D(2, 2, "Frame" + i)).ToArray();
        var image = UiBuild.Image(UiBuild.Canvas("loop").GameObject, "Picture", null);
        var player = image.GameObject.AddComponent<ImageGIFPlayer>();
        player.imagesToDisplay = pictures;
        player.timeToPlay = 2f;

        var shown = new List<Texture?>();
        // Eighty steps of 0.05 s make 4 s, which is two full rounds of the four pictures.
        for (int i = 0; i < 80; i++)
        {
            host.Step(1, 0.05f);
            shown.Add(image.Texture);
        }
        Assert.Equal(0.5f, player.timePerImage);
        // Runs of ten frames of 0.05 s each, in order, round and round.
        var runs = new List<(Texture? Picture, int Frames)>();
        // Folds equal neighbours into one entry with a count, so A, A, B becomes (A, 2), (B, 1).
        foreach (var t in shown)
        {
            if (runs.Count > 0 && runs[^1].Picture == t) runs[^1] = (t, runs[^1].Frames + 1);
            else runs.Add((t, 1));
        }
        Assert.Equal([.. pictures, .. pictures], runs.Select(r => r.Picture));
        // The first and last runs may be cut by where the watch begins and ends, so only those
        // between must last exactly ten frames, 0.5 s.
        Assert.All(runs.Skip(1).SkipLast(1), r => Assert.Equal(10, r.Frames));
    }

    [Fact]
    public void Tutorial_TurnsItsPages_AndOpensOnTheFirstAgainAfterItsEndOrEscape()
    {
        using var host = new GameTestHost();
        host.Step();
        var tutorial = Ui.tutorialUI!.GetComponent<TutorialScreenController>()!;
        GameObject?[] Pages() => [tutorial.firstPanel, tutorial.secondPanel, tutorial.thirdPanel];
        // FindIndex returns -1 when no panel is active, so 0 means no page and 1 to 3 name the
        // pages.
        int Page() => Array.FindIndex(Pages(), p => p!.ActiveSelf) + 1;
        var ui = host.World.GetOrAddSystem<UiSystem>();

        Ui.SetTutorialUIActive();
        host.Step();
        Assert.Equal(1, Page());
        Assert.Equal(TutorialScreenController.ForwardButtonName, ui.Focused!.GameObject.Name);
        // Enter presses the forward button that has the keys.
        host.QuickKeyTap(Key.Enter);
        host.Step();
        Assert.Equal(2, Page());
        tutorial.SecondPanelBackButton();
        Assert.Equal(1, Page());
        tutorial.FirstPanelForwardButton();
        tutorial.SecondPanelForwardButton();
        Assert.Equal(3, Page());
        // Page() stops at the first active panel, so this is what would reveal a second one left
        // on.
        Assert.Single(Pages(), p => p!.ActiveSelf);
        tutorial.ThirdPanelBackButton();
        tutorial.SecondPanelForwardButton();
        tutorial.ThirdPanelForwardButton();
        Assert.False(Shown(Ui.tutorialUI));
        host.Step();
        // The focus returns to the play button after a step, not within the closing call.
        Assert.Same(Ui.playBtn!.GetComponent<UiButton>(), ui.Focused);

        Ui.SetTutorialUIActive();
        Assert.Equal(1, Page());
        // Escape is pressed on page two, so reopening on page one shows that the page is reset and
        // not remembered.
        tutorial.FirstPanelForwardButton();
        host.Step();
        host.QuickKeyTap(Key.Escape);
        host.Step();
        Assert.False(Shown(Ui.tutorialUI));
        Ui.SetTutorialUIActive();
        Assert.Equal(1, Page());
    }
}
