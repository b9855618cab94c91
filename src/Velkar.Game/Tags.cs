using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The object tags the game sets and compares, in one place. The main camera's and the post-processing object's
/// tags are the engine's own and only repeated here so game code finds every tag under one name.
/// </summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Enemy = "Enemy";
    public const string Boundary = "Boundary";
    public const string Gold = "Gold";
    public const string Health = "Health";
    public const string SpeedPowerup = "SpeedPowerup";
    public const string DestroyEnemiesPowerup = "DestroyEnemiesPowerup";
    public const string ExtraScorePowerup = "ExtraScorePowerup";
    public const string InvulnerabilityPowerup = "InvulnerabilityPowerup";
    public const string MainCamera = Camera.MainCameraTag;
    public const string PostProcessObject = PostProcessLayer.PostProcessObjectTag;
}
