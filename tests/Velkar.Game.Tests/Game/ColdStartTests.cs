/*
 * Checks that building a GameTestHost gives a test the state of a newly started process, whatever
 * an earlier host left in static fields. The first host plays, dirties counters, clock, layers,
 * settings, preferences and random seed, and is disposed; the second is then compared with the
 * defaults. Other tests rely on this reset, since the game keeps much of its state in statics.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit;
using Velkar.Testing;

namespace Velkar.Game.Tests.Game;

public class ColdStartTests
{
    [Fact]
    public void NewHost_AfterARunThatLeftStateBehind_StartsFromAFreshProcess()
    {
        GameObject firstTemplate;
        GameObject[] firstChasers;
        string firstFolder;
        using (var host = new GameTestHost())
        {
            // What a run, a debug key and a test can leave behind in the process.
            host.PressPlay();
            GameManager.GameCount = 4;
            GameManager.isRestart = true;
            GroundController.naber123 = 7;
            GroundController.currentEnemiesCount = 3;
            Leaderboard.RequestTimeout = TimeSpan.FromMilliseconds(1);
            GameClock.Set(new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc), TimeZoneInfo.FindSystemTimeZoneById("Asia/Tokyo"));
            Layers.Define(20, "Leftover");
            Settings.Current.Set("leftover", "yes");
            Prefs.SetInt("leftover", 1);
            Rng.InitState(99);
            // These references are kept beyond the first host so that the second can be shown to
            // have built new templates and a new folder.
            firstTemplate = GameScene.PlayerTemplate;
            firstChasers = ChaserTemplates.All;
            firstFolder = host.DataFolder;
        }

        // No scene is loaded here, because its objects would fill the static instances that must
        // be null below.
        using var next = new GameTestHost(loadScene: false);

        Assert.Equal((0, false, 0, 0), (GameManager.GameCount, GameManager.isRestart, GroundController.naber123, GroundController.currentEnemiesCount));
        Assert.Null(GameManager.Instance);
        Assert.Null(ScoreManager.Instance);
        Assert.Equal(WebRequest.DefaultTimeout, Leaderboard.RequestTimeout);
        Assert.Equal(TimeZoneInfo.Local, GameClock.Zone);
        // After the reset the clock follows the system time again, and a minute either way allows
        // for the time between the readings.
        Assert.InRange(GameClock.UtcNow, DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        Assert.Equal(-1, Layers.NameToLayer("Leftover"));
        Assert.Null(Settings.Current.Get("leftover"));
        Assert.False(Prefs.HasKey("leftover"));
        Assert.Same(next.Ads, KitServices.Ads);
        Assert.Equal(1, Rng.Seed);
        Assert.NotSame(firstTemplate, GameScene.PlayerTemplate);
        Assert.NotSame(firstChasers, ChaserTemplates.All);
        // Each host has a folder of its own, and the last one's is gone.
        Assert.NotEqual(firstFolder, next.DataFolder);
        Assert.False(Directory.Exists(firstFolder));
        Assert.StartsWith(next.DataFolder, UserPaths.Current.DataDir);
    }
}
