namespace Velkar.Engine;

/// <summary>
/// Where the player's files live: the XDG config, data, cache and pictures folders, or everything under one
/// folder given with --data-dir (tests and extra profiles).
/// </summary>
public sealed class UserPaths
{
    public const string AppFolder = "velkar";

    public string ConfigDir { get; }
    public string DataDir { get; }
    public string CacheDir { get; }
    public string PicturesDir { get; }

    public string PreferencesFile => Path.Combine(ConfigDir, "preferences.json");
    public string SettingsFile => Path.Combine(ConfigDir, "settings.json");
    public string LogFile => Path.Combine(DataDir, "velkar.log");

    private UserPaths(string config, string data, string cache, string pictures)
    {
        ConfigDir = config;
        DataDir = data;
        CacheDir = cache;
        PicturesDir = pictures;
    }

    /// <summary>All user paths under one folder.</summary>
    public static UserPaths UnderOneFolder(string root)
    {
        root = Path.GetFullPath(root);
        return new UserPaths(Path.Combine(root, "config"), Path.Combine(root, "data"), Path.Combine(root, "cache"), Path.Combine(root, "pictures"));
    }

    /// <summary>The XDG folders of the user (environment passed in so tests can choose it).</summary>
    public static UserPaths FromEnvironment(Func<string, string?> env)
    {
        string home = env("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Xdg(string name, string fallback) =>
            env(name) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
        return new UserPaths(
            Path.Combine(Xdg("XDG_CONFIG_HOME", ".config"), AppFolder),
            Path.Combine(Xdg("XDG_DATA_HOME", Path.Combine(".local", "share")), AppFolder),
            Path.Combine(Xdg("XDG_CACHE_HOME", ".cache"), AppFolder),
            Path.Combine(Xdg("XDG_PICTURES_DIR", "Pictures"), "Velkar"));
    }

    public static UserPaths Resolve(string? dataDir) =>
        dataDir is { Length: > 0 } ? UnderOneFolder(dataDir) : FromEnvironment(Environment.GetEnvironmentVariable);

    private static UserPaths? current;

    /// <summary>The current paths, set by the cold start (each test host gets a temporary folder of its own).</summary>
    public static UserPaths Current
    {
        get => current ?? throw new InvalidOperationException("No user paths yet: the program's cold start sets them.");
        set => current = value;
    }

    /// <summary>
    /// A path inside <paramref name="baseDir"/> for a relative name; null when the name would leave the folder
    /// (rooted, or climbing out with "..").
    /// </summary>
    public static string? Inside(string baseDir, string relative)
    {
        if (string.IsNullOrEmpty(relative) || Path.IsPathRooted(relative)) return null;
        string root = Path.GetFullPath(baseDir);
        string full = Path.GetFullPath(Path.Combine(root, relative));
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
