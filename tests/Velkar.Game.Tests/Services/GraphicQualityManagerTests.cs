/*
 * Covers how the game picks, stores and applies its graphics level. On a first run the manager
 * starts at high, waits after Play, samples the frame rate and then keeps high or stores low and
 * shows an alert; the tests set the machine's speed through the length of each stepped frame.
 * Players past that run get their stored level, and a toggle in the settings stores the other one,
 * which takes effect at the next change of game state. Results are read from preferences, the
 * engine's level and target frame rate, the camera's effects and the open alert. Because those
 * engine values are static, each test builds a host before reading them.
 */
using System.Globalization;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Kit.Dialogs;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class GraphicQualityManagerTests
{
    private const string Graphics = GraphicQualityManager.GRAPHICS_SETTINGS_KEY;
    private const string RanOptimization = GraphicQualityManager.RAN_OPTIMIZATION_KEY;
    // The measurement ends this long after Play is announced.
    private const float MeasurementSeconds = GraphicQualityManager.SettleSeconds + GraphicQualityManager.SampleSeconds;

    /// <summary>
    /// Looks the camera up on every use, because a restart brings a new one. Null means the effects
    /// are gone, which is how the low level shows itself.
    /// </summary>
    private static PostProcessLayer? CameraEffects => EngineObject.FindWithTag(Tags.MainCamera)!.GetComponent<PostProcessLayer>();

    private static AlertDialog? Alert => EngineObject.FindObjectOfType<AlertDialog>();

    /// <summary>A player who has been through the first run, at the given stored level.</summary>
    private static MemoryPreferenceStore Returning(int graphics)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetInt(Graphics, graphics);
        // Marks the measurement as done, so Play does not start one for this player.
        prefs.SetInt(RanOptimization, 1);
        return prefs;
    }

    /// <summary>The settings' graphics button as the settings screen builds it, with a template caption.</summary>
    private static (QualitySettingsButton Button, UiText Label) SettingsButton()
    {
        var canvas = UiBuild.Canvas("Settings");
        var button = UiBuild.Button(canvas.GameObject, "QualityBtn", "GRAPHICS");
        var quality = button.GameObject.AddComponent<QualitySettingsButton>();
        button.OnClick.AddListener(quality.ChangeQualitySetting);
        // The caption is the button's first child. It takes the offer's text once the host has
        // stepped, so callers step before reading it.
        return (quality, button.Transform.GetChild(0).GameObject.GetComponent<UiText>()!);
    }

    private static void AssertLevel(int level, int frameRate)
    {
        Assert.Equal(level, QualitySettings.Level);
        Assert.Equal(frameRate, Time.TargetFrameRate);
    }

    /// <summary>
    /// The rows sit on both sides of each limit: 35 frames a second is enough and 34.9 is not,
    /// while API level 23 forces low even at 60 and 24 does not. Null leaves the setting out.
    /// </summary>
    public static TheoryData<string, float, string?, bool> FirstRuns => new()
    {
        // what the machine is, its frame rate, the platform's API level setting, whether it keeps high
        { "exactly fast enough", 35f, null, true },
        { "a shade too slow", 34.9f, null, false },
        { "fast on an old platform", 60f, "23", false },
        { "fast on the first platform past it", 60f, "24", true },
    };

    [Theory]
    [MemberData(nameof(FirstRuns))]
    public void FirstRun_TenSecondsAfterPlay_TheAverageFrameRateAndThePlatformDecide(string machine, float fps, string? apiLevel, bool keepsHigh)
    {
        var settings = new Settings();
        if (apiLevel is not null) settings.Set(GraphicQualityManager.ApiLevelKey, apiLevel);
        using var host = new GameTestHost(settings: settings);
        var log = new List<string>();
        void Keep(LogLevel _, string line) => log.Add(line);
        Log.Written += Keep;
        try
        {
            // Every frame lasts exactly this long, so the measured average is known beforehand:
            // 1/35 s a frame must come out as 35.
            float dt = 1f / fps;
            host.Step(1, dt);
            // A fresh install starts at high, with the screen effects on.
            Assert.Equal(1, host.Prefs.GetInt(Graphics));
            Assert.Equal(0, host.Prefs.GetInt(RanOptimization));
            AssertLevel(QualitySettings.High, 60);
            Assert.NotNull(CameraEffects);

            host.PressPlay();
            // Stops 0.1 s before the measurement is due to end and finds the flag still 0; the 0.2
            // s below passes the end.
            host.StepSeconds(MeasurementSeconds - 0.1f, dt);
            Assert.Equal(0, host.Prefs.GetInt(RanOptimization));
            host.StepSeconds(0.2f, dt);
            Assert.True(host.Prefs.GetInt(RanOptimization) == 1, machine);

            // Every frame of the five sampled seconds counts once.
            var average = log.Single(l => l.StartsWith("AVERAGE FPS  :  ", StringComparison.Ordinal));
            Assert.Equal(fps, float.Parse(average["AVERAGE FPS  :  ".Length..], CultureInfo.InvariantCulture), 0.01f);
            var total = log.Single(l => l.StartsWith("TOTAL SAMPLES   :  ", StringComparison.Ordinal));
            // At 35 frames a second five seconds hold 175 samples, so 174 to 176 pass; one frame
            // either way depends on where the window's edges fall.
            Assert.InRange(int.Parse(total["TOTAL SAMPLES   :  ".Length..], CultureInfo.InvariantCulture), fps * 5f - 1f, fps * 5f + 1f);
            // The line logged right after the total repeats the average as a bare number.
            Assert.Equal(average["AVERAGE FPS  :  ".Length..], log[log.IndexOf(total) + 1]);

            if (keepsHigh)
            {
                Assert.Equal(1, host.Prefs.GetInt(Graphics));
                AssertLevel(QualitySettings.High, 60);
                Assert.Null(Alert);
                Assert.Equal(1f, Time.TimeScale);
                Assert.NotNull(CameraEffects);
                // A fast machine is finished here; the finally block still removes the log
                // listener.
                return;
            }
            Assert.Equal(0, host.Prefs.GetInt(Graphics));
            AssertLevel(QualitySettings.Low, 30);
            // Unlike a change made in the settings, the low level from the measurement applies at
            // once, without waiting for a new game state.
            Assert.Null(CameraEffects);
            var alert = Alert!;
            Assert.Equal(GraphicQualityManager.LowPerformanceTitle, alert.Title);
            Assert.Equal(GraphicQualityManager.LowPerformanceMessage, alert.Message);
            Assert.Equal(["OK"], alert.Buttons.Select(b => b.Transform.GetChild(0).GameObject.GetComponent<UiText>()!.Text));
            // The game all but stops behind the alert and goes on at normal speed once it is answered.
            host.StepSeconds(2f, dt);
            Assert.Equal(0.001f, Time.TimeScale);
            Assert.Equal(GameState.Playing, host.Game.GameState);
            alert.Buttons[0].OnClick.Invoke();
            host.Step(1, dt);
            Assert.Equal(1f, Time.TimeScale);
            Assert.Null(Alert);
        }
        finally { Log.Written -= Keep; }
    }

    [Theory]
    [InlineData("the window suspended")]
    [InlineData("slow motion")]
    public void FirstRun_FramesThatAreNoMeasureOfTheMachine_DoNotLiftASlowAverage(string condition)
    {
        using var host = new GameTestHost();
        // 30 frames a second is below the 35 needed, so the honest result is low, and any frame
        // wrongly counted as faster could turn it to high.
        const float dt = 1f / 30f;
        host.Step(1, dt);
        host.PressPlay();
        // One second past the settling time, so the odd frames fall inside the sampling window. In
        // slow motion a 1/30 s frame passes 1/60 s of game time and would read as 60 frames a
        // second.
        host.StepSeconds(GraphicQualityManager.SettleSeconds + 1f, dt);
        // A suspended window passes no game time (1 / 0 would be infinite); slow motion halves it at the same real rate.
        if (condition == "slow motion") Time.TimeScale = 0.5f;
        else Time.Suspended = true;
        host.StepSeconds(3f, dt);
        Time.TimeScale = 1f;
        Time.Suspended = false;
        // A full measurement's length at normal speed, enough for the check to finish even if the
        // three odd seconds did not count towards it.
        host.StepSeconds(MeasurementSeconds, dt);

        Assert.Equal(1, host.Prefs.GetInt(RanOptimization));
        Assert.Equal(0, host.Prefs.GetInt(Graphics));
        Assert.NotNull(Alert);
    }

    [Fact]
    public void ApiLevelSetting_NotAWholeNumber_FailsLikeTheBridge_AndTheCheckEndsWithTheLevelKept()
    {
        var settings = new Settings();
        settings.Set(GraphicQualityManager.ApiLevelKey, "thirty-four");
        using var host = new GameTestHost(settings: settings);
        var errors = new List<string>();
        void Keep(LogLevel level, string line) { if (level == LogLevel.Error) errors.Add(line); }
        Log.Written += Keep;
        try
        {
            host.Step();
            host.PressPlay();
            // Runs at the host's default frame length, past the point where the API level is read
            // and the text fails to parse.
            host.StepSeconds(MeasurementSeconds + 0.2f);
        }
        finally { Log.Written -= Keep; }

        Assert.Equal(1, host.World.ExceptionCount);
        Assert.Contains(errors, e => e.Contains(GraphicQualityManager.ApiLevelKey) && e.Contains("thirty-four"));
        // The flag ends at 1 in spite of the exception, so the measurement counts as done, with
        // high still stored and no alert left slowing the game.
        Assert.Equal(1, host.Prefs.GetInt(RanOptimization));
        Assert.Equal(1, host.Prefs.GetInt(Graphics));
        AssertLevel(QualitySettings.High, 60);
        Assert.Null(Alert);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Toggle_ShowsTheAlertAndTheOtherOffer_AndTheLevelChangesAtTheNextStateChange()
    {
        using var host = new GameTestHost(prefs: Returning(1));
        host.Step();
        var (button, label) = SettingsButton();
        host.Step();
        // The button names the level a click would switch to, so a player stored at high sees the
        // offer of low.
        Assert.Equal(QualitySettingsButton.LowOffer, label.Text);

        // From the settings screen's hook: low is stored and offered back, but nothing applies yet.
        EngineObject.FindObjectOfType<UIManager>()!.ChangeQualitySettings();
        var alert = Alert!;
        Assert.Equal(GraphicQualityManager.SettingsChangedTitle, alert.Title);
        Assert.Equal(GraphicQualityManager.SetToLowMessage, alert.Message);
        Assert.Equal(QualitySettingsButton.HighOffer, label.Text);
        Assert.Equal(0, host.Prefs.GetInt(Graphics));
        // Answering the alert is not a change of game state, so the step after it still finds high
        // in force.
        alert.Complete(0);
        host.Step();
        AssertLevel(QualitySettings.High, 60);
        Assert.NotNull(CameraEffects);

        // Leaving the start screen for play is the state change that applies the stored low level
        // and removes the camera's effects.
        host.PressPlay();
        AssertLevel(QualitySettings.Low, 30);
        Assert.Null(CameraEffects);

        // Back to high from the button's own click: the effects the low level destroyed stay gone until the next scene.
        button.ChangeQualitySetting();
        Assert.Equal(GraphicQualityManager.SetToHighMessage, Alert!.Message);
        Assert.Equal(QualitySettingsButton.LowOffer, label.Text);
        Assert.Equal(1, host.Prefs.GetInt(Graphics));
        AssertLevel(QualitySettings.Low, 30);
        // Losing the run is the next state change and brings back level and frame rate, but not
        // the effects component that low destroyed.
        host.Game.GameOver();
        host.Step();
        AssertLevel(QualitySettings.High, 60);
        Assert.Null(CameraEffects);

        host.Game.RestartGame(UIManager.RestartDelaySeconds);
        host.StepSeconds(0.5f);
        Assert.Equal(GameState.Playing, host.Game.GameState);
        // The restart loaded a new scene with a fresh camera, and with high in force its effects
        // are left in place.
        Assert.NotNull(CameraEffects);
        AssertLevel(QualitySettings.High, 60);
    }

    [Fact]
    public void UndecidedLevel_AppliesNothing_TheToggleDoesNothing_AndTheLabelKeepsItsCaption()
    {
        using var host = new GameTestHost(prefs: Returning(GraphicQualityManager.UNDECIDED_GRAPHICS));
        // Whatever level the engine had stays.
        QualitySettings.SetQualityLevel(QualitySettings.Low);
        host.Step();
        var (button, label) = SettingsButton();
        host.StepSeconds(0.2f);
        host.PressPlay();

        Assert.Equal(QualitySettings.Low, QualitySettings.Level);
        // Low would bring 30, so a target of 60 beside the low level shows that the undecided
        // setting applied neither half of a level.
        Assert.Equal(60, Time.TargetFrameRate);
        Assert.NotNull(CameraEffects);
        button.ChangeQualitySetting();
        // The button and the settings screen's hook both lead to the toggle, and with no decided
        // level there is no opposite to switch to, so neither opens an alert.
        EngineObject.FindObjectOfType<UIManager>()!.ChangeQualitySettings();
        host.Step();
        Assert.Null(Alert);
        Assert.Equal(GraphicQualityManager.UNDECIDED_GRAPHICS, host.Prefs.GetInt(Graphics));
        Assert.Equal("GRAPHICS", label.Text);
    }

    [Fact]
    public void RestartDuringTheMeasurement_NeitherStopsItNorStartsAnother_SoOneAlertComes()
    {
        using var host = new GameTestHost();
        var log = new List<string>();
        void Keep(LogLevel _, string line) => log.Add(line);
        Log.Written += Keep;
        try
        {
            // Too slow for high: the measurement ends on the alert.
            const float dt = 1f / 30f;
            host.Step(1, dt);
            host.PressPlay();
            // Held to prove by reference that the manager, and with it the running measurement,
            // outlives the restart.
            var manager = GraphicQualityManager.Instance;
            host.StepSeconds(3f, dt);
            host.Game.RestartGame(UIManager.RestartDelaySeconds);
            host.StepSeconds(0.5f, dt);
            Assert.Equal(GameState.Playing, host.Game.GameState);
            Assert.Same(manager, GraphicQualityManager.Instance);

            // The first measurement ends ten seconds after the first Play.
            host.StepSeconds(MeasurementSeconds - 3.5f - 0.1f, dt);
            Assert.Equal(0, host.Prefs.GetInt(RanOptimization));
            host.StepSeconds(0.2f, dt);
            Assert.Equal(1, host.Prefs.GetInt(RanOptimization));
            Alert!.Complete(0);

            // Past the end a measurement from the restart's Play would have had: nothing more.
            host.StepSeconds(MeasurementSeconds, dt);
            Assert.Null(Alert);
            Assert.Single(log, l => l.StartsWith("AVERAGE FPS", StringComparison.Ordinal));
            Assert.Equal(1f, Time.TimeScale);
        }
        finally { Log.Written -= Keep; }
    }

    [Theory]
    [InlineData(GraphicQualityManager.LOW_GRAPHICS, 30)]
    [InlineData(GraphicQualityManager.HIGH_GRAPHICS, 60)]
    public void StoredLevel_OnTheStartScreen_RunsAtItsFrameRateBeforePlay(int graphics, int frameRate)
    {
        using var host = new GameTestHost(prefs: Returning(graphics));
        // No Play yet: the stored level's frame rate must hold on the start screen already,
        // without waiting for a state change.
        host.Step(2);
        Assert.Equal(GameState.Prepare, host.Game.GameState);
        Assert.Equal(frameRate, Time.TargetFrameRate);
        host.PressPlay();
        Assert.Equal(frameRate, Time.TargetFrameRate);
    }

    [Fact]
    public void LowPerformanceAlert_UnderTheAutopilot_IsAnsweredAndPlayGoesOn()
    {
        using var host = new GameTestHost(seed: 3);
        var pilot = new Autopilot();
        pilot.Install(host.World);
        // 20 frames a second is too slow for high, so the measurement is sure to end in the alert.
        const float dt = 1f / 20f;
        // The fresh player's daily reward first, then Play, and ten seconds later the alert.
        host.StepSeconds(25f, dt);

        Assert.Equal(1, pilot.AlertsAnswered);
        Assert.Null(Alert);
        Assert.Equal(0, host.Prefs.GetInt(Graphics));
        Assert.Equal(QualitySettings.Low, QualitySettings.Level);
        // The alert slows game time to a thousandth, so more than 20 s of it out of 25 can only
        // add up if the autopilot answered and normal speed returned.
        Assert.True(Time.TimeAsDouble > 20.0, $"game time {Time.TimeAsDouble}");
        Assert.Equal(0, host.World.ExceptionCount);
    }
}
