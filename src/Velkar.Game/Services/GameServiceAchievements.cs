/*
 * Builds one fixed, ordered table of achievement definitions when the class is initialised; it
 * only describes them, and nothing here counts progress or unlocks anything.
 */
using Velkar.Kit.GameService;

namespace Velkar.Game;

/// <summary>The achievements configured in the game service: the names the game unlocks, what each asks, and the steps the counted ones take.</summary>
public static class GameServiceAchievements
{
    /// <summary>
    /// The number in a description is only text, so where a third argument gives the steps, both
    /// must change together: "Pick up 60 power-ups." goes with 60. Entries met within one run, one
    /// combo or one blast pass no step count. The last name comes from PlayerController's constant,
    /// so a rename there carries over here.
    /// </summary>
    public static readonly IReadOnlyList<AchievementDefinition> All =
    [
        new("Thanks For Playing!", "Score your first points."),
        new("Drivers Licence", "Score 100 points in one run."),
        new("Downtown Speed Chase", "Score 500 points in one run."),
        new("Need For Crash", "Score 1000 points in one run."),
        new("Pro Drifter", "Score 2500 points in one run."),
        new("Warming Engine", "Wreck 6 chasers in one combo."),
        new("Road Rage", "Wreck 12 chasers in one combo."),
        new("Car Juggler", "Wreck 18 chasers in one combo."),
        new("Wrecking Car", "Wreck 24 chasers in one combo."),
        new("End-to-End Pileup", "Wreck 36 chasers in one combo."),
        new("Glowing Goodness", "Pick up 10 power-ups.", 10),
        new("Cheat-Sheet", "Pick up 25 power-ups.", 25),
        new("Power-Up Digger", "Pick up 60 power-ups.", 60),
        new("Four Leaf Clover", "Pick up 125 power-ups.", 125),
        new("Untouchable", "Pick up 15 shields, 15 speed boosts or 15 double scores.", 15),
        new("Thundergod's Bolt", "Pick up 15 destroy-all power-ups.", 15),
        new(PlayerController.BombAchievementName, "Be wrecked by a grenade's blast."),
    ];
}
