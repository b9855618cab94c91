using System.Reflection;
using Velkar.Engine;

namespace Velkar.Game;

/// <summary>
/// The game's identity and its addresses: its name, store identifiers, store, publisher, social and support
/// addresses. Each comes from the settings (<see cref="SettingKeys"/>) over a default of its own; the store and
/// social addresses are prefixes that the first start completes with their identifiers. One instance lives for
/// the whole process.
/// </summary>
public sealed class AppInfo : Behaviour
{
    // kept names: public members keep the game's own spelling; do not tidy them.
    public const string DefaultAppName = "Velkar";
    public const int MaxAppNameLength = 40;
    /// <summary>Which store the build is sold in: <c>none</c> (the default), <c>play</c> or <c>appstore</c>.</summary>
    public const string StoreKey = "app.store";

    public static AppInfo? Instance;

    public string APP_NAME = DefaultAppName;
    public string APPSTORE_ID = "";
    public string BUNDLE_ID = "game.velkar";
    public string APPSTORE_LINK = "https://apps.apple.com/app/id";
    public string PLAYSTORE_LINK = "https://play.google.com/store/apps/details?id=";
    public string APPSTORE_SHARE_LINK = "https://apps.apple.com/app/id";
    public string PLAYSTORE_SHARE_LINK = "https://play.google.com/store/apps/details?id=";
    public string APPSTORE_HOMEPAGE = "https://apps.apple.com/developer/velkar";
    public string PLAYSTORE_HOMEPAGE = "https://play.google.com/store/apps/developer?id=Velkar";
    public string FACEBOOK_ID = "velkargame";
    public string TWITTER_NAME = "velkargame";
    public string SUPPORT_EMAIL = "support@velkar.game";
    public string FACEBOOK_LINK = "https://www.facebook.com/";
    public string TWITTER_LINK = "https://twitter.com/";

    /// <summary>The store whose pages <see cref="Utilities.RateApp"/> and <see cref="Utilities.ShowMoreGames"/> open.</summary>
    public Store SoldIn { get; set; } = Store.None;

    public enum Store { None, Play, AppStore }

    public bool IsSoldInAStore => SoldIn != Store.None;

    private static readonly (string Key, Action<AppInfo, string> Set)[] Fields =
    [
        ("app.name", (a, v) => a.APP_NAME = v),
        ("app.appStoreId", (a, v) => a.APPSTORE_ID = v),
        ("app.bundleId", (a, v) => a.BUNDLE_ID = v),
        ("app.appStoreLink", (a, v) => a.APPSTORE_LINK = v),
        ("app.playStoreLink", (a, v) => a.PLAYSTORE_LINK = v),
        ("app.appStoreShareLink", (a, v) => a.APPSTORE_SHARE_LINK = v),
        ("app.playStoreShareLink", (a, v) => a.PLAYSTORE_SHARE_LINK = v),
        ("app.appStoreHomepage", (a, v) => a.APPSTORE_HOMEPAGE = v),
        ("app.playStoreHomepage", (a, v) => a.PLAYSTORE_HOMEPAGE = v),
        ("app.facebookId", (a, v) => a.FACEBOOK_ID = v),
        ("app.twitterName", (a, v) => a.TWITTER_NAME = v),
        ("app.supportEmail", (a, v) => a.SUPPORT_EMAIL = v),
        ("app.facebookLink", (a, v) => a.FACEBOOK_LINK = v),
        ("app.twitterLink", (a, v) => a.TWITTER_LINK = v),
    ];

    public static IEnumerable<string> SettingKeys => Fields.Select(f => f.Key).Append(StoreKey);

    /// <summary>The game's version, as the build stamps it ("1.2.0"), without the source revision.</summary>
    public static string Version { get; } = ReadVersion();

    private bool completed;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    protected override void Start() => CompleteLinks();

    protected override void OnDestroy() => Singleton.Release(ref Instance, this);

    /// <summary>Takes every value that <paramref name="settings"/> holds; a name that cannot be shown keeps the default.</summary>
    public void Configure(Settings settings)
    {
        foreach (var (key, set) in Fields)
            if (settings.Get(key) is { } value) set(this, value);
        if (APP_NAME.Length > MaxAppNameLength || APP_NAME.Any(char.IsControl) || string.IsNullOrWhiteSpace(APP_NAME))
        {
            Log.Warning($"Setting app.name is not a name of 1 to {MaxAppNameLength} printable characters; the game is called {DefaultAppName}.");
            APP_NAME = DefaultAppName;
        }
        SoldIn = settings.Get(StoreKey) switch
        {
            null or "none" => Store.None,
            "play" => Store.Play,
            "appstore" => Store.AppStore,
            var other => Unknown(other),
        };
    }

    private static Store Unknown(string value)
    {
        Log.Warning($"Setting {StoreKey} is \"{value}\", not none, play or appstore; the game is sold in no store.");
        return Store.None;
    }

    /// <summary>Completes the store and social prefixes with their identifiers, once.</summary>
    public void CompleteLinks()
    {
        if (completed) return;
        completed = true;
        APPSTORE_LINK += APPSTORE_ID;
        PLAYSTORE_LINK += BUNDLE_ID;
        APPSTORE_SHARE_LINK += APPSTORE_ID;
        PLAYSTORE_SHARE_LINK += BUNDLE_ID;
        FACEBOOK_LINK += FACEBOOK_ID;
        TWITTER_LINK += TWITTER_NAME;
    }

    /// <summary>Of a store page and its App Store twin, the one of the build's store; null when it is sold in none.</summary>
    public string? StorePage(string play, string appStore) => SoldIn switch
    {
        Store.Play => play,
        Store.AppStore => appStore,
        _ => null,
    };

    private static string ReadVersion()
    {
        var assembly = typeof(AppInfo).Assembly;
        string version = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                         ?? assembly.GetName().Version?.ToString(3) ?? "1.0.0";
        int plus = version.IndexOf('+');
        return plus < 0 ? version : version[..plus];
    }
}
