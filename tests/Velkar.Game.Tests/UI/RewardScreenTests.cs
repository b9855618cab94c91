/*
 * Follows the reward screen along its timeline: the gift box shakes, bursts, the coins are counted
 * up, credited and celebrated, and then the screen may be closed. Open starts a reward and returns
 * a Show, which remembers the start time and the coins held before it. The tests move to chosen
 * moments with StepTo and look at what is visible, credited and sounding there. Time only goes
 * forward, so the moments within a test must rise.
 */
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Game.Tests.UI;

public sealed class RewardScreenTests
{
    /// <summary>
    /// Short enough to see the 0.03 s count steps and the 0.07 s shake poses apart; longer frames
    /// would blur the time checks.
    /// </summary>
    private const float Dt = 0.01f;

    private static UIManager Ui => EngineObject.FindObjectOfType<UIManager>()!;

    private sealed class Show
    {
        public required GameTestHost Host;
        public required RewardUIController Screen;
        public required double Start;
        public required int CoinsBefore;

        public double Elapsed => Time.TimeAsDouble - Start;
        /// <summary>
        /// Measured against the coins held at the start, so the opening balance does not matter.
        /// </summary>
        public int Credited => CoinManager.Instance!.Coins - CoinsBefore;

        /// <summary>
        /// The small tolerance keeps rounding in the summed frame times from adding an extra frame.
        /// A moment already past does nothing.
        /// </summary>
        public void StepTo(double seconds)
        {
            while (Elapsed < seconds - 1e-6) Host.Step(1, Dt);
        }
    }

    private static Show Open(GameTestHost host, int reward)
    {
        host.Step();
        var sound = SoundManager.Instance!;
        // Silent clips made in code give the tick and reward sounds something to play, so that
        // their play counts can be checked. They must be in place before the reward is shown.
        sound.tick = new Sound(new AudioClip("tick", new float[4410]));
        sound.rewarded = new Sound(new AudioClip("rewarded", new float[44100]));
        // Start and CoinsBefore are taken before ShowRewardUI, so the whole sequence falls inside
        // the measurement.
        var show = new Show { Host = host, Screen = Ui.rewardUI!.GetComponent<RewardUIController>()!, Start = Time.TimeAsDouble, CoinsBefore = CoinManager.Instance!.Coins };
        Ui.ShowRewardUI(reward);
        return show;
    }

    private static bool Shown(GameObject? o) => o is { ActiveInHierarchy: true };

    [Fact]
    public void Reward_ShakesForTwoSeconds_Bursts_CountsOneByOne_AndCreditsOnlyAfterTheCount()
    {
        using var host = new GameTestHost();
        var show = Open(host, 25);
        var s = show.Screen;
        var box = s.animatedGiftBox!;
        Assert.True(s.isRewarding);
        Assert.True(Shown(box.GameObject));
        Assert.False(Shown(s.reward) || Shown(s.congratsText) || Shown(s.sunburst));

        // One angle a frame gives about 195 entries. With a pose held for 0.07 s, 1.95 / 0.07 is
        // about 28 different ones, which the range of 26 to 31 below allows for.
        var roll = new List<float>();
        // Stops short of two seconds, because the burst then takes the box far beyond the 1.3
        // scale limit.
        while (show.Elapsed < 1.95)
        {
            show.Host.Step(1, Dt);
            float z = box.LocalEulerAngles.Z;
            // Euler angles may come back as 0 to 360, so a tilt to the other side is turned
            // negative: 352 becomes -8.
            roll.Add(z > 180f ? z - 360f : z);
            Assert.All(new[] { box.LocalScale.X, box.LocalScale.Y, box.LocalScale.Z }, v => Assert.InRange(v, 0.9f, 1.3f));
        }
        Assert.All(roll, r => Assert.InRange(r, -10.001f, 10.001f));
        // A new pose every 0.07 s, not every frame.
        Assert.InRange(roll.Distinct().Count(), 26, 31);

        show.StepTo(2.14);
        Assert.True(Shown(box.GameObject));
        Assert.True(box.LocalScale.X > 5f, $"the box grows as it bursts (x {box.LocalScale.X})");
        show.StepTo(2.2);
        Assert.False(Shown(box.GameObject));
        Assert.True(Shown(s.reward));
        // The count has just begun, and the exact number depends on which frame the burst ended
        // in.
        Assert.True(s.rewardText!.Text is "1" or "2" or "3");
        Assert.True(SoundManager.Instance!.tick.simultaneousPlayCount > 0);

        // 25 steps of 0.03 s after the burst: nothing is credited before the count ends.
        show.StepTo(2.84);
        // The burst ends at about 2.15 s and 25 steps take 0.75 s, so the count finishes near 2.9
        // s, between this check and the next.
        Assert.Equal(0, show.Credited);
        show.StepTo(2.94);
        Assert.Equal("25", s.rewardText.Text);
        Assert.Equal(25, show.Credited);
        // The credit is written to the preferences as well, where the total is 25 because this
        // host began with no coins.
        Assert.Equal(25, host.Prefs.GetInt(CoinManager.PPK_COINS));
        Assert.False(Shown(s.congratsText));
        Assert.Equal(0, SoundManager.Instance.rewarded.simultaneousPlayCount);

        show.StepTo(3.2);
        Assert.True(Shown(s.congratsText) && Shown(s.sunburst));
        Assert.Equal(1, SoundManager.Instance.rewarded.simultaneousPlayCount);
        Assert.Equal(RewardScreen.RewardState, s.reward!.GetComponent<UiAnimator>()!.CurrentState);

        // Closing is refused until the celebration's three seconds are over.
        show.StepTo(6.0);
        // HideRewardUI does nothing while isRewarding is set, so the screen must still be there.
        Ui.HideRewardUI();
        Assert.True(Shown(s.GameObject));
        Assert.True(s.isRewarding);
        show.StepTo(6.3);
        Assert.False(s.isRewarding);
        Ui.HideRewardUI();
        Assert.False(Shown(s.GameObject));
        // Closing must not credit the reward a second time.
        Assert.Equal(25, show.Credited);
    }

    /// <summary>
    /// With nothing to count, the celebration follows the burst directly: it is up by 2.4 s and
    /// over by 5.4 s, against 3.2 s and 6.3 s for 25 coins.
    /// </summary>
    [Fact]
    public void RewardOfZero_CountsNothing_CreditsNothing_AndStillCelebrates()
    {
        using var host = new GameTestHost();
        var show = Open(host, 0);
        show.StepTo(2.2);
        Assert.Equal("0", show.Screen.rewardText!.Text);
        Assert.Equal(0, SoundManager.Instance!.tick.simultaneousPlayCount);
        show.StepTo(2.4);
        Assert.Equal(0, show.Credited);
        Assert.True(Shown(show.Screen.congratsText) && Shown(show.Screen.sunburst));
        Assert.Equal(1, SoundManager.Instance.rewarded.simultaneousPlayCount);
        show.StepTo(5.4);
        Assert.False(show.Screen.isRewarding);
    }

    /// <summary>The colour of the last fill of one paint of the interface that covers exactly <paramref name="rect"/>.</summary>
    private sealed class FillOf(Rect rect) : IUiPainter
    {
        /// <summary>
        /// Stays null when no fill matches, which lets Face tell an unpainted button from a black
        /// one.
        /// </summary>
        public Color? Colour;
        public void FillRect(Rect r, float cornerRadius, Color color) { if (r == rect) Colour = color; }
        public void StrokeRect(Rect r, float cornerRadius, float thickness, Color color) { }
        public void Glow(Rect r, float cornerRadius, float spread, Color color) { }
        public void DrawTexture(Texture texture, Rect region, Rect dest, Color tint, float rotationDegrees = 0f) { }
        public void FillRadial(Texture? texture, Rect dest, float amount, bool clockwise, Color tint) { }
        public void DrawText(ReadOnlySpan<char> text, Vector2 topLeft, float pixelSize, Color color) { }
        public void BeginClip(Rect r) { }
        public void EndClip() { }
    }

    [Fact]
    public void CollectButton_WhileCounting_IsDimButOpaque_SoTheScreenBelowDoesNotReadThrough()
    {
        using var host = new GameTestHost();
        var show = Open(host, 20);
        var collect = show.Screen.closeButton!;
        // Paints the whole interface into a recorder and returns the button's colour. The rect is
        // read again for each call, so it matches the current layout.
        Color Face()
        {
            var painter = new FillOf(collect.GameObject.GetComponent<UiRect>()!.Rect);
            host.World.GetOrAddSystem<UiSystem>().Paint(painter);
            Assert.True(painter.Colour.HasValue, "the collect button's face was painted");
            return painter.Colour.Value;
        }
        // Twenty coins take 0.6 s from about 2.15 s, so 2.5 s lies inside the count and 6.4 s lies
        // after the celebration.
        show.StepTo(2.5);
        var counting = Face();
        show.StepTo(6.4);
        var ready = Face();
        Assert.False(show.Screen.isRewarding);
        Assert.Equal(1f, counting.A, 0.01f);
        // Dimness is judged on green relative to the ready button: at a ready green of 0.8, the
        // counting one must stay below 0.48.
        Assert.True(counting.G < 0.6f * ready.G, $"dim while counting (green {counting.G:0.00} against {ready.G:0.00})");
    }

    [Fact]
    public void SecondRewardWhileAnimating_IsDropped()
    {
        using var host = new GameTestHost();
        var show = Open(host, 20);
        show.StepTo(1.0);
        // Comes at 1 s, during the shake. The second amount must neither replace the 20 nor add to
        // it.
        Ui.ShowRewardUI(50);
        show.StepTo(8.0);
        Assert.Equal(20, show.Credited);
        Assert.Equal("20", show.Screen.rewardText!.Text);
    }

    [Fact]
    public void WhileTheRewardIsShown_TheScreenBelowCannotBePressed()
    {
        using var host = new GameTestHost();
        var show = Open(host, 20);
        host.Step();
        var play = Ui.playBtn!.GetComponent<UiRect>()!.Rect;
        // Tries both ways of pressing play, a tap on its centre and Enter, and the game must stay
        // in Prepare after both.
        host.Tap(play.Center);
        host.KeyDown(Key.Enter);
        host.Step();
        host.KeyUp(Key.Enter);
        host.Step();
        Assert.Equal(GameState.Prepare, host.Game.GameState);
        // The blocked input must not have disturbed the reward either, so it is followed to its
        // credit.
        show.StepTo(8.0);
        Assert.Equal(20, show.Credited);
    }
}
