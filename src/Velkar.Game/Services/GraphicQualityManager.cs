using System.Collections;
using System.Globalization;
using Velkar.Engine;
using Velkar.Kit.Dialogs;

namespace Velkar.Game;

/// <summary>
/// The graphics level, high or low, kept in the preferences. A first run measures the frame rate during the first
/// seconds of play and drops a slow machine to low, telling the player so; the settings' button switches the
/// level, which takes effect at the next change of game state. One for the process: the first instance wins.
/// </summary>
public sealed class GraphicQualityManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public static GraphicQualityManager? Instance;

    public const string GRAPHICS_SETTINGS_KEY = "graphicsSettings";
    public const string RAN_OPTIMIZATION_KEY = "ranOptimization";
    public const int LOW_GRAPHICS = 0;
    public const int HIGH_GRAPHICS = 1;
    /// <summary>"graphicsSettings" before anything decided the level: no level is applied.</summary>
    public const int UNDECIDED_GRAPHICS = 999;

    /// <summary>The first run keeps high from this average frame rate up.</summary>
    public const float MinimumAverageFps = 35f;
    /// <summary>Platform API levels up to this one are too old for high.</summary>
    public const int OldestApiLevel = 23;
    /// <summary>The setting that answers for the phone's API level; the desktop has no platform bridge to ask.</summary>
    public const string ApiLevelKey = "platform.apiLevel";
    /// <summary>A current platform: without the setting the measured frame rate alone decides.</summary>
    public const int DefaultApiLevel = 34;

    public const float SettleSeconds = 5f;
    public const float SampleSeconds = 5f;
    public const int HighFrameRate = 60;
    public const int LowFrameRate = 30;

    public const string SettingsChangedTitle = "Graphics Settings Changed";
    public const string SetToLowMessage = "Graphics Settings Set To Low \n Your New Settings Will Take Effect When You Press The Play Button";
    public const string SetToHighMessage = "Graphics Settings Set To High \n Your New Settings Will Take Effect When You Press The Play Button";
    public const string LowPerformanceTitle = "Low Performance Detected";
    public const string LowPerformanceMessage =
        "Your Graphics Settings Has Been Set To Low In Order To Improve Performance On Your Device \nYou Can Revert This Change In Settings Menu";
    public const string OkButton = "OK";
    /// <summary>The game all but stops while the player reads the low-performance alert.</summary>
    public const float AlertTimeScale = 0.001f;

    private List<float>? fpsList;
    private bool sampling;
    /// <summary>The first run's measurement while it runs: one at a time, however often play starts meanwhile.</summary>
    private RoutineHandle? measurement;
    private readonly WaitSeconds settle = new(SettleSeconds);
    private readonly WaitSeconds sample = new(SampleSeconds);

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += QualitySetter;
        GameManager.GameStateChanged += FirstRunChecker;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= QualitySetter;
        GameManager.GameStateChanged -= FirstRunChecker;
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    protected override void Start() => StartCheckupForPerformance();

    protected override void Update()
    {
        // The real frame time: the destroy-all power-up's slow motion must not pass for a faster machine, and a
        // frame in which no game time passed (a suspended window) is no frame of play.
        if (sampling && Time.DeltaTime > 0f) fpsList!.Add(1f / Time.UnscaledDeltaTime);
    }

    public void StartCheckupForPerformance()
    {
        // Room for a measurement at twice the highest frame rate, so sampling does not grow the list in play.
        fpsList ??= new List<float>((int)(SampleSeconds * HighFrameRate * 2));
        if (!Prefs.HasKey(GRAPHICS_SETTINGS_KEY)) Prefs.SetInt(GRAPHICS_SETTINGS_KEY, UNDECIDED_GRAPHICS);
        if (!Prefs.HasKey(RAN_OPTIMIZATION_KEY))
        {
            DefaultQualitySettings();
            Prefs.SetInt(GRAPHICS_SETTINGS_KEY, HIGH_GRAPHICS);
            Prefs.SetInt(RAN_OPTIMIZATION_KEY, 0);
        }
        ApplyStoredLevel();
    }

    /// <summary>Applies the stored level at every change of game state, so the settings' choice takes effect then.</summary>
    public void QualitySetter(GameState newState, GameState oldState) => ApplyStoredLevel();

    public void FirstRunChecker(GameState newState, GameState oldState)
    {
        if (newState != GameState.Playing || Prefs.GetInt(RAN_OPTIMIZATION_KEY) != 0 || measurement is { IsRunning: true }) return;
        measurement = StartRoutine(GetFPSSample());
    }

    /// <summary>
    /// The frame rate of the stored level, which the run controller applies as a game scene starts, so the start
    /// screen already runs at the level's rate; <paramref name="undecided"/> while no level is stored.
    /// </summary>
    public static int StoredLevelFrameRate(int undecided) => !Prefs.HasKey(GRAPHICS_SETTINGS_KEY) ? undecided : Prefs.GetInt(GRAPHICS_SETTINGS_KEY) switch
    {
        LOW_GRAPHICS => LowFrameRate,
        HIGH_GRAPHICS => HighFrameRate,
        _ => undecided,
    };

    private void ApplyStoredLevel()
    {
        switch (Prefs.GetInt(GRAPHICS_SETTINGS_KEY))
        {
            case LOW_GRAPHICS: LowerGraphicsForLowEndDevices(); break;
            case HIGH_GRAPHICS: DefaultQualitySettings(); break;
        }
    }

    /// <summary>The settings' toggle: offers the other level, which applies at the next change of game state.</summary>
    public void QualitySettingButton()
    {
        switch (Prefs.GetInt(GRAPHICS_SETTINGS_KEY))
        {
            case HIGH_GRAPHICS: SetLowQualityGraphics(); break;
            case LOW_GRAPHICS: SetHighQualityGraphics(); break;
        }
    }

    public void SetLowQualityGraphics()
    {
        AlertDialog.Show(SettingsChangedTitle, SetToLowMessage);
        Prefs.SetInt(GRAPHICS_SETTINGS_KEY, LOW_GRAPHICS);
        SceneButton()?.SetQualityTextToHighSettings();
    }

    public void SetHighQualityGraphics()
    {
        AlertDialog.Show(SettingsChangedTitle, SetToHighMessage);
        Prefs.SetInt(GRAPHICS_SETTINGS_KEY, HIGH_GRAPHICS);
        SceneButton()?.SetQualityTextToLowSettings();
    }

    private static QualitySettingsButton? SceneButton()
    {
        var button = EngineObject.FindObjectOfType<QualitySettingsButton>();
        if (button is null) Log.Warning("GraphicQualityManager: no QualitySettingsButton in the scene; no label to change.");
        return button;
    }

    /// <summary>High: everything at full cost. The quality level comes last, after the frame rate it goes with.</summary>
    public void DefaultQualitySettings()
    {
        Time.TargetFrameRate = HighFrameRate;
        // V-sync stays the player's setting on the desktop, and a desktop has no screen sleep time-out to lift.
        QualitySettings.AntiAliasing = 0;
        QualitySettings.SetQualityLevel(QualitySettings.High, applyExpensiveChanges: true);
    }

    /// <summary>
    /// Low: the cheaper renderer, half the frame rate and no screen effects. The effects are destroyed, so only the
    /// next scene load brings them back, even if high is chosen again before.
    /// </summary>
    public void LowerGraphicsForLowEndDevices()
    {
        QualitySettings.SetQualityLevel(QualitySettings.Low, applyExpensiveChanges: true);
        Time.TargetFrameRate = LowFrameRate;
        QualitySettings.AntiAliasing = 0;
        if (EngineObject.FindWithTag(Tags.PostProcessObject) is { } effects) EngineObject.Destroy(effects);
        if (EngineObject.FindWithTag(Tags.MainCamera)?.GetComponent<PostProcessLayer>() is { } layer) EngineObject.Destroy(layer);
    }

    /// <summary>The first run's measurement: settle, sample the frame rate, and drop a slow or old machine to low.</summary>
    public IEnumerator GetFPSSample()
    {
        yield return settle;
        sampling = true;
        yield return sample;
        sampling = false;
        var samples = fpsList!;
        float sum = 0f;
        foreach (var fps in samples) sum += fps;
        float average = sum / samples.Count;
        Log.Info("AVERAGE FPS  :  " + average.ToString(CultureInfo.InvariantCulture));
        Log.Info("TOTAL SAMPLES   :  " + samples.Count.ToString(CultureInfo.InvariantCulture));
        Log.Info(average.ToString(CultureInfo.InvariantCulture));
        Prefs.SetInt(RAN_OPTIMIZATION_KEY, 1);
        // The platform is asked only for a machine fast enough; a failure to answer ends the check here.
        if (average >= MinimumAverageFps && getSDKInt() > OldestApiLevel) yield break;

        Prefs.SetInt(GRAPHICS_SETTINGS_KEY, LOW_GRAPHICS);
        LowerGraphicsForLowEndDevices();
        Time.TimeScale = AlertTimeScale;
        AlertDialog? alert = null;
        try
        {
            alert = AlertDialog.Show(LowPerformanceTitle, LowPerformanceMessage, [OkButton], button =>
            {
                if (button == 0) Time.TimeScale = 1f;
            });
        }
        finally
        {
            // Without an alert to answer nothing would bring the game back to speed.
            if (alert is null) Time.TimeScale = 1f;
        }
    }

    /// <summary>
    /// The platform's API level. A phone reads it through the platform bridge; the desktop has none and takes it
    /// from the setting <see cref="ApiLevelKey"/>. A value that is not a whole number fails as the bridge would.
    /// </summary>
    public int getSDKInt()
    {
        var value = Settings.Current.Get(ApiLevelKey)?.Trim();
        if (value is null) return DefaultApiLevel;
        if (int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int level)) return level;
        throw new FormatException($"Setting {ApiLevelKey} is \"{value}\", not a whole number: the platform's API level cannot be read.");
    }
}
