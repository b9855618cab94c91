using Velkar.Engine;

namespace Velkar.Game;

/// <summary>A car of the roster: its place in the list, name, price and whether it is free or bought.</summary>
public sealed class Character : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public int characterSequenceNumber;
    /// <summary>The car's name; upper-cased on creation, it is the preference key of the unlock flag.</summary>
    public string characterName = "";
    public int price;
    public bool isFree;

    public bool IsUnlocked => isFree || Prefs.GetInt(UnlockKey) == 1;

    // Copies upper-case their name on creation; templates never run Awake, so read them through this too.
    private string UnlockKey => characterName.ToUpperInvariant();

    protected override void Awake() => characterName = characterName.ToUpperInvariant();

    /// <summary>Unlocks the car for its price; false (and nothing changes) when the coins do not reach.</summary>
    public bool Unlock()
    {
        if (IsUnlocked) return true;
        var coins = CoinManager.Instance;
        if (coins is null)
        {
            Log.Error("Character.Unlock: no CoinManager in the scene.");
            return false;
        }
        if (price > coins.Coins) return false;
        Prefs.SetInt(UnlockKey, 1);
        Prefs.Save();
        coins.RemoveCoins(price);
        return true;
    }
}
