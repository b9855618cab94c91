namespace Velkar.Kit.GameService;

/// <summary>The desktop's game service: a local profile whose achievements are kept by an <see cref="AchievementStore"/>.</summary>
public sealed class LocalGameService(AchievementStore store) : IGameService
{
    public AchievementStore Achievements { get; } = store;

    public void UnlockAchievement(string achievementName, Action<bool>? onComplete = null)
    {
        Achievements.Unlock(achievementName);
        onComplete?.Invoke(true);
    }

    public bool IsUnlocked(string achievementName) => Achievements.IsUnlocked(achievementName);
}
