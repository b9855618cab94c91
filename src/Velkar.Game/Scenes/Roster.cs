namespace Velkar.Game;

/// <summary>One car of the roster: its name (also its unlock key), price, whether it is free, and its look.</summary>
internal sealed record CarSpec(string Name, int Price, bool IsFree, CarShape Shape);

/// <summary>The cars the player can drive, in carousel order. Names are unique and differ from every fixed preference key.</summary>
internal static class Roster
{
    public static readonly IReadOnlyList<CarSpec> Cars = new CarSpec[]
    {
        new("Rookie", 0, true, CarModels.Hatchback),
        new("Vandal", 100, false, CarModels.Muscle),
        new("Nitro", 250, false, CarModels.Sports),
        new("Phantom", 400, false, CarModels.Supercar),
        new("Bandit", 600, false, CarModels.Pickup),
        new("Cobra", 850, false, CarModels.Retro),
        new("Raptor", 1200, false, CarModels.Buggy),
        new("Tempest", 1600, false, CarModels.Van),
    };
}
