namespace Velkar.Game;

/// <summary>The kind of a power-up.</summary>
public enum PowerupType
{
    Invulnerability = 0,
    SpeedIncrease = 1,
    ScoreIncrease = 2,
    DestroyEnemies = 3,
}
