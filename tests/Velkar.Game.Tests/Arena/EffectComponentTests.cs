/*
 * Checks two timed components by stepping a simulated clock: a changer that flashes two lights in
 * turn, and a timer that destroys its own object. Each test opens a TestHost, builds bare objects
 * under it, steps in small slices and reads the components' state in between. LightPair supplies
 * the two-light object for the flashing tests, while the timer test builds its own.
 */
using Velkar.Engine;
using Velkar.Testing;

namespace Velkar.Game.Tests.Arena;

public class EffectComponentTests
{
    /// <summary>A blue and a red light on one object, ready for the changer.</summary>
    private static PoliceLightChanger LightPair(float flashDuration)
    {
        var o = new GameObject("Lights");
        var blue = o.CreateChild("blue").AddComponent<Light>(l => l.Color = Color.Blue);
        var red = o.CreateChild("red").AddComponent<Light>(l =>
        {
            l.Color = Color.Red;
            l.Enabled = false;
        });
        return o.AddComponent<PoliceLightChanger>(c =>
        {
            // Blue sits at index 0 and is the light the tests expect to flash first.
            c.lights = [blue, red];
            c.flashDuration = flashDuration;
        });
    }

    [Fact]
    public void PoliceLight_FadesUpHoldsAndFadesOut_ThenTheOtherLightDoesTheSame()
    {
        using var host = new TestHost();
        var c = LightPair(0.4f);
        const float dt = 0.01f;
        // 1.5 at 2 / 0.4 per second takes 0.3 s; then 0.5 s at full, 0.3 s down.
        host.StepSeconds(0.2f, dt);
        Assert.True(c.lights[0].Enabled);
        Assert.InRange(c.lights[0].Intensity, 0.9f, 1.1f);
        Assert.False(c.lights[1].Enabled);
        host.StepSeconds(0.4f, dt);
        Assert.Equal(1.5f, c.lights[0].Intensity, 4);
        // The clock now reads 1.15 s, just past blue's 0.3 + 0.5 + 0.3 = 1.1 s, so red has taken
        // over. Another 1.1 s brings it to 2.25 s, past the end of red's turn.
        host.StepSeconds(0.55f, dt);
        Assert.False(c.lights[0].Enabled);
        Assert.Equal(0f, c.lights[0].Intensity);
        Assert.True(c.lights[1].Enabled);
        host.StepSeconds(1.1f, dt);
        Assert.True(c.lights[0].Enabled, "the blue light comes back after the red one");
    }

    [Fact]
    public void PoliceLight_WithNoFlashTime_JumpsStraightToFull()
    {
        using var host = new TestHost();
        var c = LightPair(0f);
        host.Step();
        Assert.Equal(1.5f, c.lights[0].Intensity, 4);
    }

    [Fact]
    public void AutoDestroy_CountsFromItsFirstRun_EvenWhenEnabledLate()
    {
        using var host = new TestHost();
        var early = new GameObject("early");
        early.AddComponent<AutoDestroy>(a => a.destroyTime = 1f);
        var late = new GameObject("late");
        var lateTimer = late.AddComponent<AutoDestroy>(a =>
        {
            a.destroyTime = 1f;
            a.Enabled = false;
        });
        host.StepSeconds(1.5f, 0.05f);
        Assert.True(early.IsDestroyed);
        Assert.False(late.IsDestroyed, "a disabled timer has not started");

        lateTimer.Enabled = true;
        host.StepSeconds(0.5f, 0.05f);
        lateTimer.Enabled = false;
        lateTimer.Enabled = true; // enabling again does not restart the count
        // The late timer has now run 0.5 + 0.6 = 1.1 s since it was first enabled, over its 1 s.
        // Had the toggle restarted it, only 0.6 s would count and the object would survive.
        host.StepSeconds(0.6f, 0.05f);
        Assert.True(late.IsDestroyed);
    }
}
