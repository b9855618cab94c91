using Velkar.Engine;

namespace Velkar.Game;

/// <summary>The roster of cars: their templates in display order and the selected index, kept in the preferences.</summary>
public sealed class CharacterManager : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public static readonly string CURRENT_CHARACTER_KEY = "VELKAR_CURRENT_CHARACTER";

    public static CharacterManager? Instance;

    /// <summary>Car templates in display order; each carries a <see cref="Character"/>.</summary>
    public GameObject[] characters = Array.Empty<GameObject>();

    /// <summary>The selected car as stored (0 when absent); writing stores and saves at once. No range check.</summary>
    public int CurrentCharacterIndex
    {
        get => Prefs.GetInt(CURRENT_CHARACTER_KEY, 0);
        set
        {
            Prefs.SetInt(CURRENT_CHARACTER_KEY, value);
            Prefs.Save();
        }
    }

    /// <summary>An index brought into the roster, for code that must not fail on a stale stored index.</summary>
    public int ClampToRoster(int index) => characters.Length == 0 ? 0 : Math.Clamp(index, 0, characters.Length - 1);

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);
}
