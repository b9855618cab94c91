/*
 * Checks the coin balance and the daily reward against a stored preference value and a clock the
 * tests set by hand. StartScreen builds a host, fixes GameClock at a chosen instant and steps into
 * the start screen; a test then claims through UIManager.GrabDailyReward, moves the clock and
 * steps again so that the button text follows. Passing one MemoryPreferenceStore to several hosts
 * plays the part of a device whose game is restarted. GameClock does not advance with the stepped
 * frames, so a countdown changes only when a test sets a new time.
 */
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public sealed class CoinsAndDailyRewardTests
{
    private const string NextKey = DailyRewardController.NextRewardTimePPK;
    private static readonly TimeZoneInfo Berlin = TimeZoneInfo.FindSystemTimeZoneById("Europe/Berlin");
    /// <summary>
    /// 10:00 UTC is 12:00 in Berlin, which is two hours ahead in July.
    /// </summary>
    private static readonly DateTime Noon = new(2026, 7, 1, 10, 0, 0, DateTimeKind.Utc);

    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>()!;
    private static DailyRewardController Daily => DailyRewardController.Instance!;
    /// <summary>
    /// Builds the expected stored text independently of the game's own code: UTC ticks with bit 63
    /// set, the mark of a local time in DateTime's binary form. Read as a signed long the result is
    /// negative, so the text begins with a minus sign.
    /// </summary>
    private static string LocalText(DateTime utc) => ((long)((ulong)utc.Ticks | 0x8000000000000000)).ToString();

    private static GameTestHost StartScreen(MemoryPreferenceStore? prefs = null, DateTime? utcNow = null)
    {
        var host = new GameTestHost(prefs: prefs);
        // The clock is set after the host is built, because a new host resets it, and before the
        // first step, so that the start screen's first frame already sees this time.
        GameClock.Set(utcNow ?? Noon, Berlin);
        host.Step(2);
        return host;
    }

    /// <summary>Runs the reward screen's whole show (about 7 s at most) and closes it.</summary>
    private static void FinishReward(GameTestHost host)
    {
        // The reward screen runs on stepped time, so its eight seconds leave GameClock, and with
        // it the countdown, where the test put them.
        host.StepSeconds(8f, 0.05f);
        Ui.HideRewardUI();
        Assert.False(Ui.rewardUI!.ActiveSelf);
    }

    [Fact]
    public void Balance_IsStoredAndAnnouncedOnEveryChange_AndSurvivesARestart()
    {
        var prefs = new MemoryPreferenceStore();
        var seen = new List<int>();
        void OnCoins(int c) => seen.Add(c);
        CoinManager.CoinsUpdated += OnCoins;
        try
        {
            using (var host = new GameTestHost(prefs: prefs))
            {
                host.Step();
                var coins = CoinManager.Instance!;
                Assert.Equal(0, coins.Coins);
                coins.AddCoins(30);
                coins.RemoveCoins(12);
                Assert.Equal(new[] { 30, 18 }, seen);
                Assert.Equal(18, prefs.GetInt(CoinManager.PPK_COINS));
                // The manager itself does not check: callers that sell something check the balance first.
                coins.RemoveCoins(20);
                Assert.Equal(-2, prefs.GetInt(CoinManager.PPK_COINS));
                // This brings the stored balance from -2 back to 0, which is what the next host
                // must read.
                coins.AddCoins(2);
            }
            using (var host = new GameTestHost(prefs: prefs))
            {
                host.Step();
                Assert.Equal(0, CoinManager.Instance!.Coins);
                CoinManager.Instance.AddCoins(7);
            }
            using (var host = new GameTestHost(prefs: prefs))
            {
                host.Step();
                Assert.Equal(7, CoinManager.Instance!.Coins);
            }
        }
        finally { CoinManager.CoinsUpdated -= OnCoins; }
    }

    [Fact]
    public void EmptyStore_StartsAtInitialCoins()
    {
        using var host = new GameTestHost();
        host.Step();
        var coins = CoinManager.Instance!;
        coins.initialCoins = 150;
        // Reset reads the balance again and, with no stored key, falls back to initialCoins. The
        // missing key afterwards shows that a starting balance is not written to the store.
        coins.Reset();
        Assert.Equal(150, coins.Coins);
        Assert.False(host.Prefs.HasKey(CoinManager.PPK_COINS));
    }

    [Fact]
    public void SceneReload_KeepsTheFirstManagers_AndTheirCopiesRemoveThemselves()
    {
        using var host = StartScreen();
        var coins = CoinManager.Instance;
        var daily = Daily;
        // The reload creates a second set of managers. The two steps that follow give those copies
        // time to remove themselves before the counts are taken.
        host.World.Scenes.LoadNow(GameScene.Name);
        host.Step(2);
        Assert.Same(coins, CoinManager.Instance);
        Assert.Same(daily, DailyRewardController.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<CoinManager>());
        Assert.Single(EngineObject.FindObjectsOfType<DailyRewardController>());
    }

    [Fact]
    public void FirstLaunch_RewardIsDue_AndTheStartScreenButtonSaysSo()
    {
        using var host = StartScreen();
        // Nothing is stored on a first launch, and a missing time counts as due.
        Assert.True(Daily.CanRewardNow());
        Assert.True(Ui.dailyRewardBtn!.ActiveInHierarchy);
        Assert.Equal(UIManager.GrabRewardText, Ui.dailyRewardBtnText!.Text);
        Assert.Equal("Ready", Ui.dailyRewardBtn.GetComponent<UiAnimator>()!.CurrentState);
    }

    [Fact]
    public void Claim_StoresNowPlusTheInterval_PaysAMultipleOfFive_AndCountsDownFrom055959()
    {
        using var host = StartScreen();
        Ui.GrabDailyReward();
        Assert.Equal(LocalText(Noon.AddHours(6)), host.Prefs.GetString(NextKey));
        Assert.True(host.Prefs.SaveCount > 0);
        Assert.True(Ui.rewardUI!.GetComponent<RewardUIController>()!.isRewarding);

        // One second into the six-hour wait leaves 05:59:59. Had the second press below been
        // accepted, the stored time would have moved on by that same second.
        GameClock.Set(Noon.AddSeconds(1));
        host.Step();
        Assert.Equal("REWARD IN 05:59:59", Ui.dailyRewardBtnText!.Text);
        Assert.Equal("Waiting", Ui.dailyRewardBtn!.GetComponent<UiAnimator>()!.CurrentState);
        // Not due: a second press pays nothing and stores nothing new.
        Ui.GrabDailyReward();
        Assert.Equal(LocalText(Noon.AddHours(6)), host.Prefs.GetString(NextKey));

        FinishReward(host);
        // The coins are read only after the reward screen has finished, and since the balance
        // started at zero it equals the payout.
        int paid = CoinManager.Instance!.Coins;
        Assert.InRange(paid, 20, 50);
        Assert.Equal(0, paid % 5);
    }

    [Fact]
    public void ClaimsOneIntervalApart_EachPayAMultipleOfFiveBetween20And50()
    {
        using var host = StartScreen();
        var paid = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            // The clock moves by exactly one interval per round (0, 6, 12 up to 30 hours), so each
            // later claim lands on the very moment the reward falls due.
            GameClock.Set(Noon.AddHours(6 * i));
            int before = CoinManager.Instance!.Coins;
            Ui.GrabDailyReward();
            FinishReward(host);
            paid.Add(CoinManager.Instance.Coins - before);
        }
        Assert.All(paid, p => Assert.True(p is >= 20 and <= 50 && p % 5 == 0, $"paid {p}"));
    }

    [Fact]
    public void RandomReward_CoversBothEndsInclusive()
    {
        using var host = StartScreen();
        // The draw yields all 31 whole numbers from 20 to 50, not just multiples of five, so the
        // rounding seen in the paid amounts happens after GetRandomReward. With 3000 draws,
        // missing one of the values is very unlikely.
        var draws = Enumerable.Range(0, 3000).Select(_ => Daily.GetRandomReward()).ToHashSet();
        Assert.Equal(Enumerable.Range(20, 31).ToHashSet(), draws);
    }

    /// <summary>
    /// The second row leaves 3723 s of the wait, which is 1 h 2 min 3 s. The boundary is inclusive:
    /// one second short of six hours is not due, six hours is. With the clock set back two days the
    /// stored time lies 54 hours ahead, yet the button reads 06:00:00.
    /// </summary>
    [Theory]
    // seconds the device clock reads after the claim (negative: set back), due?, the button's text
    [InlineData(1, false, "REWARD IN 05:59:59")]
    [InlineData(6 * 3600 - 3723, false, "REWARD IN 01:02:03")]
    [InlineData(6 * 3600 - 1, false, "REWARD IN 00:00:01")]
    [InlineData(6 * 3600, true, UIManager.GrabRewardText)]
    [InlineData(-2 * 86400, false, "REWARD IN 06:00:00")]
    [InlineData(30 * 86400, true, UIManager.GrabRewardText)]
    public void AfterAClaim_TheDeviceClockDecides(int secondsLater, bool due, string text)
    {
        using var host = StartScreen();
        Ui.GrabDailyReward();
        FinishReward(host);
        GameClock.Set(Noon.AddSeconds(secondsLater));
        host.Step();
        Assert.Equal(due, Daily.CanRewardNow());
        Assert.Equal(text, Ui.dailyRewardBtnText!.Text);
    }

    [Fact]
    public void ClaimAnHourBeforeTheAutumnChange_IsDueSixRealHoursLater()
    {
        // Berlin puts its clocks back at 01:00 UTC on 25 October 2026.
        var claim = new DateTime(2026, 10, 25, 0, 0, 0, DateTimeKind.Utc);
        using var host = StartScreen(utcNow: claim);
        // The claim falls at 02:00 Berlin summer time and the due moment at 07:00 winter time,
        // only five hours apart on the wall clock. Adding six hours to the local reading would
        // give 08:00, which is seven real hours later.
        Ui.GrabDailyReward();
        Assert.Equal(LocalText(claim.AddHours(6)), host.Prefs.GetString(NextKey));
        Assert.Equal(TimeSpan.FromHours(6), Daily.TimeUntilReward);
        GameClock.Set(claim.AddHours(6).AddSeconds(-1));
        Assert.False(Daily.CanRewardNow());
        GameClock.Set(claim.AddHours(6));
        Assert.True(Daily.CanRewardNow());
    }

    /// <summary>
    /// The first two values are not whole numbers; "-1" is one, but is not accepted as a time. All
    /// three behave like a missing value, so a damaged entry cannot lock the player out of the
    /// reward.
    /// </summary>
    [Theory]
    [InlineData("soon")]
    [InlineData("12.5")]
    [InlineData("-1")]
    public void UnreadableNextRewardTime_MakesTheRewardDue_AndAClaimRepairsIt(string stored)
    {
        var prefs = new MemoryPreferenceStore();
        prefs.SetString(NextKey, stored);
        using var host = StartScreen(prefs);
        Assert.True(Daily.CanRewardNow());
        Ui.GrabDailyReward();
        Assert.Equal(LocalText(Noon.AddHours(6)), host.Prefs.GetString(NextKey));
    }

    [Fact]
    public void Disabled_TheButtonIsShownButItsTextIsNeverUpdated()
    {
        using var host = new GameTestHost();
        GameClock.Set(Noon, Berlin);
        host.Step();
        Daily.disable = true;
        // The dash is a marker the game would not write, so finding it after three frames proves
        // that the text was left alone.
        Ui.dailyRewardBtnText!.Text = "—";
        host.Step(3);
        Assert.True(Ui.dailyRewardBtn!.ActiveInHierarchy);
        Assert.Equal("—", Ui.dailyRewardBtnText.Text);
    }

    [Fact]
    public void DailyRewardButton_IsHiddenInTheRun_AndBackOnTheGameOverScreen()
    {
        using var host = StartScreen();
        host.PressPlay();
        Assert.False(Ui.dailyRewardBtn!.ActiveInHierarchy);
        host.Game.GameOver();
        // The game-over screen appears only after ScreenDelaySeconds, so the button is looked for
        // just past that delay.
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.1f);
        Assert.True(Ui.dailyRewardBtn.ActiveInHierarchy);
    }
}
