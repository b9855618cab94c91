using System.Collections;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The score of the run and the best score ever, with the score power-up's multiplier.</summary>
public sealed class ScoreManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const string HIGHSCORE = "HIGHSCORE";
    private const string HealthDropSystemKey = "HealthDropSystem";
    private const string NameKey = "Name";
    private const string UniqueIdKey = "UniqueID";

    public static ScoreManager? Instance;

    /// <summary>Raised with the new score on every added score; starts with one subscriber that does nothing.</summary>
    public static event Action<int> ScoreUpdated = static _ => { };

    /// <summary>Raised with the new best when it rises; starts with one subscriber that does nothing.</summary>
    public static event Action<int> HighscoreUpdated = static _ => { };

    /// <summary>Score above which the introductory pickup phase ends (strictly above).</summary>
    public int pickupSystemTreshold = 100;
    public bool pickupSystemIsTutorial = true;
    public float scorePowerupMultiplier = 2f;

    public int Score { get; private set; }
    public int HighScore { get; private set; }
    public bool HasNewHighScore { get; private set; }
    public bool scorePowerupActive { get; set; }
    public int RandomUserNumber { get; private set; }
    /// <summary>Uploads of the best tried so far, sent or skipped by the settings, for reports.</summary>
    public int UploadsTried { get; private set; }

    /// <summary>
    /// Shortest spacing of uploads (seconds of game time) while the best keeps rising; when the run leaves
    /// Playing the latest best goes out as soon as the request in flight is done.
    /// </summary>
    public const float UploadInterval = 2f;

    /// <summary>
    /// A best the board did not take (no connection, no answer in time, an error) is sent again after this many
    /// seconds of game time, twice as long after each further failure, up to <see cref="LongestRetrySeconds"/>.
    /// </summary>
    public const float FirstRetrySeconds = 5f, LongestRetrySeconds = 60f;

    /// <summary>Longest that quitting waits for the best to reach the board (see <see cref="SendBeforeQuit"/>).</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    private bool uploadWanted;
    private bool runEnded;
    private bool lastUploadFailed;
    private int failedUploads;
    // Kept outside the routine, so a new one (after a scene load) keeps the spacing too.
    private double lastUploadAt = double.NegativeInfinity;
    private RoutineHandle? uploader;
    private WebRequest? inFlight;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += OnGameRestartResetTutorialMode;
        GameManager.GameStateChanged += SendTheBestWhenTheRunEnds;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= OnGameRestartResetTutorialMode;
        GameManager.GameStateChanged -= SendTheBestWhenTheRunEnds;
    }

    protected override void Start()
    {
        Reset();
        Prefs.SetInt(HealthDropSystemKey, 0);
        scorePowerupActive = false;
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    public void Reset()
    {
        Score = 0;
        HighScore = Prefs.GetInt(HIGHSCORE, 0);
        HasNewHighScore = false;
    }

    public void AddScore(int amount)
    {
        if (scorePowerupActive) amount = (int)MathF.Round(scorePowerupMultiplier * amount, MidpointRounding.ToEven);
        Score += amount;
        if (Score > pickupSystemTreshold) pickupSystemIsTutorial = false;
        ScoreUpdated(Score);
        if (Score > HighScore)
        {
            UpdateHighScore(Score);
            HasNewHighScore = true;
        }
        else
        {
            HasNewHighScore = false;
        }
    }

    public void UpdateHighScore(int newHighScore)
    {
        if (HighScore >= newHighScore) return;
        HighScore = newHighScore;
        Prefs.SetInt(HIGHSCORE, HighScore);
        HighscoreUpdated(HighScore);
        RequestUpload();
    }

    /// <summary>
    /// Asks for the stored best to be sent. One upload at a time, at most one per <see cref="UploadInterval"/>
    /// except right after a run ends; every upload reads the best when it is sent, so the last one always
    /// carries the latest.
    /// </summary>
    private void RequestUpload()
    {
        uploadWanted = true;
        if (uploader is not { IsRunning: true }) uploader = StartRoutine(SendWhileWanted());
    }

    private IEnumerator SendWhileWanted()
    {
        while (uploadWanted)
        {
            while (!runEnded && Time.TimeAsDouble - lastUploadAt < UploadInterval) yield return null;
            uploadWanted = false;
            runEnded = false;
            lastUploadAt = Time.TimeAsDouble;
            yield return UploadHighScore();
            if (!lastUploadFailed)
            {
                failedUploads = 0;
                continue;
            }
            // The best has not reached the board: try again later, unless a newer best goes out first.
            float wait = Math.Min(LongestRetrySeconds, FirstRetrySeconds * (1 << Math.Min(failedUploads++, 4)));
            double retryAt = Time.TimeAsDouble + wait;
            while (!uploadWanted && Time.TimeAsDouble < retryAt) yield return null;
            uploadWanted = true;
        }
    }

    private void SendTheBestWhenTheRunEnds(GameState newState, GameState oldState)
    {
        if (oldState == GameState.Playing && newState != GameState.Playing) runEnded = true;
    }

    /// <summary>Sends the stored best to the web leaderboard once; a failure is noted so the best goes again later.</summary>
    public IEnumerator UploadHighScore()
    {
        lastUploadFailed = false;
        if (SendBest() is not { } request) yield break;
        while (!request.IsDone) yield return null;
        Answered(request);
    }

    /// <summary>
    /// At quit, when no frame comes any more: waits up to <paramref name="limit"/> for an upload under way and sends
    /// a best that has not gone out yet (held back by the spacing, or waiting to be tried again), so the end of a
    /// record run still reaches the board. True when nothing is left unsent.
    /// </summary>
    public bool SendBeforeQuit(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        if (inFlight is { IsDone: false } underWay)
        {
            Log.Info("Quitting with a score upload under way: waiting for it.");
            if (!WaitAtQuit(underWay, limit)) return false;
        }
        if (!uploadWanted && !lastUploadFailed) return true;
        uploadWanted = false;
        lastUploadFailed = false;
        if (SendBest() is not { } request) return true;
        Log.Info("Quitting with a best the board does not have yet: sending it now.");
        return WaitAtQuit(request, limit - clock.Elapsed);
    }

    private bool WaitAtQuit(WebRequest request, TimeSpan limit)
    {
        if (!request.Wait(limit))
        {
            Log.Warning("The score upload did not end in the time quitting allows; the game quits without it.");
            return false;
        }
        Answered(request);
        return !lastUploadFailed;
    }

    /// <summary>Starts the upload of the stored best; null (and a line in the log) when the settings do not allow one.</summary>
    private WebRequest? SendBest()
    {
        UploadsTried++;
        RandomUserNumber = Prefs.GetInt(UniqueIdKey);
        var address = Leaderboard.UploadAddress(Settings.Current, Prefs.GetString(NameKey), RandomUserNumber, Prefs.GetInt(HIGHSCORE), out var skipReason);
        if (address is null)
        {
            Log.Debug($"Score upload skipped: {skipReason}.");
            return null;
        }
        return inFlight = WebRequest.Get(address, Leaderboard.RequestTimeout);
    }

    private void Answered(WebRequest request)
    {
        if (request != inFlight) return;
        inFlight = null;
        lastUploadFailed = !request.Succeeded;
        if (request.Error is null) Log.Debug($"Score upload answered {request.StatusCode}.");
        else Log.Debug($"Score upload failed: {request.Error}.");
    }

    public bool GetPickupSytemMode() => pickupSystemIsTutorial;

    public void ResetPickupSytemMode() => pickupSystemIsTutorial = true;

    public void OnGameRestartResetTutorialMode(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing) pickupSystemIsTutorial = true;
    }
}
