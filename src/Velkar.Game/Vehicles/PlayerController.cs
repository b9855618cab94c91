using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The player's car.</summary>
public class PlayerController : CarController
{
    /// <summary>Raised once when the player's car is wrecked.</summary>
    public static event Action? PlayerDied;

    /// <summary>Announces the wreck of the car to the run.</summary>
    protected static void RaisePlayerDied() => PlayerDied?.Invoke();
}
