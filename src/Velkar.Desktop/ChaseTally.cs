/*
 * Adds one to a counter for each static game event it hears, so the totals do not depend on any
 * scene's objects. Counting starts at zero in the constructor and stops at Dispose; until then the
 * static events hold a reference to the tally.
 */
using Velkar.Game;

namespace Velkar.Desktop;

/// <summary>Counts what the chase did over a whole run of the program, across scene reloads, for the report.</summary>
public sealed class ChaseTally : IDisposable
{
    public int EnemiesSpawned { get; private set; }
    public int EnemiesWrecked { get; private set; }
    public int ObstaclesSpawned { get; private set; }
    public int HitsTaken { get; private set; }
    public int Grenades { get; private set; }

    public ChaseTally()
    {
        GroundController.EnemySpawned += OnEnemySpawned;
        GroundController.ObstacleSpawned += OnObstacleSpawned;
        EnemyController.Wrecked += OnEnemyWrecked;
        PlayerController.PlayerTakeDamage += OnHit;
        GrenadeController.Laid += OnGrenade;
    }

    private void OnEnemySpawned(Velkar.Engine.GameObject _) => EnemiesSpawned++;
    private void OnObstacleSpawned(Velkar.Engine.GameObject _) => ObstaclesSpawned++;
    private void OnEnemyWrecked(EnemyController _) => EnemiesWrecked++;
    /// <summary>
    /// The argument is ignored: two events carrying 1 and 3 make 2 hits, not 4.
    /// </summary>
    private void OnHit(int _) => HitsTaken++;
    private void OnGrenade(GrenadeController _) => Grenades++;

    /// <summary>
    /// Each subscription made in the constructor needs its match here.
    /// </summary>
    public void Dispose()
    {
        GroundController.EnemySpawned -= OnEnemySpawned;
        GroundController.ObstacleSpawned -= OnObstacleSpawned;
        EnemyController.Wrecked -= OnEnemyWrecked;
        PlayerController.PlayerTakeDamage -= OnHit;
        GrenadeController.Laid -= OnGrenade;
    }
}
