using Velkar.Engine;

namespace Velkar.Kit.GameService;

/// <summary>How the local game service signs in at start-up.</summary>
public enum SignInMode
{
    /// <summary>Signs in on its own when the game starts.</summary>
    Automatic,
    /// <summary>Waits until the player asks (a game-service button).</summary>
    Manual,
    /// <summary>Every sign-in fails, as when the service is unreachable.</summary>
    Refused,
}

/// <summary>An achievement the service knows: its name, what it asks of the player, and how many steps it counts (0: none).</summary>
public sealed record AchievementDefinition(string Name, string Description, int Steps = 0);

/// <summary>
/// The desktop's game service: a local profile, named by a setting, whose achievements, progress and leaderboard
/// bests a <see cref="ProfileStore"/> keeps on disk. Only the configured achievements can be unlocked. Sign-in and
/// score loads are answered on the next frame through the world's <see cref="GameThreadQueue"/>.
/// An unlock, progress or score sent while no one is signed in is lost, as with any game service.
/// </summary>
public sealed class LocalGameService : IGameService
{
    public const string SignInKey = "gameservice.signIn";
    public const string ProfileKey = "gameservice.profile";
    public static readonly string[] SettingKeys = { SignInKey, ProfileKey };

    public const string DefaultProfile = "Player";
    public const int MaxProfileLength = 24;

    private readonly Dictionary<string, AchievementDefinition> catalogue;
    private readonly HashSet<string> refusedNames = new(StringComparer.Ordinal);
    private bool signingIn;

    public ProfileStore Store { get; }
    public SignInMode Mode { get; }
    public string Profile { get; }
    public IReadOnlyList<AchievementDefinition> Achievements { get; }

    public bool IsSignedIn { get; private set; }
    public string? SaveProblem => Store.SaveProblem;
    public event Action? SignedIn;
    public event Action<string>? SignInFailed;

    public LocalGameService(ProfileStore store, IReadOnlyList<AchievementDefinition> achievements,
        SignInMode mode = SignInMode.Automatic, string profile = DefaultProfile)
    {
        Store = store;
        Mode = mode;
        Profile = profile;
        Achievements = achievements;
        catalogue = achievements.ToDictionary(a => a.Name, StringComparer.Ordinal);
    }

    /// <summary>The service of the data folder <paramref name="dataDir"/>, as the settings ask; bad values are logged and the defaults used.</summary>
    public static LocalGameService FromSettings(Settings settings, string dataDir, IReadOnlyList<AchievementDefinition> achievements) =>
        new(ProfileStore.InFolder(dataDir), achievements, ReadMode(settings.Get(SignInKey)), ReadProfile(settings.Get(ProfileKey)));

    private static SignInMode ReadMode(string? value)
    {
        switch (value?.Trim().ToLowerInvariant())
        {
            case null or "auto": return SignInMode.Automatic;
            case "manual": return SignInMode.Manual;
            case "fail": return SignInMode.Refused;
            default:
                Log.Warning($"Setting {SignInKey} \"{value}\" is not auto, manual or fail; signing in automatically.");
                return SignInMode.Automatic;
        }
    }

    private static string ReadProfile(string? value)
    {
        if (value is null) return DefaultProfile;
        string name = value.Trim();
        if (name.Length is > 0 and <= MaxProfileLength && !name.Any(char.IsControl)) return name;
        Log.Warning($"Setting {ProfileKey} is not a name of 1 to {MaxProfileLength} printable characters; the profile is \"{DefaultProfile}\".");
        return DefaultProfile;
    }

    /// <summary>Signs in now unless the settings keep it for the player's asking (or make it fail).</summary>
    public void SignInAtStart()
    {
        if (Mode != SignInMode.Manual) SignIn();
    }

    public void SignIn()
    {
        if (IsSignedIn || signingIn) return;
        signingIn = true;
        Later(() =>
        {
            signingIn = false;
            string? problem = Mode == SignInMode.Refused ? $"signing in is turned off ({SignInKey} is \"fail\")"
                : !Store.IsReadable ? $"the profile {Store.FilePath} cannot be read ({Store.ReadProblem})"
                : null;
            if (problem is not null)
            {
                Log.Warning($"Game service: sign-in failed: {problem}.");
                SignInFailed?.Invoke(problem);
                return;
            }
            IsSignedIn = true;
            Log.Info($"Game service: signed in as \"{Profile}\".");
            SignedIn?.Invoke();
        });
    }

    public void UnlockAchievement(string achievementName, Action<bool>? onComplete = null)
    {
        bool ok = IsSignedIn && Known(achievementName);
        if (ok) Store.Unlock(achievementName);
        onComplete?.Invoke(ok);
    }

    public void ReportProgress(string achievementName, int steps)
    {
        if (IsSignedIn && Known(achievementName) && !Store.IsUnlocked(achievementName))
            Store.RaiseProgress(achievementName, Math.Min(steps, catalogue[achievementName].Steps));
    }

    public bool IsUnlocked(string achievementName) => Store.IsUnlocked(achievementName);

    public IReadOnlyList<string> UnlockedAchievements => Store.Unlocked.Order(StringComparer.Ordinal).ToList();

    public void ReportScore(long score, string leaderboardName)
    {
        if (IsSignedIn) Store.SubmitScore(leaderboardName, Profile, score);
    }

    public void LoadPlayerScore(string leaderboardName, Action<string, long?> onLoaded) =>
        Later(() => onLoaded(leaderboardName, IsSignedIn ? Store.Best(leaderboardName, Profile) : null));

    public void ShowAchievementsUI()
    {
        if (IsSignedIn) GameServiceView.ShowAchievements(this);
    }

    public void ShowLeaderboardUI(string leaderboardName)
    {
        if (IsSignedIn) GameServiceView.ShowLeaderboard(this, leaderboardName);
    }

    /// <summary>The profiles' bests on a leaderboard, highest first, with their ranks (equal scores share one).</summary>
    public IReadOnlyList<(int Rank, string Profile, long Score)> Standings(string leaderboardName)
    {
        var entries = Store.Entries(leaderboardName);
        var ranked = new List<(int, string, long)>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            int rank = i > 0 && entries[i].Score == entries[i - 1].Score ? ranked[i - 1].Item1 : i + 1;
            ranked.Add((rank, entries[i].Profile, entries[i].Score));
        }
        return ranked;
    }

    private bool Known(string name)
    {
        if (catalogue.ContainsKey(name)) return true;
        if (refusedNames.Add(name)) Log.Warning($"Game service: no achievement is configured as \"{name}\"; it is not unlocked.");
        return false;
    }

    // Answers come on the next frame, on the game thread, as the platform's would.
    private static void Later(Action answer) => World.Current.GetOrAddSystem<GameThreadQueue>().Post(answer);
}
