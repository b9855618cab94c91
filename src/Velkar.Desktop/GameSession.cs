using Velkar.Desktop.Invariants;
using Velkar.Desktop.Soak;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Game.Content.Sounds;
using Velkar.Kit.Ads;
using Velkar.Kit.GameService;
using Velkar.Kit.Sharing;

namespace Velkar.Desktop;

/// <summary>What a run of the program sets up whatever its front end: user paths, log, preferences, the world and the game.</summary>
public sealed class GameSession : IDisposable
{
    public World World { get; }
    public UserPaths Paths { get; }
    public Autopilot? Autopilot { get; }
    public ShareDemo? ShareDemo { get; }
    /// <summary>What the chase did over the whole session, for the report.</summary>
    public ChaseTally Tally { get; } = new();
    public PickupTally Pickups { get; } = new();
    public FlowTally Flow { get; } = new();
    /// <summary>The invariant checks of --check-invariants; null without it.</summary>
    public InvariantChecker? Invariants { get; }
    public MemorySampler Memory { get; } = new();
    public FrameTimes FrameTimes { get; } = new();
    /// <summary>What each frame allocated on the game thread, by what happened in it.</summary>
    public AllocationTally Allocations { get; }
    /// <summary>The hostile input of --fuzz, once the run has started; null without it.</summary>
    public FuzzInput? Fuzz { get; private set; }
    private readonly LaunchOptions options;
    private readonly SoundLibrary sounds;
    // A first start renders the music on after the window opens: long enough for it to finish and be cached.
    private static readonly TimeSpan MusicQuitWait = TimeSpan.FromSeconds(10);

    public GameSession(LaunchOptions options)
    {
        this.options = options;
        ArenaModels.PaintGroundAhead();
        Paths = UserPaths.Resolve(options.DataDir);
        Log.OpenFile(Paths.LogFile);
        var preferences = new JsonFilePreferenceStore(Paths.PreferencesFile);
        var settings = Settings.Load(Paths.SettingsFile, Environment.GetEnvironmentVariable, options.SettingOverrides,
            [.. Leaderboard.SettingKeys, CharacterSelectionScreen.LayoutKey, .. AdTimings.SettingKeys, .. BannerAds.SettingKeys,
             .. GiphyUploader.SettingKeys, .. LocalGameService.SettingKeys, GraphicQualityManager.ApiLevelKey, .. AppInfo.SettingKeys]);
        var loading = System.Diagnostics.Stopwatch.StartNew();
        sounds = SoundLibrary.Load(Paths.CacheDir);
        Log.Info($"Sounds ready in {loading.ElapsedMilliseconds} ms (the music may render on).");
        ColdStart.Run(new ProcessServices(Paths, preferences, settings, new LocalAdService(AdTimings.From(settings)),
            LocalGameService.FromSettings(settings, Paths.DataDir, GameServiceAchievements.All), sounds));
        World = World.Boot(options.Seed);
        GameBoot.Install(World);
        if (options.DemoPowerup is { } kind) World.AddSystem(new PowerupDemo(kind));
        if (options.DemoAd is { } ad) World.AddSystem(new AdDemo(ad));
        if (options.DemoShare is { } share)
        {
            ShareDemo = new ShareDemo(share.Format, share.Press);
            ShareDemo.Install(World);
        }
        if (options.Autoplay)
        {
            Autopilot = new Autopilot();
            Autopilot.Install(World);
        }
        if (options.CheckInvariants)
        {
            Invariants = new InvariantChecker(World, Paths.PreferencesFile);
            World.AddSystem(Invariants);
        }
        World.AddSystem(new LoadCollections());
        World.AddSystem(new UploadBeforeQuit());
        World.AddSystem(Memory);
        World.AddSystem(FrameTimes);
        Allocations = new AllocationTally(World, Memory);
        World.AddSystem(Allocations);
        Log.Info($"Velkar starting (seed {options.Seed}, data in {Paths.DataDir}).");
    }

    /// <summary>
    /// Loads the first scene, once the front end has added its systems; a fuzzed run takes its input from the
    /// fuzzer from here on, with <paramref name="window"/> as its hands on the window.
    /// </summary>
    public void Start(IWindowControl window)
    {
        if (options.FuzzSeed is { } seed)
        {
            Fuzz = new FuzzInput(seed, options.Frames, World, window, TimeSpan.FromMinutes(options.FuzzMinutes));
            World.InputSource = Fuzz;
        }
        GameBoot.LoadFirstScene(World, options.Splash);
    }

    public void Dispose()
    {
        World.Shutdown();
        // An export or upload still running is cancelled, and waited for, so no half-written GIF is left behind.
        PendingShares.CancelAll(PendingShares.QuitWait);
        Tally.Dispose();
        Pickups.Dispose();
        Flow.Dispose();
        Invariants?.Dispose();
        Allocations.Dispose();
        if (!sounds.WaitForMusic(MusicQuitWait)) Log.Warning("The music was still rendering at quit; it is not cached.");
        Log.Info("Velkar stopped.");
        Log.CloseFile();
    }
}
