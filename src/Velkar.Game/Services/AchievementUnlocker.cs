using Velkar.Engine;

namespace Velkar.Game;

/// <summary>Turns what the player does into game-service achievements. Process-wide: the first instance wins.</summary>
public sealed class AchievementUnlocker : Behaviour
{
    public static AchievementUnlocker? Instance;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    /// <summary>Told of every power-up the player's car picks up. The per-kind counts and their achievements are not kept yet.</summary>
    public void OnPowerupPickedUp(PowerupType type) { }
}
