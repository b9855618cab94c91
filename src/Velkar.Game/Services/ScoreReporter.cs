using Velkar.Engine;
using Velkar.Kit;
using Velkar.Kit.GameService;

namespace Velkar.Game;

/// <summary>
/// Reports each lost run's score to the game service's leaderboard and, on every sign-in, brings the local best
/// and the leaderboard to the higher of the two. Process-wide: the first instance wins.
/// </summary>
public sealed class ScoreReporter : Behaviour
{
    public static ScoreReporter? Instance;

    public const string DefaultLeaderboardName = "Velkar Leaderboard";

    /// <summary>When set, nothing is reported or loaded.</summary>
    public bool disable;
    public string leaderboardName = DefaultLeaderboardName;

    // The service the handler joined, so it leaves the same one even if the host swaps services meanwhile.
    private IGameService? joined;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnEnable()
    {
        joined = KitServices.GameService;
        joined.SignedIn += OnUserAuthenticated;
        GameManager.GameStateChanged += OnGameStateChanged;
    }

    protected override void OnDisable()
    {
        if (joined is not null) joined.SignedIn -= OnUserAuthenticated;
        joined = null;
        GameManager.GameStateChanged -= OnGameStateChanged;
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    public void ReportScore(int score, string ldbName) => KitServices.GameService.ReportScore(score, ldbName);

    public void OnGameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.GameOver && !disable && ScoreManager.Instance is { } scores)
            ReportScore(scores.Score, leaderboardName);
    }

    public void OnUserAuthenticated()
    {
        if (!disable) KitServices.GameService.LoadPlayerScore(leaderboardName, OnLeaderboardScoreLoaded);
    }

    public void OnLeaderboardScoreLoaded(string ldbName, long? score)
    {
        if (score is not { } value || ScoreManager.Instance is not { } scores) return;
        // Taken as the 32-bit score the game keeps.
        int v = unchecked((int)value);
        int best = scores.HighScore;
        if (v < best) ReportScore(best, leaderboardName);
        else if (v > best) scores.UpdateHighScore(v);
    }
}
