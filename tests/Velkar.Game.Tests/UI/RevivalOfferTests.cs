/*
 * Wrecks the player's car in a hosted game and checks every way these tests let the revival offer
 * end: a completed video, a skipped one, one that does not start, an empty bar, or a refusal.
 * WreckAndWaitForTheOffer brings a running game to the offer, and AtTheOffer does the same from a
 * new host. The tests then act through UIManager, the fake ads or input, and read the GameState
 * and the visible screens. Game time moves only when the host steps, so the order of steps and ad
 * notices is what is being tested.
 */
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class RevivalOfferTests
{
    /// <summary>
    /// Looked up at each use, because a restart replaces the scene's UIManager and a kept reference
    /// would point at the old one.
    /// </summary>
    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("No UIManager in the scene.");

    private static bool Shown(GameObject? o) => o is not null && o.ActiveInHierarchy;

    /// <summary>Revivals seen through the game's own event.</summary>
    private sealed class RevivalLog : IDisposable
    {
        public int Count;
        private void Seen() => Count++;
        /// <summary>
        /// The event belongs to the GameManager type, not to one game, so the count carries on
        /// across a scene reload. Dispose must unsubscribe, or the handler would outlive its test.
        /// </summary>
        public RevivalLog() => GameManager.RevivalGameEvent += Seen;
        public void Dispose() => GameManager.RevivalGameEvent -= Seen;
    }

    /// <summary>Wrecks the player's car for real and waits for the offer to come up.</summary>
    private static void WreckAndWaitForTheOffer(GameTestHost host)
    {
        // The car is invulnerable for a while after a revival, so the hit waits until that has
        // passed. The game must already be running.
        var car = host.Game.playerController!;
        while (car.IsInvulnerable) host.Step();
        car.TakeDamage(car.currentHealth);
        // This state needs a revival in hand; with none left, the same hit leads straight to
        // GameOver.
        Assert.Equal(GameState.PreGameOver, host.Game.GameState);
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.05f);
        Assert.True(Shown(Ui.revivalUI));
    }

    /// <summary>A run just wrecked, with its revival offer up.</summary>
    private static GameTestHost AtTheOffer()
    {
        // The caller owns the returned host and must dispose it.
        var host = new GameTestHost();
        host.Step();
        host.PressPlay();
        WreckAndWaitForTheOffer(host);
        return host;
    }

    [Fact]
    public void RevivalOffer_WithTwoRevivals_RevivesExactlyOnceEachTime_AndOnceMoreAfterARestart()
    {
        using var host = new GameTestHost();
        using var revivals = new RevivalLog();
        // Set before the first step, so that two wrecks get an offer and the third gets none.
        host.Game.revivalAmount = host.Game.currentRevivalAmount = 2;
        host.Step();
        host.PressPlay();

        for (int offer = 1; offer <= 2; offer++)
        {
            WreckAndWaitForTheOffer(host);
            Ui.WatchRewardedAdToRecover();
            Assert.False(Shown(Ui.revivalUI));
            // A video that plays longer than the start timeout is watched to its end.
            host.StepSeconds(UIManager.RevivalVideoStartTimeout + 1f);
            // The start timeout ends the run only if no video has started; this one has, so the
            // game goes on waiting.
            Assert.Equal(GameState.PreGameOver, host.Game.GameState);
            host.Ads.CompleteRewarded();
            // A stray second notice of the same video revives nothing.
            host.Ads.CompleteRewarded();
            host.Step();
            // The loop counter doubles as the expected total: if the repeated notice counted, the
            // first pass would read 2 instead of 1.
            Assert.Equal(offer, revivals.Count);
            Assert.Equal(GameState.Playing, host.Game.GameState);
            Assert.Equal(host.Game.playerController!.playerHealth, host.Game.playerController.currentHealth);
        }

        // None left: the third wreck ends the run.
        var car = host.Game.playerController!;
        while (car.IsInvulnerable) host.Step();
        car.TakeDamage(car.currentHealth);
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        host.StepSeconds(2.05f);
        Ui.RestartGame();
        // Time for the scene to reload. The new run begins by itself, which is why no play button
        // is pressed before the next wreck.
        host.StepSeconds(0.3f);

        WreckAndWaitForTheOffer(host);
        Ui.WatchRewardedAdToRecover();
        host.Ads.CompleteRewarded();
        host.Step();
        // Two revivals before the restart and one after it.
        Assert.Equal(3, revivals.Count);
        Assert.Equal(GameState.Playing, host.Game.GameState);
    }

    [Fact]
    public void RevivalOffer_VideoSkipped_EndsTheRun_AndALaterCompletionRevivesNothing()
    {
        using var host = AtTheOffer();
        using var revivals = new RevivalLog();

        Ui.WatchRewardedAdToRecover();
        // The skip ends the run at once, without a step, so the completion that follows reaches a
        // game that is already over.
        host.Ads.SkipRewarded();
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        host.Ads.CompleteRewarded();
        host.StepSeconds(2.05f);
        Assert.Equal(0, revivals.Count);
        Assert.True(Shown(Ui.gameOverUI));
        Assert.False(Shown(Ui.revivalUI));
    }

    [Fact]
    public void RevivalOffer_VideoThatNeverStarts_EndsTheRunAsASkipWould_AfterTheTimeout()
    {
        using var host = AtTheOffer();
        using var revivals = new RevivalLog();

        // Must be set before the video is asked for.
        host.Ads.RewardedStarts = false;
        Ui.WatchRewardedAdToRecover();
        // Checks either side of the timeout: 0.2 s before it the run still waits, and 0.3 s later,
        // 0.1 s past it, the run is over.
        host.StepSeconds(UIManager.RevivalVideoStartTimeout - 0.2f);
        Assert.Equal(GameState.PreGameOver, host.Game.GameState);
        host.StepSeconds(0.3f);
        Assert.Equal(GameState.GameOver, host.Game.GameState);

        // A notice turning up late changes nothing.
        host.Ads.CompleteRewarded();
        host.StepSeconds(2.05f);
        Assert.Equal(0, revivals.Count);
        Assert.True(Shown(Ui.gameOverUI));
    }

    [Fact]
    public void RevivalOffer_LeftAlone_EndsTheRunWhenItsBarRunsOut()
    {
        using var host = AtTheOffer();
        var bar = Ui.revivalUI!.GetComponent<RevivalUIController>()!;

        // The helper has already used about 0.05 s of the bar, so the two checks fall roughly 0.15
        // s before and after its end.
        host.StepSeconds(bar.revivalUITime - 0.2f);
        Assert.Equal(GameState.PreGameOver, host.Game.GameState);
        host.StepSeconds(0.3f);
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        Assert.False(Shown(Ui.revivalUI));
    }

    [Fact]
    public void RevivalOffer_SecondInTheSameScene_GoesOnFromWhereTheBarStood()
    {
        using var host = new GameTestHost();
        host.Game.revivalAmount = host.Game.currentRevivalAmount = 2;
        host.Step();
        host.PressPlay();
        WreckAndWaitForTheOffer(host);
        var bar = Ui.revivalUI!.GetComponent<RevivalUIController>()!;
        host.StepSeconds(2f);
        Ui.WatchRewardedAdToRecover();
        host.Ads.CompleteRewarded();
        host.Step();
        float left = bar.revivalUISlider!.Value;
        // The slider holds the fraction of revivalUITime that is left, here after about 2.05 s.
        Assert.InRange(left, 0.5f, 0.6f);

        WreckAndWaitForTheOffer(host);
        // The 0.02 allows for the 0.05 s this second offer has already been up. A refilled bar
        // would stand near 1 and fail.
        Assert.InRange(bar.revivalUISlider.Value, left - 0.02f, left);
        // Waits just for the remainder. With a bar of 5 s and 0.59 left that is 2.95 s plus 0.1 s,
        // too short for a full bar to run out.
        host.StepSeconds(left * bar.revivalUITime + 0.1f);
        Assert.Equal(GameState.GameOver, host.Game.GameState);
    }

    /// <summary>
    /// Key.None stands for a tap on the end-run button instead of a key.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.None)]
    public void RevivalOffer_DeclinedWithEscapeOrItsButton_EndsTheRun(Key key)
    {
        using var host = AtTheOffer();
        if (key == Key.None) host.Tap(Ui.endRunBtn!.GetComponent<UiRect>()!.Rect.Center);
        else
        {
            host.QuickKeyTap(key);
            host.Step();
        }
        Assert.Equal(GameState.GameOver, host.Game.GameState);
        Assert.False(Shown(Ui.revivalUI));
    }

    [Fact]
    public void RevivalOffer_ReviveButton_HasTheKeysWhenTheOfferComesUp()
    {
        using var host = AtTheOffer();
        Assert.Same(Ui.reviveBtn!.GetComponent<UiButton>(), host.World.GetOrAddSystem<UiSystem>().Focused);
    }
}
