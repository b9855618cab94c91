/*
 * Compares scores, finished combos and power-up counts with thresholds and passes the results to
 * KitServices.GameService. Start seeds the stored counters and fills the threshold tables. While
 * the behaviour is enabled, static events bring in scores and combos; pickups arrive through
 * direct calls to OnPowerupPickedUp. Counters and the first-time and per-kind flags live in Prefs,
 * so they carry over between runs, while the tables are rebuilt by each instance.
 */
using Velkar.Engine;
using Velkar.Kit;

namespace Velkar.Game;

/// <summary>
/// Turns what the player does into game-service achievements: score and combo thresholds, and power-up pickups
/// counted across runs in the preferences. Process-wide: the first instance wins.
/// </summary>
public sealed class AchievementUnlocker : Behaviour
{
    // kept names: public members keep the game's own spelling, odd ones included; do not tidy them.
    public const string INVULNERABILITY_POWERUP_COUNT = "invPowerupCount";
    public const string SPEED_INCREASE_POWERUP_COUNT = "speedPowerupCount";
    public const string SCORE_INCREASE_POWERUP_COUNT = "scorePowerupCount";
    public const string DESTROY_ENEMIES_POWERUP_COUNT = "destroyEnemiesPowerupCount";
    public const string TOTAL_POWERUP_PICKUP_COUNT = "totalPowerupPickupCount";
    public const string UNLOCKED_INVULNERABILITY_ACHIEVEMENT = "unlockedInvulnerability";
    public const string UNLOCKED_SPEEDINCREASE_ACHIEVEMENT = "unlockedSpeedIncrease";
    public const string UNLOCKED_SCOREINCREASE_ACHIEVEMENT = "unlockedScoreIncrease";
    public const string UNLOCKED_DESTROYENEMIES_ACHIEVEMENT = "unlockedDestroyEnemies";
    /// <summary>
    /// The string is the stored key, spelling included: changing it would make a flag already set
    /// read as missing, and the achievement would be unlocked again.
    /// </summary>
    public const string UNLOCKED_FIRSTTIME_ACHIEVEMENT = "unlockeFirstTimeAchievement";

    public const string FirstTimeAchievementName = "Thanks For Playing!";
    public const string UntouchableAchievementName = "Untouchable";
    public const string DestroyEnemiesAchievementName = "Thundergod's Bolt";

    /// <summary>Pickups of one kind that unlock its flagged achievement.</summary>
    public const int PowerupTypeCountToUnlock = 15;

    public readonly record struct ScoreAchievement(string achievementName, int scoreToUnlock);
    public readonly record struct ComboAchievement(string achievementName, int comboToUnlock);
    public readonly record struct PowerupAchievement(string achievementName, int powerupPickupNumberToUnlock);

    public static AchievementUnlocker? Instance;

    public ScoreAchievement driversLicence, aggressiveDriving, downtownSpeed, needForCrash, proDrifter;
    public ComboAchievement warmingEngine, roadRage, carJuggler, wreckingCar, endToEndPileup;
    public PowerupAchievement glowingGoodness, cheatSheet, powerupDigger, fourLeafClover;
    /// <summary>
    /// The three tables are empty until Start fills them, so an event that arrives earlier finds no
    /// thresholds to check.
    /// </summary>
    public ScoreAchievement[] scoreAchievements = [];
    public ComboAchievement[] comboAchievements = [];
    public PowerupAchievement[] powerupAchievements = [];

    /// <summary>
    /// Holds counters and flags alike, since zero means both "none yet" and "not unlocked". A new
    /// stored key belongs here too if it is to be seeded.
    /// </summary>
    private static readonly string[] StoredKeys =
    {
        UNLOCKED_FIRSTTIME_ACHIEVEMENT, INVULNERABILITY_POWERUP_COUNT, SCORE_INCREASE_POWERUP_COUNT, DESTROY_ENEMIES_POWERUP_COUNT,
        SPEED_INCREASE_POWERUP_COUNT, TOTAL_POWERUP_PICKUP_COUNT, UNLOCKED_INVULNERABILITY_ACHIEVEMENT,
        UNLOCKED_SPEEDINCREASE_ACHIEVEMENT, UNLOCKED_SCOREINCREASE_ACHIEVEMENT, UNLOCKED_DESTROYENEMIES_ACHIEVEMENT,
    };

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    /// <summary>
    /// The events are static and keep a reference to this instance, so each subscription here needs
    /// its match in OnDisable; otherwise a disabled unlocker would go on reacting.
    /// </summary>
    protected override void OnEnable()
    {
        ScoreManager.ScoreUpdated += OnScoreUpdated;
        UIManager.ComboFinished += OnComboFinished;
    }

    protected override void OnDisable()
    {
        ScoreManager.ScoreUpdated -= OnScoreUpdated;
        UIManager.ComboFinished -= OnComboFinished;
    }

    protected override void Start()
    {
        InitializeCheckPlayerPrefInts();
        InitializeAchievementStructs();
    }

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    public void InitializeCheckPlayerPrefInts()
    {
        // Only missing keys are written, which keeps the counts and flags of earlier runs.
        foreach (var key in StoredKeys)
            if (!Prefs.HasKey(key)) Prefs.SetInt(key, 0);
    }

    public void InitializeAchievementStructs()
    {
        driversLicence = new("Drivers Licence", 100);
        // The second score step is configured under the first one's name, so it asks for that again.
        aggressiveDriving = new("Drivers Licence", 250);
        downtownSpeed = new("Downtown Speed Chase", 500);
        needForCrash = new("Need For Crash", 1000);
        proDrifter = new("Pro Drifter", 2500);
        warmingEngine = new("Warming Engine", 6);
        roadRage = new("Road Rage", 12);
        carJuggler = new("Car Juggler", 18);
        wreckingCar = new("Wrecking Car", 24);
        endToEndPileup = new("End-to-End Pileup", 36);
        glowingGoodness = new("Glowing Goodness", 10);
        cheatSheet = new("Cheat-Sheet", 25);
        powerupDigger = new("Power-Up Digger", 60);
        fourLeafClover = new("Four Leaf Clover", 125);
        // The entries are structs, so the arrays hold copies: assigning a new value to one of the
        // fields later does not change what the handlers check.
        scoreAchievements = [driversLicence, aggressiveDriving, downtownSpeed, needForCrash, proDrifter];
        comboAchievements = [warmingEngine, roadRage, carJuggler, wreckingCar, endToEndPileup];
        powerupAchievements = [glowingGoodness, cheatSheet, powerupDigger, fourLeafClover];
    }

    public void OnScoreUpdated(int score)
    {
        // The first score event unlocks this whatever the score is, and the stored flag keeps
        // later events and runs from repeating it.
        if (Prefs.GetInt(UNLOCKED_FIRSTTIME_ACHIEVEMENT) == 0)
        {
            Unlock(FirstTimeAchievementName);
            Prefs.SetInt(UNLOCKED_FIRSTTIME_ACHIEVEMENT, 1);
        }
        // Thresholds are inclusive and the loop does not stop at a match: a score of 600 meets the
        // 100, 250 and 500 entries. No flag is kept, so those unlocks are sent again on every
        // later update that meets them.
        foreach (var a in scoreAchievements)
            if (score >= a.scoreToUnlock && !string.IsNullOrEmpty(a.achievementName)) Unlock(a.achievementName);
    }

    public void OnComboFinished(int combo)
    {
        // Works the same way on a finished combo: 13 meets the steps at 6 and 12, but not the one
        // at 18.
        foreach (var a in comboAchievements)
            if (combo >= a.comboToUnlock) Unlock(a.achievementName);
    }

    /// <summary>Told of every power-up the player's car picks up, once per pickup.</summary>
    public void OnPowerupPickedUp(PowerupType ptype)
    {
        // The kind's own counter is handled first and separately; a kind without one still adds to
        // the total below.
        IncreasePowerupTypeCounters(ptype);
        int total = Prefs.GetInt(TOTAL_POWERUP_PICKUP_COUNT) + 1;
        Prefs.SetInt(TOTAL_POWERUP_PICKUP_COUNT, total);
        foreach (var a in powerupAchievements)
        {
            // The 25th pickup unlocks the entries at 10 and 25 and reports 25 as progress on those
            // at 60 and 125.
            if (total >= a.powerupPickupNumberToUnlock) Unlock(a.achievementName);
            else KitServices.GameService.ReportProgress(a.achievementName, total);
        }
    }

    public void IncreasePowerupTypeCounters(PowerupType ptype)
    {
        (string counterKey, string flagKey, string name) = ptype switch
        {
            PowerupType.Invulnerability => (INVULNERABILITY_POWERUP_COUNT, UNLOCKED_INVULNERABILITY_ACHIEVEMENT, UntouchableAchievementName),
            PowerupType.SpeedIncrease => (SPEED_INCREASE_POWERUP_COUNT, UNLOCKED_SPEEDINCREASE_ACHIEVEMENT, UntouchableAchievementName),
            PowerupType.ScoreIncrease => (SCORE_INCREASE_POWERUP_COUNT, UNLOCKED_SCOREINCREASE_ACHIEVEMENT, UntouchableAchievementName),
            PowerupType.DestroyEnemies => (DESTROY_ENEMIES_POWERUP_COUNT, UNLOCKED_DESTROYENEMIES_ACHIEVEMENT, DestroyEnemiesAchievementName),
            _ => (null!, null!, null!),
        };
        // A kind with no case in the switch has no counter or flag, so nothing is stored for it.
        if (counterKey is null) return;
        int counter = Prefs.GetInt(counterKey) + 1;
        Prefs.SetInt(counterKey, counter);
        // Checked after the counter is saved, so pickups go on being counted once the achievement
        // is unlocked, without another call to the service.
        if (Prefs.GetInt(flagKey) != 0) return;
        // With the limit at 15, the 14th pickup of a kind reports 14 as progress, the 15th unlocks
        // and sets the flag, and the 16th only raises the counter.
        if (counter >= PowerupTypeCountToUnlock)
        {
            // The flag is set after the call, so if the unlock throws, the flag stays zero and the
            // next pickup of this kind tries again.
            Unlock(name);
            Prefs.SetInt(flagKey, 1);
        }
        else
        {
            // Progress is the raw number of pickups, not a percentage.
            KitServices.GameService.ReportProgress(name, counter);
        }
    }

    private static void Unlock(string name) => KitServices.GameService.UnlockAchievement(name);
}
