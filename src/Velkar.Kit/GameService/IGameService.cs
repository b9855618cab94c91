namespace Velkar.Kit.GameService;

/// <summary>
/// The game service the game reports to: a signed-in player, achievements unlocked by the name they are
/// configured under, and leaderboards by name. Answers (sign-in, score loads) come later, on the game thread.
/// The desktop's is local: a profile kept on disk.
/// </summary>
public interface IGameService
{
    bool IsSignedIn { get; }

    /// <summary>Raised on the game thread when a sign-in succeeds.</summary>
    event Action? SignedIn;

    /// <summary>Raised on the game thread with the reason when a sign-in fails.</summary>
    event Action<string>? SignInFailed;

    /// <summary>Called once as the game starts: signs in unless the service is set to wait for the player.</summary>
    void SignInAtStart();

    /// <summary>Starts a sign-in, answered on a later frame; does nothing while signed in or while one is under way.</summary>
    void SignIn();

    /// <summary>Unlocks the achievement named <paramref name="achievementName"/>; unlocking it again changes nothing.</summary>
    /// <param name="onComplete">Told whether the achievement is unlocked now; may be null.</param>
    void UnlockAchievement(string achievementName, Action<bool>? onComplete = null);

    /// <summary>Tells how far the player has come towards an achievement that counts steps; only a rise is kept.</summary>
    void ReportProgress(string achievementName, int steps);

    bool IsUnlocked(string achievementName);

    /// <summary>The names of the achievements unlocked so far, in name order.</summary>
    IReadOnlyList<string> UnlockedAchievements { get; }

    /// <summary>Reports a score to the leaderboard named <paramref name="leaderboardName"/>; it keeps the player's best.</summary>
    void ReportScore(long score, string leaderboardName);

    /// <summary>
    /// Loads the signed-in player's score on a leaderboard; answered on a later frame with the leaderboard's name
    /// and the score, or null when there is none (or no one is signed in).
    /// </summary>
    void LoadPlayerScore(string leaderboardName, Action<string, long?> onLoaded);

    /// <summary>Opens the service's achievements view; nothing while no one is signed in.</summary>
    void ShowAchievementsUI();

    /// <summary>Opens the service's view of a leaderboard; nothing while no one is signed in.</summary>
    void ShowLeaderboardUI(string leaderboardName);

    /// <summary>Where and why what the service keeps cannot be saved now (for the player to see); null while it can.</summary>
    string? SaveProblem => null;
}
