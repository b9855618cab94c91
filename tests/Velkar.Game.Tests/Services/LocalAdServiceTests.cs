/*
 * Runs the local ad service inside a simulated host that is stepped by hand, so that loads,
 * countdowns and closing fall on known seconds. The overlay and banner tests take a loaded service
 * from ReadyService, show an ad, drive it with keys or taps, and then read the service's state and
 * the events gathered by Ended. The host is created before the service, and ad time moves on as
 * the host steps. The settings test at the end needs no host, as it only parses values.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit.Ads;
using Velkar.Kit.Dialogs;
using Velkar.Testing;

namespace Velkar.Game.Tests.Services;

public sealed class LocalAdServiceTests
{
    /// <summary>
    /// A fill rate of 1 makes the first load bring an ad, so one is known to be there 2 s after
    /// Initialize. The two ad lengths differ, so a countdown taken from the wrong placement shows
    /// up.
    /// </summary>
    private static readonly AdTimings Timings = new() { LoadDelay = 2f, FillRate = 1f, RewardedSeconds = 5f, InterstitialSeconds = 3f };

    /// <summary>
    /// Keeps the rewarded events in order as text, such as "completed rewardedVideo", so one
    /// comparison checks the outcome, the placement and that no second event came. It hears only
    /// what happens after its construction, so create it before the ad is shown.
    /// </summary>
    private sealed class Ended
    {
        public readonly List<string> Seen = new();
        public Ended(LocalAdService ads)
        {
            ads.RewardedVideoCompleted += (network, placement) => Seen.Add("completed " + placement);
            ads.RewardedVideoSkipped += (network, placement) => Seen.Add("skipped " + placement);
        }
    }

    /// <summary>
    /// Steps 0.05 s past the load delay, 2.05 s with the shared timings, so that frame rounding
    /// cannot leave the load just short of its end. An ad is sure to be there only with a fill rate
    /// of 1.
    /// </summary>
    private static LocalAdService ReadyService(TestHost host, AdTimings? timings = null)
    {
        var ads = new LocalAdService(timings ?? Timings);
        ads.Initialize();
        host.StepSeconds((timings ?? Timings).LoadDelay + 0.05f);
        return ads;
    }

    /// <summary>
    /// Down and up get a frame each, so the UI sees the key held in one step and released in the
    /// next. Both frames also count towards a running countdown.
    /// </summary>
    private static void Press(TestHost host, Key key)
    {
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.Step();
    }

    /// <summary>
    /// Returns null when no button has the name, which the interstitial test uses as proof that
    /// there is no skip button.
    /// </summary>
    private static GameObject? Find(AdOverlay overlay, string name) =>
        overlay.GameObject.GetComponentsInChildren<UiButton>().FirstOrDefault(b => b.GameObject.Name == name)?.GameObject;

    [Fact]
    public void Placements_ReadyAfterTheLoadDelay_AndAgainOnlyAfterTheNextLoad()
    {
        using var host = new TestHost();
        var ads = new LocalAdService(Timings);
        Assert.False(ads.IsRewardedVideoReady);
        ads.Initialize();
        // 1.9 s is just short of the 2 s load, and the next 0.15 s makes 2.05 s, so the checks
        // close in on the delay from both sides.
        host.StepSeconds(1.9f);
        Assert.False(ads.IsRewardedVideoReady || ads.IsInterstitialReady);
        host.StepSeconds(0.15f);
        Assert.True(ads.IsRewardedVideoReady && ads.IsInterstitialReady);

        Assert.True(ads.ShowRewardedVideo());
        // One full-screen ad at a time.
        Assert.False(ads.IsRewardedVideoReady || ads.IsInterstitialReady || ads.ShowInterstitial() || ads.ShowRewardedVideo());
        // Runs past the 5 s video. The interstitial loaded earlier was not used up and is ready at
        // once, while the rewarded placement needs another 2 s, counted from the close and not
        // from the showing.
        host.StepSeconds(5.05f);
        ads.Showing!.Close();
        Assert.True(ads.IsInterstitialReady);
        Assert.False(ads.IsRewardedVideoReady);
        host.StepSeconds(2.05f);
        Assert.True(ads.IsRewardedVideoReady);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void FillRate_DecidesWhetherALoadBringsAnAd(float fillRate, bool expectReady)
    {
        using var host = new TestHost();
        var ads = new LocalAdService(Timings with { FillRate = fillRate });
        ads.Initialize();
        bool everReady = false;
        // 30 s is fifteen times the load delay, so a rate of 0 must keep the placement empty well
        // beyond the first load. For a rate of 1, a single sighting is enough.
        for (int i = 0; i < 30; i++)
        {
            host.StepSeconds(1f);
            everReady |= ads.IsRewardedVideoReady;
        }
        Assert.Equal(expectReady, everReady);
    }

    /// <summary>
    /// Enter at 1 s does nothing but Tab and then Enter skips, so the focus does not start on the
    /// skip button. Escape skips before the 5 s are over and completes after them. A tap on close
    /// at 2 s is ignored, although the button is already there.
    /// </summary>
    [Theory]
    // What the player does, when (seconds into the video), and what the service then reports.
    [InlineData("enter", 1f, "")]
    [InlineData("tab enter", 1f, "skipped rewardedVideo")]
    [InlineData("escape", 1f, "skipped rewardedVideo")]
    [InlineData("enter", 5.1f, "completed rewardedVideo")]
    [InlineData("escape", 5.1f, "completed rewardedVideo")]
    [InlineData("click close", 5.1f, "completed rewardedVideo")]
    [InlineData("click skip", 2f, "skipped rewardedVideo")]
    [InlineData("click close", 2f, "")]
    public void RewardedVideo_SkipBeforeItsEnd_CloseAfter(string action, float at, string expected)
    {
        using var host = new TestHost();
        var ads = ReadyService(host);
        var ended = new Ended(ads);
        Assert.True(ads.ShowRewardedVideo());
        var overlay = ads.Showing!;
        host.StepSeconds(at);
        switch (action)
        {
            case "enter": Press(host, Key.Enter); break;
            case "tab enter":
                Press(host, Key.Tab);
                Press(host, Key.Enter);
                break;
            case "escape": Press(host, Key.Escape); break;
            default:
                var button = Find(overlay, action == "click close" ? AdOverlay.CloseButtonName : AdOverlay.SkipButtonName)!;
                host.Tap(button.GetComponent<UiRect>()!.Rect.Center);
                break;
        }
        Assert.Equal(expected, string.Join(",", ended.Seen));
        // An empty expectation also means that the ad is still running: with no event the overlay
        // must stay active, and with one it must be gone.
        Assert.Equal(expected == "", ads.IsShowingRewardedVideo);
        Assert.Equal(expected == "", overlay.IsActiveAndEnabled);
    }

    /// <summary>
    /// The counted time comes to just over the 3 s countdown: 1 s, four frames from the two key
    /// presses, then 2 s. The 5 s spent suspended would have ended it early had they counted.
    /// </summary>
    [Fact]
    public void Interstitial_HasNoSkip_ClosesOnlyAfterItsCountdownRanInTheForeground_AndReportsNothing()
    {
        using var host = new TestHost();
        var ads = ReadyService(host);
        var ended = new Ended(ads);
        Assert.True(ads.ShowInterstitial());
        var overlay = ads.Showing!;
        Assert.Null(Find(overlay, AdOverlay.SkipButtonName));
        host.StepSeconds(1f);
        Press(host, Key.Escape);
        Press(host, Key.Enter);
        Assert.Same(overlay, ads.Showing);
        // Minimised or in the background, it does not count down.
        Time.Suspended = true;
        host.StepSeconds(5f);
        // Switched back before the last 2 s, which have to count; the flag is static and does not
        // belong to this host.
        Time.Suspended = false;
        Assert.False(overlay.CanClose);
        host.StepSeconds(2f);
        Press(host, Key.Escape);
        Assert.Null(ads.Showing);
        Assert.Empty(ended.Seen);
    }

    [Fact]
    public void Overlay_SaysItIsASample_LiesOverEverything_AndGivesTheFocusBack()
    {
        using var host = new TestHost();
        var menu = UiBuild.Canvas("menu", sortOrder: 50);
        var play = UiBuild.Button(menu.GameObject, "play", "PLAY").At(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 80f));
        var ui = host.World.GetOrAddSystem<UiSystem>();
        // Gives the focus an owner before the ad opens; without one, the later checks could not
        // tell that it was handed back.
        ui.SetFocus(play);
        var ads = ReadyService(host);
        ads.ShowRewardedVideo();
        var overlay = ads.Showing!;
        // One frame lets the overlay take over the UI, and uses so little of the 5 s that the text
        // still reads 5.
        host.Step();

        var texts = overlay.GameObject.GetComponentsInChildren<UiText>().Select(t => t.Text).ToList();
        Assert.Contains(AdOverlay.Label, texts);
        Assert.Contains("Reward in 5 s", texts);
        Assert.Same(overlay.GetComponent<Canvas>(), ui.Modal);
        Assert.True(overlay.GetComponent<Canvas>()!.SortOrder > BannerOverlay.SortOrder);
        Assert.True(overlay.GameObject.SurvivesSceneLoads);

        Press(host, Key.Escape);
        Assert.Same(play, ui.Focused);
        Assert.Null(ui.Modal);

        // An ad that an alert's answer starts: the keys go back past the alert, to where they were before it.
        ads = ReadyService(host);
        // The callback reads the ads variable when it runs, so it shows the ad of the new service.
        // If that ad took the alert's own focus as the place to return to, the last check would
        // not find play.
        AlertDialog.Show("", "Watch a video?", onComplete: _ => ads.ShowRewardedVideo());
        host.Step();
        Press(host, Key.Enter);
        Assert.NotNull(ads.Showing);
        Press(host, Key.Escape);
        Assert.Null(ads.Showing);
        Assert.Same(play, ui.Focused);
    }

    [Fact]
    public void Banner_OneAtATime_LetsPressesThrough_UntilThePlayerClosesIt()
    {
        using var host = new TestHost();
        var ads = ReadyService(host);
        ads.ShowBanner();
        var banner = ads.Banner!;
        ((IAdNetwork)ads).ShowBanner("other");
        Assert.Same(banner, ads.Banner);
        Assert.Contains(AdOverlay.Label, banner.GameObject.GetComponentsInChildren<UiText>().Select(t => t.Text));

        // Single also fails when two buttons bear the name, so this checks that the banner has
        // just one close button.
        var close = banner.GameObject.GetComponentsInChildren<UiButton>().Single(b => b.GameObject.Name == BannerOverlay.CloseButtonName);
        host.Step();
        // Beside its close button the banner is no control: a press there is the game's (it steers).
        var strip = close.Transform.Parent!.GameObject.GetComponent<UiRect>()!.Rect;
        host.PointerDown(new Vector2(strip.Center.X, strip.Center.Y));
        host.Step();
        Assert.False(host.World.Input.PointerOverUi);
        // Released and stepped first, so that the tap on the close button counts as a press of its
        // own.
        host.PointerUp();
        host.Step();
        host.Tap(close.GetComponent<UiRect>()!.Rect.Center);
        Assert.Null(ads.Banner);
    }

    /// <summary>
    /// 0 and 0.5 are taken as they are, while text, a negative number, NaN and 1e9 give the same 2
    /// s as an absent setting.
    /// </summary>
    [Theory]
    [InlineData(null, 2f)]
    [InlineData("0.5", 0.5f)]
    [InlineData("0", 0f)]
    [InlineData("soon", 2f)]
    [InlineData("-1", 2f)]
    [InlineData("NaN", 2f)]
    [InlineData("1e9", 2f)]
    public void Timings_FromSettings_KeepTheDefaultForAnUnusableValue(string? loadDelay, float expected)
    {
        var settings = new Settings();
        if (loadDelay is not null) settings.Set(AdTimings.LoadDelayKey, loadDelay);
        // Set in all cases, so that a bad load delay is seen not to spoil its neighbours: 1.5
        // comes out as 1, 7 is kept, and the interstitial length, not set here, is 3.
        settings.Set(AdTimings.FillRateKey, "1.5");
        settings.Set(AdTimings.RewardedSecondsKey, "7");
        var t = AdTimings.From(settings);
        Assert.Equal((expected, 1f, 7f, 3f), (t.LoadDelay, t.FillRate, t.RewardedSeconds, t.InterstitialSeconds));
    }
}
