using System.Collections;
using Velkar.Engine;
using Velkar.Kit;

namespace Velkar.Game;

/// <summary>
/// Asks the player now and then, a little after a lost run, to rate the game: after a number of runs, or after a
/// number of days. The store's request has its own say (<see cref="Kit.Review.IStoreReview.CanRequestReview"/>);
/// a request is recorded only once it was shown. One instance lives for the whole process.
/// </summary>
public sealed class RatingRequester : Behaviour
{
    // kept names: public members and the stored keys keep the game's own spelling; do not tidy them.
    public enum RequestMode { GameBased = 0, TimeBased = 1 }

    public const string GAMES_PLAYED_PPK = "TAVOR_GAMES_PLAYED";
    public const string INSTALL_TIMESTAMP_PPK = "TAVOR_INSTALL_TIMESTAMP";
    public const string LAST_REQUEST_GAMES_PLAYED_PPK = "TAVOR_LAST_REQUEST_GAMES_PLAYED";
    public const string LAST_REQUEST_TIME_PPK = "TAVOR_LAST_REQUEST_TIME";
    /// <summary>Games played at the last request when there was none: far enough back for any threshold.</summary>
    public const int NoRequestGamesPlayed = -9999;
    /// <summary>Game seconds between game over and the request, once the game-over screen has settled.</summary>
    public const float GameOverDelay = 3f;

    public static readonly DateTime Epoch = new(1970, 1, 1);

    public static RatingRequester? Instance;

    public RequestMode requestMode = RequestMode.GameBased;
    public int gamesPlayedAfterInstall = 2;
    public int gamesPlayedBetweenRequests = 10;
    public int daysAfterInstall = 14;
    public int daysBetweenRequests = 14;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnEnable() => GameManager.GameStateChanged += GameManager_GameStateChanged;

    protected override void OnDisable() => GameManager.GameStateChanged -= GameManager_GameStateChanged;

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    /// <summary>The first start of the game on this computer is its installation.</summary>
    protected override void Start()
    {
        if (Utilities.GetTime(INSTALL_TIMESTAMP_PPK, Epoch) == Epoch) Utilities.StoreTime(INSTALL_TIMESTAMP_PPK, GameClock.Now);
    }

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        switch (newState)
        {
            // Every entry counts: a run's start, a return from a pause, the run going on after a revival.
            case GameState.Playing:
                SetGamesPlayed(GetGamesPlayed() + 1);
                break;
            case GameState.GameOver when CanRequestNow():
                MakeRatingRequest(GameOverDelay);
                break;
        }
    }

    public int GetGamesPlayed() => Prefs.GetInt(GAMES_PLAYED_PPK, 0);

    public void SetGamesPlayed(int games) => Prefs.SetInt(GAMES_PLAYED_PPK, games);

    /// <summary>The stored installation time, or now when none is stored.</summary>
    public DateTime GetInstallTime() => Utilities.GetTime(INSTALL_TIMESTAMP_PPK, GameClock.Now);

    public bool CanRequestNow()
    {
        if (!KitServices.StoreReview.CanRequestReview) return false;
        switch (requestMode)
        {
            case RequestMode.TimeBased:
                if (WholeDaysSince(GetInstallTime()) < daysAfterInstall) return false;
                return WholeDaysSince(Utilities.GetTime(LAST_REQUEST_TIME_PPK, Epoch)) >= daysBetweenRequests;
            case RequestMode.GameBased:
                int games = GetGamesPlayed();
                if (games < gamesPlayedAfterInstall) return false;
                return games - Prefs.GetInt(LAST_REQUEST_GAMES_PLAYED_PPK, NoRequestGamesPlayed) >= gamesPlayedBetweenRequests;
            default:
                return true;
        }
    }

    /// <summary>After <paramref name="delay"/> seconds of game time, shows the store's request and records it once shown.</summary>
    public RoutineHandle MakeRatingRequest(float delay = 0f) => StartRoutine(RatingRequest(delay));

    private IEnumerator RatingRequest(float delay)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        if (!KitServices.StoreReview.RequestReview()) yield break;
        if (requestMode == RequestMode.GameBased) Prefs.SetInt(LAST_REQUEST_GAMES_PLAYED_PPK, GetGamesPlayed());
        else if (requestMode == RequestMode.TimeBased) Utilities.StoreTime(LAST_REQUEST_TIME_PPK, GameClock.Now);
    }

    /// <summary>Whole days from <paramref name="then"/> to now, truncated, counted on the instants (a clock change is no day).</summary>
    private static int WholeDaysSince(DateTime then) => (GameClock.UtcNow - then.ToUniversalTime()).Days;
}
