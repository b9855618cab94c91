/*
 * Checks that a best score still waiting to be uploaded goes out when the world shuts down. A
 * loopback server records request paths: stepping the host brings the first upload, and a second
 * gain right after it is left for Shutdown to send.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

public sealed class UploadBeforeQuitTests
{
    [Fact]
    public void Shutdown_WithABestHeldBackByTheSpacing_SendsItWhileTheSceneIsStillThere()
    {
        using var server = new LoopbackHttpServer();
        var settings = new Settings();
        settings.Set(Leaderboard.BaseAddressKey, server.BaseAddress);
        settings.Set(Leaderboard.WriteCodeKey, "code_1");
        using var host = new GameTestHost(settings: settings);
        host.World.AddSystem(new UploadBeforeQuit());
        host.Step();
        var score = ScoreManager.Instance!;
        score.AddScore(5);
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (server.Paths.Count == 0 && DateTime.UtcNow < deadline)
        {
            host.Step();
            Thread.Sleep(2);
        }
        score.AddScore(5);
        host.Step();

        // As the window's last frame does: the world shuts down, its objects go with it.
        host.World.Shutdown();
        // Nothing steps or waits after Shutdown, so the request must have arrived by its return; 5
        // + 5 gives the /10.
        Assert.Equal(2, server.Paths.Count);
        Assert.EndsWith("/10", server.Paths[1]);
    }
}
