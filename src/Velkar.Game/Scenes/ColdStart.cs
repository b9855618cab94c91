using Velkar.Engine;
using Velkar.Game.Content.Sounds;
using Velkar.Kit;
using Velkar.Kit.Ads;
using Velkar.Kit.GameService;
using Velkar.Kit.Links;
using Velkar.Kit.Review;

namespace Velkar.Game;

/// <summary>What a process runs with: files and the real services on the desktop, memory and fakes in a test host.</summary>
public sealed record ProcessServices(
    UserPaths Paths, IPreferenceStore Preferences, Settings Settings, IAdService Ads, IGameService GameService, SoundLibrary? Sounds = null);

/// <summary>
/// Puts everything the process keeps outside a world back as a fresh process has it, then installs the
/// services: the engine's state (current world, preferences, settings, paths, clock, random source, layers),
/// the kit's services, the managers' singletons, the run counters, the ground's debug counter, the scene's
/// sounds and the template and texture caches. The desktop boot runs it once; every test host runs it, so
/// no test starts from another's leftovers.
/// Two things stay: static events, whose subscribers are behaviours that leave when their world ends; and
/// the asphalt pictures, written once when drawn and only read after, which take seconds to draw again.
/// </summary>
public static class ColdStart
{
    public static void Run(ProcessServices services)
    {
        EngineState.Reset(services.Paths, services.Preferences, services.Settings);
        KitServices.Ads = services.Ads;
        KitServices.GameService = services.GameService;
        KitServices.UseDefaultSharing();
        KitServices.Links = new NoLinkOpener();
        KitServices.StoreReview = new LocalStoreReview(() => AppInfo.Instance?.APP_NAME ?? AppInfo.DefaultAppName);
        Leaderboard.RequestTimeout = WebRequest.DefaultTimeout;

        // The managers let go of these when destroyed; a world that ended half-way may not have got there.
        GameManager.Instance = null;
        ScoreManager.Instance = null;
        CoinManager.Instance = null;
        DailyRewardController.instance = null;
        CharacterManager.Instance = null;
        CharacterScroller.Instance = null;
        SoundManager.Instance = null;
        GraphicQualityManager.Instance = null;
        AdDisplayer.Instance = null;
        BannerAds.Instance = null;
        AchievementUnlocker.Instance = null;
        ScreenshotSharer.Instance = null;
        ScoreReporter.Instance = null;
        RatingRequester.Instance = null;
        AppInfo.Instance = null;
        EffectManager.instance = null;
        GroundController.instance = null;

        GameManager.isRestart = false;
        GameManager.GameCount = 0;
        CharacterScroller.UnlockedThisProcess = 0;
        AdDisplayer.gameCount = 0;
        AdDisplayer.InterstitialsShown = 0;
        GroundController.currentEnemiesCount = 0;
        GroundController.currentObstacleCount = 0;
        GroundController.naber123 = 0;

        GameScene.Sounds = services.Sounds;
        GameScene.IntroPending = false;
        GameScene.ForgetTemplates();
        EffectTemplates.ForgetTemplates();
        ObstacleTemplates.ForgetTemplates();
        ChaserTemplates.ForgetTemplates();
        PickupTemplates.ForgetTemplates();
        RewardArt.ForgetCaches();
        TutorialArt.ForgetCaches();
        TitleArt.ForgetCaches();
        EffectModels.ForgetCaches();
        ModelParts.ForgetCaches();
        StreetGround.ForgetSpareMeshes();
        HudArt.ForgetCaches();
    }
}
