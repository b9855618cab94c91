/*
 * Starts the real program as a separate process with various options and checks its exit code, its
 * error output and the files it leaves: the report, the preferences and the player's profile. Each
 * test case gets its own temporary folder, and Fill puts paths inside it into the theory's
 * arguments. Bad options must end the program before a run starts; good ones must yield a report
 * that agrees with what was saved. The last test needs a display, the others run headless or stop
 * early.
 */
using System.Globalization;
using System.Text.Json;
using Velkar.Game;
using Velkar.Kit.GameService;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

[Collection(nameof(CommandLineTests))]
public sealed class CommandLineTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-cli-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The arguments with {dir} (a folder), {file} (a plain file) and {data} (a fresh data folder) filled in.</summary>
    private string[] Fill(string[] args)
    {
        // The plain file and the folder are really created, while {data} is only a path. The check
        // that no run started relies on that folder not being made here.
        string file = Path.Combine(dir, "a-file.txt");
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(Path.Combine(dir, "a-folder"));
        return args.Select(a => a.Replace("{dir}", Path.Combine(dir, "a-folder")).Replace("{file}", file).Replace("{data}", Path.Combine(dir, "data"))).ToArray();
    }

    /// <summary>
    /// The first value is the text the error line must contain, the rest are the program's
    /// arguments. The rows cover a path of the wrong kind, a parent that is a plain file, a
    /// trailing slash that names a folder, an empty name, and options that do not suit a headless
    /// or a window run. The /proc rows count on Linux, where nobody can create files there.
    /// </summary>
    [Theory]
    [InlineData("is a file, not a folder", "--headless", "--frames", "1", "--data-dir", "{file}")]
    [InlineData("is a file, not a folder", "--headless", "--frames", "1", "--data-dir", "{file}/deeper")]
    [InlineData("cannot be written", "--headless", "--frames", "1", "--data-dir", "/proc/velkar-data")]
    [InlineData("--data-dir needs a folder name", "--headless", "--frames", "1", "--data-dir", "")]
    [InlineData("is a folder, not a file", "--headless", "--frames", "1", "--data-dir", "{data}", "--report", "{dir}")]
    [InlineData("is a folder, not a file", "--headless", "--frames", "1", "--data-dir", "{data}", "--report", "{data}/reports/")]
    [InlineData("is a file, not a folder", "--headless", "--frames", "1", "--data-dir", "{data}", "--report", "{file}/run.json")]
    [InlineData("cannot be written", "--headless", "--frames", "1", "--data-dir", "{data}", "--report", "/proc/velkar-run.json")]
    [InlineData("--report needs a file name", "--headless", "--frames", "1", "--data-dir", "{data}", "--report", "")]
    [InlineData("is a folder, not a file", "--frames", "1", "--data-dir", "{data}", "--screenshot", "{dir}")]
    [InlineData("--screenshot needs a window", "--headless", "--frames", "1", "--data-dir", "{data}", "--screenshot", "{dir}/shot.png")]
    [InlineData("--fullscreen needs a window", "--headless", "--frames", "1", "--data-dir", "{data}", "--fullscreen")]
    [InlineData("--dt sets the frame time of a headless run", "--frames", "1", "--data-dir", "{data}", "--dt", "0.02")]
    [InlineData("--powerup needs speed, shield, score or destroy-all", "--headless", "--frames", "1", "--data-dir", "{data}", "--powerup", "magnet")]
    public void BadOptionsAndOutputPaths_AreRefusedBeforeTheRun_WithOneLine_AndExit2(string says, params string[] args)
    {
        var run = ProgramRun.Start(Fill(args));

        Assert.True(run.ExitCode == 2, $"exit code {run.ExitCode}\n{run.Errors}");
        // Dropping empty entries removes the piece after the final line break, so one printed line
        // counts as one.
        string line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(says, line);
        // Lines of a .NET stack trace begin this way, so this shows that the user sees a message
        // and no exception dump.
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
        // A run that had started would have made its config folder under the data folder.
        Assert.False(Directory.Exists(Path.Combine(dir, "data", "config")), "the run started");
    }

    [Fact]
    public void UserFoldersThatCannotBeWritten_DoNotStopTheGame_AndEachIsSaidOnce()
    {
        // A folder cannot be created beneath a plain file, so every write to the user folders
        // fails, even for a user with full rights.
        string file = Path.Combine(dir, "a-file");
        File.WriteAllText(file, "the user folders are under this file");
        // No --data-dir is given here, so the program has to fall back on the folders named by
        // these variables.
        var run = ProgramRun.Start(["--headless", "--autoplay", "--frames", "300"], new Dictionary<string, string?>
        {
            ["HOME"] = dir, ["XDG_CONFIG_HOME"] = file, ["XDG_DATA_HOME"] = file, ["XDG_CACHE_HOME"] = file,
        });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        Assert.DoesNotContain("   at ", run.Errors + run.Output);
        // The log and the preferences each complain once, however often writing is tried during
        // the 300 frames.
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("The log cannot be written"));
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("Preferences cannot be saved"));
    }

    [Fact]
    public void HeadlessRun_WritesItsReport_IntoAFolderItCreates()
    {
        // Neither reports nor new exists yet, so the program has to create both levels.
        string report = Path.Combine(dir, "reports", "new", "run.json");
        var run = ProgramRun.Start(["--headless", "--frames", "30", "--data-dir", Path.Combine(dir, "data"), "--report", report]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(30, json.RootElement.GetProperty("frames").GetInt32());
        // Nobody plays without --autoplay, so no achievement is earned, but the list must still be
        // there and be empty.
        Assert.Equal(0, json.RootElement.GetProperty("achievements").GetArrayLength());
    }

    /// <summary>
    /// Both rows play thirty seconds of game time: 1800 frames at 1/60 s and 600 frames at 0.05 s.
    /// Only the frame time differs, so it alone decides between high and low.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, "high")]
    [InlineData(0.05f, "low")]
    public void HeadlessAutoplay_ThirtySecondsOfAFirstRun_ReportsTheLevelItsFrameRateEarned(float dt, string quality)
    {
        string report = Path.Combine(dir, "quality.json"), data = Path.Combine(dir, "data");
        // Rounded rather than cut off, as the float division may land just below the whole number
        // and lose a frame.
        int frames = (int)MathF.Round(30f / dt);
        // The invariant culture keeps the decimal point whatever the machine's language, and R
        // writes enough digits to read the same float back.
        var run = ProgramRun.Start(["--headless", "--autoplay", "--seed", "3", "--dt", dt.ToString("R", CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data, "--report", report]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        Assert.Equal(quality, root.GetProperty("quality").GetString());
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        // A low-performance alert was answered: the game did not stay all but stopped behind it.
        Assert.True(root.GetProperty("gameTime").GetDouble() > 25.0, $"game time {root.GetProperty("gameTime")}");
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "config", "preferences.json")));
        // The preference must be saved as 1 at either frame rate, so it records that the
        // measurement ran and not which level it chose.
        Assert.Equal(1, prefs.RootElement.GetProperty("ranOptimization").GetInt32());
    }

    [Fact]
    public void AutoplayWithADemoPowerup_ReportsTheRewardsAndThePowerup_AndTheStoredBalance()
    {
        string report = Path.Combine(dir, "rewards.json"), data = Path.Combine(dir, "data");
        // The autopilot takes the fresh player's daily reward (about 7 s), plays, and 8 s in the power-up starts.
        var run = ProgramRun.Start(["--headless", "--autoplay", "--seed", "3", "--frames", "1200", "--powerup", "destroy-all", "--data-dir", data, "--report", report]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var root = json.RootElement;
        Assert.Equal(0, root.GetProperty("exceptions").GetInt32());
        Assert.Equal(1, root.GetProperty("powerups").GetProperty("DestroyEnemies").GetInt32());
        // Counts the kinds of pickup listed in the report, not how many were collected.
        Assert.Equal(6, root.GetProperty("pickups").EnumerateObject().Count());
        int coins = root.GetProperty("coins").GetInt32();
        // A range, as the exact number depends on what the autopilot collects; the check below
        // then ties it to the saved balance.
        Assert.InRange(coins, 20, 60);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "config", "preferences.json")));
        Assert.Equal(coins, prefs.RootElement.GetProperty("TAVOR_COINS").GetInt32());
        // Signed in at start: the first points unlock the first achievement on the local profile.
        var achievements = root.GetProperty("achievements").EnumerateArray().Select(a => a.GetString()).ToList();
        Assert.Contains(AchievementUnlocker.FirstTimeAchievementName, achievements);
        using var profile = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "data", ProfileStore.FileName)));
        // Compares names and order, so the report and the saved profile must list the same
        // achievements in the same sequence.
        Assert.Equal(achievements, profile.RootElement.GetProperty("achievements").EnumerateObject().Select(a => a.Name));
    }

    [DisplayFact]
    public void WindowRun_WritesItsReport_Too()
    {
        string report = Path.Combine(dir, "window-run.json");
        // Without --headless the program opens its window.
        var run = ProgramRun.Start(["--frames", "20", "--data-dir", Path.Combine(dir, "data"), "--report", report, "--no-splash"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        Assert.Equal(20, json.RootElement.GetProperty("frames").GetInt32());
        // With no autopilot and no input nothing starts the run, so after twenty frames the game
        // is still waiting in Prepare.
        Assert.Equal("Prepare", json.RootElement.GetProperty("state").GetString());
    }
}
