/*
 * Checks that LoadCollections adds no scene collection during play or at game over, and exactly
 * one after a restart.
 */
using Velkar.Testing;

namespace Velkar.Desktop.Tests.Soak;

public sealed class LoadCollectionsTests
{
    [Fact]
    public void Collections_ComeAtStartAndOnTheFrameOfEachRestart_NeverDuringPlay()
    {
        using var host = new GameTestHost(seed: 3);
        var collections = new LoadCollections();
        host.World.AddSystem(collections);
        host.Step(3);
        // Taken after the start's frames, so the last assertion sees only later full collections;
        // the count is for the whole process.
        int fullAfterStart = GC.CollectionCount(GC.MaxGeneration);

        host.PressPlay();
        host.StepSeconds(5f);
        Assert.Equal(0, collections.SceneCollections);

        host.Game.GameOver();
        host.StepSeconds(3f);
        Assert.Equal(0, collections.SceneCollections);
        host.Game.RestartGame(0f);
        host.StepSeconds(1f);
        Assert.Equal(1, collections.SceneCollections);
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullAfterStart);
    }
}
