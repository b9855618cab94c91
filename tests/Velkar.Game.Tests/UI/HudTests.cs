/*
 * Runs the game in a GameTestHost and checks what the UIManager shows during a run: the combo
 * meter, the row of hearts and the coin text. A test steps the host so the scene exists, starts a
 * run where it needs one, then calls the manager, the car or the game directly and moves the clock
 * with Step or StepSeconds. Finished combos arrive through a static event, which ComboLog gathers
 * into a list for as long as it lives. Declare the log after the host, as the tests do, so that it
 * is disposed first.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class HudTests
{
    /// <summary>
    /// Searches the scene on each read, so it needs a host that has already stepped; a missing
    /// manager fails here with a clear message instead of as a null further on.
    /// </summary>
    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>() ?? throw new InvalidOperationException("No UIManager in the scene.");

    /// <summary>The combo lengths announced while it is alive.</summary>
    private sealed class ComboLog : List<int>, IDisposable
    {
        /// <summary>
        /// The event is static and would keep feeding this list after its test, so each log must be
        /// disposed. Add is the list's own method, so the length of a finished chain lands in the
        /// list directly.
        /// </summary>
        public ComboLog() => UIManager.ComboFinished += Add;
        public void Dispose() => UIManager.ComboFinished -= Add;
    }

    /// <summary>
    /// Gives a host with a run under way; the step before PressPlay lets the scene come up first.
    /// The caller owns the host and disposes it.
    /// </summary>
    private static GameTestHost Playing()
    {
        var host = new GameTestHost();
        host.Step();
        host.PressPlay();
        return host;
    }

    [Theory]
    [InlineData(4f, new[] { 2 })]
    [InlineData(6f, new[] { 1, 1 })]
    public void ComboMeter_TwoWrecksApart_FormOneChainOrTwo(float secondsApart, int[] announced)
    {
        using var host = Playing();
        using var combos = new ComboLog();
        var ui = Ui;

        ui.OnEnemyDeathActivateComboMeter();
        Assert.True(ui.comboParentObject!.ActiveSelf);
        Assert.Equal("x1", ui.comboMultiplierText!.Text);
        // The window after a first wreck is 5 seconds. After 4 the second wreck still joins,
        // giving x2 and one announcement of 2; after 6 the first chain has been announced as 1 and
        // the second wreck starts again at x1.
        host.StepSeconds(secondsApart);
        ui.OnEnemyDeathActivateComboMeter();
        Assert.Equal(announced.Length == 1 ? "x2" : "x1", ui.comboMultiplierText.Text);
        host.StepSeconds(5.1f);

        Assert.Equal(announced, combos);
        Assert.False(ui.comboParentObject.ActiveSelf);
        Assert.False(ui.comboActive);
    }

    [Theory]
    [InlineData(1, 5f)]
    [InlineData(5, 5f)]
    [InlineData(6, 4f)]
    [InlineData(11, 4f)]
    [InlineData(12, 3f)]
    [InlineData(29, 1f)]
    [InlineData(30, 0f)]
    public void ComboMeter_EverySixthWreckOfAChain_TakesASecondOffTheWindow(int wrecks, float window)
    {
        using var host = Playing();
        using var combos = new ComboLog();
        var ui = Ui;
        // No frame passes between these wrecks, so even a chain whose window has shrunk to nothing
        // cannot break here. The expected window is 5 less one for each full six wrecks: 11 gives
        // 5 - 1 = 4, 29 gives 5 - 4 = 1 and 30 gives 0.
        for (int i = 0; i < wrecks; i++) ui.OnEnemyDeathActivateComboMeter();

        Assert.Equal(window, ui.comboTimeWindowAdjustedMax);
        // The time left equals the maximum because the latest wreck refilled it and no time has
        // passed since.
        Assert.Equal(window, ui.comboTimeWindowAdjusted);
        Assert.Equal("x" + wrecks, ui.comboMultiplierText!.Text);
        // The window runs out at its length (a window of nothing in the very next frame), not before.
        if (window > 0f)
        {
            host.StepSeconds(window - 0.1f);
            Assert.Empty(combos);
        }
        // Together with the wait above this ends 0.05 seconds past the window, so the chain is
        // pinned to finish within that narrow gap.
        host.StepSeconds(0.15f);
        Assert.Equal(new[] { wrecks }, combos);
    }

    [Fact]
    public void ComboMeter_InSlowMotion_LastsLongerInRealTime()
    {
        using var host = Playing();
        using var combos = new ComboLog();
        Time.TimeScale = 0.5f;
        Ui.OnEnemyDeathActivateComboMeter();
        // At half speed 9 real seconds are 4.5 game seconds, still inside the window of 5; the
        // further 1.2 bring it to 5.1.
        host.StepSeconds(9f);
        Assert.Empty(combos);
        Assert.True(Ui.comboActive);
        host.StepSeconds(1.2f);
        Assert.Equal(new[] { 1 }, combos);
    }

    [Fact]
    public void ComboMeter_WhenTheRevivalOfferStarts_AnnouncesTheChainAtOnce_AlsoOneAlreadyAnnounced()
    {
        using var host = Playing();
        using var combos = new ComboLog();
        var ui = Ui;
        ui.OnEnemyDeathActivateComboMeter();
        ui.OnEnemyDeathActivateComboMeter();
        host.Game.PreGameOver();
        // No step lies between PreGameOver and this check, so the announcement has to come from
        // within that call.
        Assert.Equal(new[] { 2 }, combos);
        Assert.False(ui.comboParentObject!.ActiveSelf);

        // Revived, the run's finished chain is still held: the next offer announces it again.
        host.Game.RevivalGame();
        host.Step();
        host.Game.PreGameOver();
        Assert.Equal(new[] { 2, 2 }, combos);
    }

    [Fact]
    public void ComboMeter_WhenTheRunEndsStraightInGameOver_KeepsCountingToTheEndOfItsWindow()
    {
        using var host = Playing();
        using var combos = new ComboLog();
        Ui.OnEnemyDeathActivateComboMeter();
        host.Game.GameOver();
        Assert.Empty(combos);
        // Under the game-over card it counts on unseen.
        host.StepSeconds(UIManager.ScreenDelaySeconds + 0.05f);
        Assert.True(Ui.comboActive);
        // The meter is hidden by its group's alpha and not by switching it off, which lets the
        // count run on.
        Assert.Equal(0f, Ui.comboParentObject!.GetComponent<UiGroup>()!.Alpha);
        // The two waits add up to 5.1 seconds after the wreck whatever the screen delay is, just
        // past the window.
        host.StepSeconds(5.1f - UIManager.ScreenDelaySeconds - 0.05f);
        Assert.Equal(new[] { 1 }, combos);
    }

    [Fact]
    public void ComboMeter_AChaserWreckedByThePowerup_CountsTowardsIt()
    {
        using var host = Playing();
        var chaser = EngineObject.Instantiate(ChaserTemplates.Patrol(), new Vector3(60f, 0f, 60f), Quaternion.Identity);
        // The chaser is instantiated directly, so the test raises the enemy count itself.
        GroundController.currentEnemiesCount++;
        host.Step();
        chaser.GetComponent<EnemyController>()!.DestroyEnemiesPowerup();
        Assert.Equal(1, Ui.comboCount);
        Assert.True(Ui.comboActive);
    }

    private static int HeartsShown(UIManager ui) => ui.hearts.Count(h => h.ActiveSelf);

    /// <summary>Damage (positive) and healing (negative), one after another; then the hearts shown and the row's index.</summary>
    [Theory]
    [InlineData(3, new[] { 1 }, 2, 1)]
    [InlineData(3, new[] { 2 }, 1, 0)]
    [InlineData(2, new[] { 2 }, 0, 0)]           // two hearts left, a hit of 2: both go
    [InlineData(2, new[] { 5 }, 0, 0)]           // more than shown: all go, the index stays at 0
    [InlineData(3, new[] { 1, 1, 1, 1 }, 0, 0)]
    [InlineData(3, new[] { -1 }, 3, 2)]          // a full row gains nothing
    [InlineData(3, new[] { 2, -1 }, 2, 1)]
    [InlineData(3, new[] { 1, -5 }, 3, 2)]       // healing stops at the full row
    [InlineData(3, new[] { 0 }, 3, 2)]           // a hit of nothing changes nothing
    [InlineData(9, new[] { 1 }, 4, 3)]           // more health than hearts: the row is as long as it has hearts
    public void Hearts_AfterHitsAndHealing_ShowTheHealthLeft_NeverIndexingOutsideTheRow(int fullHealth, int[] changes, int shown, int index)
    {
        using var host = new GameTestHost();
        host.Step(2);
        // Must come before PressPlay: the row is filled from the car's health when the run starts.
        host.Game.playerController!.playerHealth = fullHealth;
        host.PressPlay();
        var ui = Ui;
        Assert.Equal(Math.Min(fullHealth, ui.hearts.Length), HeartsShown(ui));

        foreach (int change in changes)
        {
            // A change of 0 goes down the damage path, which is how the hit of nothing is tried.
            if (change >= 0) ui.OnPlayerTakeDamage(change);
            else ui.OnPlayerGainHealth(-change);
        }
        Assert.Equal(shown, HeartsShown(ui));
        // The index points at the last heart shown and stops at 0, so one heart left and none left
        // both give 0.
        Assert.Equal(index, ui.currentHeartIndex);
        // Together with the count this proves that the hearts shown are the first ones in the row,
        // without gaps.
        Assert.All(ui.hearts.Take(shown), h => Assert.True(h.ActiveSelf));
        Assert.Equal(0, host.World.ExceptionCount);
    }

    [Fact]
    public void Hearts_FollowTheCarsRealHits_GoOnItsWreck_AndAreFullAgainAfterARevival()
    {
        using var host = new GameTestHost();
        host.Step();
        host.PressPlay();
        var ui = Ui;
        var car = host.Game.playerController!;
        int full = car.playerHealth;
        Assert.Equal(full, HeartsShown(ui));

        car.TakeDamage(1);
        Assert.Equal(full - 1, HeartsShown(ui));
        // Past the blink that follows a hit, while which the car takes none.
        while (car.IsInvulnerable) host.Step();
        // Takes exactly the health that is left, so the car is wrecked whatever its full health
        // is.
        car.TakeDamage(car.currentHealth);
        Assert.Equal(0, HeartsShown(ui));
        host.StepSeconds(0.1f);

        host.Game.RevivalGame();
        host.Step(2);
        Assert.Equal(full, HeartsShown(ui));
    }

    [Fact]
    public void CoinText_FollowsTheBalanceEveryFrame()
    {
        using var host = new GameTestHost();
        host.Step();
        CoinManager.Instance!.AddCoins(35);
        // The text is brought up to date by a frame, not by AddCoins, so the check needs this
        // step.
        host.Step();
        Assert.Equal(CoinManager.Instance.Coins.ToString(), Ui.coinText!.Text);
    }
}
