using Velkar.Kit.GameService;

namespace Velkar.Testing;

/// <summary>
/// A game service for tests: it records every unlock, progress report, score report and score load it is asked
/// for, in order. It signs in only when a test says (<see cref="CompleteSignIn"/>), and answers loads only when
/// a test says (<see cref="AnswerLoads"/>), with <see cref="PlayerScore"/>.
/// </summary>
public sealed class FakeGameService : IGameService
{
    public List<string> UnlockRequests { get; } = new();
    public List<(string Name, int Steps)> ProgressReports { get; } = new();
    public List<(long Score, string Leaderboard)> ScoreReports { get; } = new();
    public List<string> ScoreLoads { get; } = new();
    public int SignInRequests { get; private set; }

    /// <summary>What a load answers: the player's score on the leaderboard, or null for none.</summary>
    public long? PlayerScore { get; set; }

    private readonly List<(string Leaderboard, Action<string, long?> OnLoaded)> pendingLoads = new();

    public bool IsSignedIn { get; private set; }

    /// <summary>What the game is told about saving the service's data; null: it saves.</summary>
    public string? SaveProblem { get; set; }
    public event Action? SignedIn;
    public event Action<string>? SignInFailed;

    public void SignInAtStart() { }

    public void SignIn() => SignInRequests++;

    public void CompleteSignIn()
    {
        IsSignedIn = true;
        SignedIn?.Invoke();
    }

    public void FailSignIn(string reason) => SignInFailed?.Invoke(reason);

    public void UnlockAchievement(string achievementName, Action<bool>? onComplete = null)
    {
        UnlockRequests.Add(achievementName);
        onComplete?.Invoke(true);
    }

    public void ReportProgress(string achievementName, int steps) => ProgressReports.Add((achievementName, steps));

    public bool IsUnlocked(string achievementName) => UnlockRequests.Contains(achievementName);

    public IReadOnlyList<string> UnlockedAchievements => UnlockRequests.Distinct().Order(StringComparer.Ordinal).ToList();

    public void ReportScore(long score, string leaderboardName) => ScoreReports.Add((score, leaderboardName));

    public void LoadPlayerScore(string leaderboardName, Action<string, long?> onLoaded)
    {
        ScoreLoads.Add(leaderboardName);
        pendingLoads.Add((leaderboardName, onLoaded));
    }

    public int AchievementsViewsShown { get; private set; }
    public List<string> LeaderboardViewsShown { get; } = new();

    public void ShowAchievementsUI() => AchievementsViewsShown++;

    public void ShowLeaderboardUI(string leaderboardName) => LeaderboardViewsShown.Add(leaderboardName);

    /// <summary>Answers the loads asked for so far, as the service would on a later frame.</summary>
    public void AnswerLoads()
    {
        var answering = pendingLoads.ToList();
        pendingLoads.Clear();
        foreach (var (board, onLoaded) in answering) onLoaded(board, PlayerScore);
    }
}
