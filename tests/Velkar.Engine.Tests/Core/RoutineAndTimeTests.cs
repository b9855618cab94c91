/*
 * Checks how routines wait, resume and stop, and how frame time turns into fixed steps. Each test
 * attaches a Host behaviour, which owns the routines and counts its fixed steps, then drives time
 * with host.Step using chosen frame lengths. Routines record their progress in lists or counters,
 * so the tests can tell what ran at the start and what ran in a later frame. The expected numbers
 * come from frames multiplied by length and, for game time, by the time scale.
 */
using System.Collections;
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Engine.Tests.Core;

public class RoutineAndTimeTests
{
    private sealed class Host : Behaviour
    {
        public int fixedSteps;
        protected internal override void FixedUpdate() => fixedSteps++;
    }

    /// <summary>
    /// Yields whatever wait it is given and stamps both sides with the frame number, so a test can
    /// tell in which frame it resumed.
    /// </summary>
    private static IEnumerator Waits(List<string> log, object wait, string label)
    {
        log.Add($"{label}:begin@{Time.FrameCount}");
        yield return wait;
        log.Add($"{label}:end@{Time.FrameCount}");
    }

    [Fact]
    public void Routine_Started_RunsToItsFirstWaitAtOnceAndWaitsOneFrameOnNull()
    {
        using var host = new TestHost();
        var b = new GameObject().AddComponent<Host>();
        var log = new List<string>();
        b.StartRoutine(Waits(log, null!, "frame"));
        // Logged before any step, so StartRoutine itself runs the routine to its first yield.
        Assert.Equal(new[] { "frame:begin@0" }, log);
        host.Step(1);
        Assert.Equal("frame:end@1", log[1]);
    }

    [Fact]
    public void Waits_UnderATimeScale_GameSecondsFollowItRealSecondsDoNot()
    {
        using var host = new TestHost();
        var b = new GameObject().AddComponent<Host>();
        var log = new List<string>();
        Time.TimeScale = 0.5f;
        b.StartRoutine(Waits(log, new WaitSeconds(1f), "game"));
        b.StartRoutine(Waits(log, new WaitRealSeconds(1f), "real"));
        // 60 frames of 1/60 s are 1 s of real time but only 0.5 s of game time at half scale.
        host.Step(60, 1f / 60f);
        Assert.Contains(log, l => l.StartsWith("real:end"));
        Assert.DoesNotContain(log, l => l.StartsWith("game:end"));
        // 121 frames in all give about 1.008 s of game time; the extra frame keeps rounding from
        // leaving the wait just short.
        host.Step(61, 1f / 60f);
        Assert.Contains(log, l => l.StartsWith("game:end"));
    }

    [Fact]
    public void WaitObject_Reused_StartsItsWaitEachTimeItIsYielded()
    {
        using var host = new TestHost();
        var b = new GameObject().AddComponent<Host>();
        // One object is yielded four times, so its wait must start afresh at each yield. Otherwise
        // the later waits would end too early.
        var wait = new WaitSeconds(0.5f);
        var ticks = new List<float>();
        b.StartRoutine(Loop());
        // Each wait of 0.5 s takes 25 frames of 0.02 s, so four waits fill the 100 frames.
        host.Step(100, 0.02f);
        Assert.Equal(new[] { 0.5f, 1.0f, 1.5f, 2.0f }, ticks.Select(t => MathF.Round(t, 2)));

        IEnumerator Loop()
        {
            for (int i = 0; i < 4; i++)
            {
                yield return wait;
                ticks.Add(Time.TimeSinceStart);
            }
        }
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("handle")]
    public void RoutineStops_WhenItsBehaviourStopsRunning_OrItsHandleIsStopped(string how)
    {
        using var host = new TestHost();
        var b = new GameObject().AddComponent<Host>();
        int steps = 0;
        var handle = b.StartRoutine(Count());
        host.Step(2);
        switch (how)
        {
            case "disable": b.Enabled = false; break;
            case "deactivate": b.GameObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(b.GameObject); break;
            case "handle": b.StopRoutine(handle); break;
        }
        // Taken after the stop, so any later growth means the routine was still being run.
        int before = steps;
        host.Step(5);
        Assert.Equal(before, steps);
        Assert.False(handle.IsRunning);
        if (how == "disable")
        {
            // Enabling again does not bring a stopped routine back.
            b.Enabled = true;
            host.Step(2);
            Assert.Equal(before, steps);
        }

        IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Routine_WaitingOnAnother_ResumesWhenItFinishes()
    {
        using var host = new TestHost();
        var b = new GameObject().AddComponent<Host>();
        var log = new List<string>();
        b.StartRoutine(Outer());
        // Runs 0.5 s, well past the inner wait of 0.1 s.
        host.Step(10, 0.05f);
        Assert.Equal(new[] { "outer", "inner", "inner-done", "outer-done" }, log);

        IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an enumerator runs it as a nested routine, and the outer one continues only
            // after its last line.
            yield return Inner();
            log.Add("outer-done");
        }

        IEnumerator Inner()
        {
            log.Add("inner");
            yield return new WaitSeconds(0.1f);
            log.Add("inner-done");
        }
    }

    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void FixedStepsFollowTheTimeScale(float scale, int expectedSteps)
    {
        using var host = new TestHost();
        var b = new GameObject().AddComponent<Host>();
        Time.TimeScale = scale;
        // 1 s of frames at scale 0.5 is 0.5 s of game time, or 25 fixed steps of 0.02 s. Scale 0
        // gives none, while unscaled time still reaches 1 s.
        host.Step(100, 0.01f);
        Assert.Equal(expectedSteps, b.fixedSteps);
        Assert.Equal(1f, Time.UnscaledTime, 3);
    }

    [Fact]
    public void FrameTime_AfterAStall_IsCappedSoFewFixedStepsRun()
    {
        using var host = new TestHost();
        var b = new GameObject().AddComponent<Host>();
        // Without the cap, a 5 s frame would owe 250 fixed steps of 0.02 s.
        host.Step(1, 5f);
        // The small addend keeps a quotient that lands just under a whole number from being cut
        // down by one.
        Assert.Equal((int)(Time.MaximumDeltaTime / Time.FixedDeltaTime + 1e-3f), b.fixedSteps);
        Assert.Equal(Time.MaximumDeltaTime, Time.DeltaTime, 5);
    }
}
