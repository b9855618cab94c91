using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The player's coin balance, stored on every change and announced.</summary>
public sealed class CoinManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const string PPK_COINS = "TAVOR_COINS";

    public static CoinManager? Instance;

    /// <summary>Raised with the new balance on every change; starts with one subscriber that does nothing.</summary>
    public static event Action<int> CoinsUpdated = static _ => { };

    /// <summary>Balance of a player who never stored one.</summary>
    public int initialCoins;

    private int _coins;

    /// <summary>The balance; reading or writing it neither stores nor announces.</summary>
    public int Coins { get => _coins; set => _coins = value; }

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void Start() => Reset();

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    public void Reset() => _coins = Prefs.GetInt(PPK_COINS, initialCoins);

    public void AddCoins(int amount)
    {
        _coins += amount;
        Prefs.SetInt(PPK_COINS, _coins);
        CoinsUpdated(_coins);
    }

    /// <summary>Takes coins without checking the balance (callers check it first).</summary>
    public void RemoveCoins(int amount) => AddCoins(-amount);
}
