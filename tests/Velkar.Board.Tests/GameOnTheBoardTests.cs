using System.Net.Http.Json;
using System.Text.Json;
using Velkar.Testing;

namespace Velkar.Board.Tests;

[Collection(nameof(GameOnTheBoardTests))]
public sealed class GameOnTheBoardTests : IDisposable
{
    private const string WriteCode = "e2e_write_code_QmX8s2LpZ0aV";
    private const string ReadCode = "e2e_read_code_7TfN1cYw";

    private readonly string dir = Directory.CreateTempSubdirectory("velkar-board-e2e-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public async Task HeadlessGame_PostsItsBest_AndTheBoardListsIt()
    {
        string game = Path.Combine(dir, "game"), report = Path.Combine(dir, "run.json");
        Directory.CreateDirectory(Path.Combine(game, "config"));
        // A player with a name that needs escaping on the way.
        File.WriteAllText(Path.Combine(game, "config", "preferences.json"), """{ "Name": "Ann & <Bo>", "UniqueID": 4242 }""");
        // A headless game plays many times faster than real time, so it uploads faster than any player could.
        using var board = new BoardProcess(Path.Combine(dir, "board"), WriteCode, ReadCode, requestsPerMinute: 10_000);

        // No ads, so no revival waits on a real-time ad load; 5400 frames end the first run and start a second.
        var run = ProgramRun.Start(["--headless", "--autoplay", "--frames", "5400", "--seed", "5", "--data-dir", game, "--report", report,
            "--set", "ads.fillRate=0", "--set", $"leaderboard.baseUrl={board.BaseAddress}", "--set", $"leaderboard.writeCode={WriteCode}"]);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        using var summary = JsonDocument.Parse(File.ReadAllBytes(report));
        int best = summary.RootElement.GetProperty("highScore").GetInt32();
        Assert.True(best > 0, "the autopilot scored nothing");
        // The game quits without waiting for uploads: its best is certain to be sent only once the run that set it ended.
        Assert.True(summary.RootElement.GetProperty("score").GetInt32() < best || summary.RootElement.GetProperty("state").GetString() != "Playing",
            "the game quit during a record run, whose last points may still be unsent: choose another frame count");
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(game, "config", "preferences.json")));
        Assert.Equal(best, prefs.RootElement.GetProperty("HIGHSCORE").GetInt32());

        using var client = new HttpClient { BaseAddress = new Uri(board.BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
        var top = await client.GetFromJsonAsync<BoardEntry[]>($"/lb/{ReadCode}/json") ?? [];
        Assert.Equal([new BoardEntry("Ann & <Bo>#4242", best)], top);
        string page = await client.GetStringAsync("/");
        Assert.Contains($"""<td class="name">Ann &amp; &lt;Bo&gt;<small>#4242</small></td><td class="score">{best:N0}</td>""", page);
        Assert.DoesNotContain(WriteCode, board.Output + run.Output + run.Errors + ReadAll(Path.Combine(game, "data")));
        Assert.DoesNotContain(ReadCode, board.Output);
    }

    private static string ReadAll(string folder) =>
        string.Concat(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(File.ReadAllText));
}
