namespace Velkar.Kit.GameService;

/// <summary>
/// The game service the game reports to: achievements unlocked by the name they are configured under.
/// The desktop's is local: the player's profile kept on disk.
/// </summary>
public interface IGameService
{
    /// <summary>Unlocks the achievement named <paramref name="achievementName"/>; unlocking it again changes nothing.</summary>
    /// <param name="onComplete">Told whether the achievement is unlocked now; may be null.</param>
    void UnlockAchievement(string achievementName, Action<bool>? onComplete = null);

    bool IsUnlocked(string achievementName);
}
