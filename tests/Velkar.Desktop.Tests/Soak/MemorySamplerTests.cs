using Velkar.Desktop.Soak;
using Velkar.Testing;

namespace Velkar.Desktop.Tests.Soak;

public sealed class MemorySamplerTests
{
    [Fact]
    public void SettledSamples_MinuteJustAfterALoad_WaitsUntilTheSceneHasSettled()
    {
        using var host = new GameTestHost(seed: 3);
        var sampler = new MemorySampler();
        host.World.AddSystem(sampler);

        // Minute 0 falls on the start's load; a restart comes some ten seconds before minute 1; minute 2 is well into its scene.
        host.StepSeconds(40f);
        host.PressPlay();
        host.StepSeconds(5f);
        host.Game.GameOver();
        host.StepSeconds(3f);
        host.Game.RestartGame(0f);
        host.StepSeconds(82f);

        Assert.Equal([0, 1, 2], sampler.Samples.Select(s => s.Minute));
        Assert.InRange(sampler.Samples[1].SecondsSinceSceneLoad, 5, MemorySampler.SettleSeconds - 1);
        Assert.Equal([0, 1, 2], sampler.SettledSamples.Select(s => s.Minute));
        // Minutes 0 and 1 are read again as soon as their scene has settled; minute 2's own reading serves.
        for (int m = 0; m < 2; m++) Assert.InRange(sampler.SettledSamples[m].SecondsSinceSceneLoad, MemorySampler.SettleSeconds, MemorySampler.SettleSeconds + 0.1);
        Assert.Same(sampler.Samples[2], sampler.SettledSamples[2]);
        Assert.Equal(5, sampler.Readings);
    }
}
