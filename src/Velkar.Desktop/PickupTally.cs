using Velkar.Game;

namespace Velkar.Desktop;

/// <summary>Counts the pickups the player's car took and the power-ups it ran over a whole run of the program, for the report.</summary>
public sealed class PickupTally : IDisposable
{
    private static readonly string[] PickupKinds =
        [Tags.Gold, Tags.Health, Tags.SpeedPowerup, Tags.InvulnerabilityPowerup, Tags.ExtraScorePowerup, Tags.DestroyEnemiesPowerup];

    private readonly SortedDictionary<string, int> pickups = new(PickupKinds.ToDictionary(k => k, _ => 0));
    private readonly SortedDictionary<string, int> powerups = new(Enum.GetNames<PowerupType>().ToDictionary(k => k, _ => 0));

    /// <summary>Taken pickups by their tag; every kind is listed, also when none was taken.</summary>
    public IReadOnlyDictionary<string, int> Pickups => pickups;
    /// <summary>Power-ups started on the car by kind; every kind is listed.</summary>
    public IReadOnlyDictionary<string, int> Powerups => powerups;
    public int CoinsCollected => pickups[Tags.Gold];

    public PickupTally()
    {
        CoinController.PickedUp += OnPickup;
        PowerupController.PickedUp += OnPickup;
        PlayerController.PowerupStarted += OnPowerup;
    }

    private void OnPickup(Velkar.Engine.Component pickup) => pickups[pickup.GameObject.Tag] = pickups.GetValueOrDefault(pickup.GameObject.Tag) + 1;
    private void OnPowerup(PowerupType type) => powerups[type.ToString()]++;

    public void Dispose()
    {
        CoinController.PickedUp -= OnPickup;
        PowerupController.PickedUp -= OnPickup;
        PlayerController.PowerupStarted -= OnPowerup;
    }
}
