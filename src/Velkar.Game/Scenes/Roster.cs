namespace Velkar.Game;

/// <summary>One car of the roster: its name (also its unlock key), price and whether it is free.</summary>
public sealed record CarSpec(string Name, int Price, bool IsFree);

/// <summary>The cars the player can drive, in carousel order. Names are unique and differ from every fixed preference key.</summary>
public static class Roster
{
    public static readonly IReadOnlyList<CarSpec> Cars = new CarSpec[]
    {
        new("Rookie", 0, true),
        new("Vandal", 100, false),
        new("Nitro", 250, false),
        new("Phantom", 400, false),
        new("Bandit", 600, false),
        new("Cobra", 850, false),
        new("Raptor", 1200, false),
        new("Tempest", 1600, false),
    };
}
