using Velkar.Kit.GameService;

namespace Velkar.Testing;

/// <summary>A game service for tests: it records every unlock it is asked for, in order.</summary>
public sealed class FakeGameService : IGameService
{
    public List<string> UnlockRequests { get; } = new();

    public void UnlockAchievement(string achievementName, Action<bool>? onComplete = null)
    {
        UnlockRequests.Add(achievementName);
        onComplete?.Invoke(true);
    }

    public bool IsUnlocked(string achievementName) => UnlockRequests.Contains(achievementName);
}
