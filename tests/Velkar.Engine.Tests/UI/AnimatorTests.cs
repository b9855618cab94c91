/*
 * Exercises UiAnimator, a state machine for UI elements whose states play motions and whose
 * triggers choose the next state, together with the Easing curves. Most tests build the same
 * reward button, set a trigger or call Play, step the host and then read the state, alpha, offset
 * or scale. A trigger takes effect on a step, so the assertions come after one.
 */
using System.Numerics;
using Velkar.Engine.UI;
using Velkar.Testing;

namespace Velkar.Engine.Tests.UI;

public class AnimatorTests
{
    /// <summary>A reward button that slides in on "activate", slides out on "deactivate", and pulses once on "Reward".</summary>
    private static UiAnimator RewardButton(GameObject parent)
    {
        // 200 by 100 units at the centre of the 1280 by 720 window covers x 540 to 740 and y 310
        // to 410, so a tap at (640, 360) hits its middle.
        var button = UiBuild.Button(parent, "reward", "GRAB").At(new Vector2(0.5f), Vector2.Zero, new Vector2(200f, 100f));
        return button.GameObject.AddComponent<UiAnimator>()
            .AddState("Hidden", UiMotion.Still(0f))
            .AddState("Shown", UiMotion.SlideIn(new Vector2(0f, -100f), 0.5f))
            .AddState("Gone", UiMotion.SlideOut(new Vector2(0f, -100f), 0.25f))
            .AddState("Pulse", UiMotion.Pulse(1.5f, 0.4f), next: "Shown")
            .AddTransition("activate", "Shown", from: "Hidden")
            .AddTransition("activate", "Shown", from: "Gone")
            .AddTransition("deactivate", "Gone", from: "Shown")
            .AddTransition("Reward", "Pulse");
    }

    [Fact]
    public void Triggers_Set_MoveBetweenStatesWithTweensEndingOnTheirValues()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        var animator = RewardButton(canvas.GameObject);
        var rect = animator.GetComponent<UiRect>()!;
        Assert.True(animator.IsInState("Hidden"));
        Assert.Equal(0f, animator.Alpha);

        animator.SetTrigger("activate");
        host.Step();
        Assert.True(animator.IsInState("Shown"));
        Assert.True(animator.IsPlaying);
        // One frame into the 0.5 s slide the alpha must be strictly between its ends, which shows
        // that the tween neither waits a frame nor jumps to its end.
        Assert.InRange(animator.Alpha, 0.01f, 0.99f);

        host.StepSeconds(0.5f);
        Assert.False(animator.IsPlaying);
        // Exact equality is meant: a finished tween has to land on its end value, with no
        // remainder from the last frame's time.
        Assert.Equal(1f, animator.Alpha);
        Assert.Equal(Vector2.Zero, animator.Offset);
        Assert.Equal(new Rect(540f, 310f, 200f, 100f), rect.Rect);

        animator.SetTrigger("deactivate");
        host.StepSeconds(0.25f);
        Assert.True(animator.IsInState("Gone"));
        Assert.Equal(0f, animator.Alpha);
        Assert.Equal(new Vector2(0f, -100f), animator.Offset);
    }

    [Fact]
    public void Triggers_UnusedOrRepeated_AreDroppedOrDoNotRestart()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        var animator = RewardButton(canvas.GameObject);

        // "deactivate" has no way out of Hidden: dropped, so it cannot fire later from Shown.
        animator.SetTrigger("deactivate");
        host.Step();
        animator.SetTrigger("activate");
        host.StepSeconds(0.3f);
        Assert.True(animator.IsInState("Shown"));

        // Fired every frame, as the menu does: the slide-in still runs to its end once.
        for (int i = 0; i < 30; i++)
        {
            animator.SetTrigger("activate");
            host.Step();
        }
        // No "activate" transition leaves Shown, so the repeats change nothing. Had each one
        // restarted the slide, the animator would still be playing after the last step.
        Assert.True(animator.IsInState("Shown"));
        Assert.False(animator.IsPlaying);
    }

    [Fact]
    public void OneShotState_Finished_MovesOnToItsFollowUp()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        var animator = RewardButton(canvas.GameObject);
        animator.Play("Shown");
        animator.SetTrigger("Reward");
        host.StepSeconds(0.2f);
        Assert.True(animator.IsInState("Pulse"));
        // 0.2 s is the middle of the 0.4 s pulse, where the scale peaks at 1.5.
        Assert.Equal(1.5f, animator.Scale.X, 2);
        // Brings the total to 0.45 s, past the end of the pulse, so its follow-up state takes over
        // without a trigger.
        host.StepSeconds(0.25f);
        Assert.True(animator.IsInState("Shown"));
        Assert.Equal(Vector2.One, animator.Scale);
    }

    [Fact]
    public void Animations_UnderATimeScale_RunInRealTimeUnlessAskedOtherwise()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        var real = RewardButton(canvas.GameObject);
        var scaled = RewardButton(canvas.GameObject);
        scaled.UseUnscaledTime = false;
        // At this scale the 0.6 s below count as only 0.0006 s for the animator on scaled time,
        // while the other one gets past its 0.5 s slide.
        Time.TimeScale = 0.001f;
        real.SetTrigger("activate");
        scaled.SetTrigger("activate");
        host.StepSeconds(0.6f);
        Assert.False(real.IsPlaying);
        Assert.True(scaled.IsPlaying);
    }

    [Fact]
    public void Animator_ReenabledOrFadedOut_StartsFromDefaultOrLetsThePointerThrough()
    {
        using var host = new TestHost();
        var canvas = UiBuild.Canvas("menu");
        var animator = RewardButton(canvas.GameObject);
        int clicks = 0;
        animator.GetComponent<UiButton>()!.OnClick.AddListener(() => clicks++);

        // Hidden holds alpha 0, so the tap is not taken by the button and the pointer does not
        // count as over the UI.
        host.Tap(new Vector2(640f, 360f));
        Assert.Equal(0, clicks);
        Assert.False(host.World.Input.PointerOverUi);

        animator.Play("Shown");
        host.StepSeconds(0.5f);
        host.Tap(new Vector2(640f, 360f));
        Assert.Equal(1, clicks);

        // Switching the object off and on drops the current state, Shown, and starts again from
        // Hidden, the state added first.
        animator.GameObject.SetActive(false);
        animator.GameObject.SetActive(true);
        Assert.True(animator.IsInState("Hidden"));
    }

    /// <summary>
    /// Expected values follow from the formulas: InOutQuad at 0.25 is 2 × 0.25² = 0.125, and
    /// OutCubic at 0.5 is 1 - 0.5³ = 0.875. Bump rises to 1 halfway and returns to 0. The row with
    /// t = 2 shows that t is clamped to 1, since unclamped OutQuad would give 0.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutSine, 0.5f, 0.5f)]
    [InlineData(Ease.Bump, 0.5f, 1f)]
    [InlineData(Ease.Bump, 1f, 0f)]
    [InlineData(Ease.OutBack, 1f, 1f)]
    [InlineData(Ease.OutQuad, 2f, 1f)]
    public void EasingCurves(Ease ease, float t, float expected) => Assert.Equal(expected, Easing.Apply(ease, t), 4);
}
