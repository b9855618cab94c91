/*
 * Opens the leaderboard view in a headless game and checks the alert it ends in: a real board's
 * top ten, an empty board, a failing server, or no usable read code. Host builds a game whose
 * settings point at the server under test, and OpenLeaderboard steps it until the alert is up. The
 * last tests call Leaderboard.ParseTop directly with answers that no server has to send.
 */
using Velkar.Engine;
using Velkar.Game;
using Velkar.Kit.Dialogs;
using Velkar.Testing;

namespace Velkar.Board.Tests;

/// <summary>The game's leaderboard view against the real board, and against boards that fail.</summary>
[Collection(nameof(GameLeaderboardViewTests))]
public sealed class GameLeaderboardViewTests
{
    /// <summary>
    /// A null readCode leaves the key unset, which is not the same as an empty code.
    /// OpenLeaderboard counts on a UIManager being there after the two frames stepped here.
    /// </summary>
    private static GameTestHost Host(string baseAddress, string? readCode)
    {
        var settings = new Settings();
        settings.Set(Leaderboard.BaseAddressKey, baseAddress);
        if (readCode is not null) settings.Set(Leaderboard.ReadCodeKey, readCode);
        var host = new GameTestHost(settings: settings);
        host.Step(2);
        return host;
    }

    /// <summary>Opens the leaderboard and steps frames (real time passing for the server) until an alert is up.</summary>
    private static AlertDialog OpenLeaderboard(GameTestHost host)
    {
        var ui = EngineObject.FindObjectOfType<UIManager>()!;
        ui.ShowLeaderboardUI();
        ui.ShowLeaderboardUI(); // a second press while loading opens no second view
        // The limit is in real time, because the answer comes over a real socket while frames are
        // stepped as fast as they can run.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline)
        {
            host.Step();
            if (EngineObject.FindObjectOfType<AlertDialog>() is { } alert) return alert;
            // Gives the server and the request time to work between frames.
            Thread.Sleep(2);
        }
        throw new TimeoutException("No leaderboard view opened.");
    }

    [Fact]
    public void LeaderboardView_WithAReadCode_ShowsTheBoardsTopTen()
    {
        using var board = new BoardHost();
        // Driver i scores i * 100, so twelve drivers reach 100 to 1,200. The top ten run from
        // Driver 12 down to Driver 3, whose 300 is the last line.
        for (int i = 1; i <= 12; i++) board.Get($"/lb/{BoardHost.WriteCode}/add/{Leaderboard.EscapeName($"Driver {i}#{i}")}/{i * 100}").Dispose();
        using var host = Host(board.BaseAddress, BoardHost.ReadCode);

        var alert = OpenLeaderboard(host);

        Assert.Equal(UIManager.WebBoardTitle, alert.Title);
        var lines = alert.Message.Split('\n');
        Assert.Equal(Leaderboard.TopCount, lines.Length);
        Assert.Equal(("1. Driver 12#12  1,200", "10. Driver 3#3  300"), (lines[0], lines[^1]));
        // A second view opened by the doubled press could come up a little later, so a few more
        // frames pass before counting.
        host.Step(3);
        Assert.Single(EngineObject.FindObjectsOfType<AlertDialog>());
    }

    [Fact]
    public void LeaderboardView_OfAnEmptyBoard_SaysSo()
    {
        using var board = new BoardHost();
        using var host = Host(board.BaseAddress, BoardHost.ReadCode);

        var alert = OpenLeaderboard(host);

        Assert.Equal((UIManager.WebBoardTitle, "No scores yet."), (alert.Title, alert.Message));
    }

    [Theory]
    [InlineData(ServerBehaviour.Error500)]
    [InlineData(ServerBehaviour.Garbage)]
    [InlineData(ServerBehaviour.CloseAtOnce)]
    [InlineData(ServerBehaviour.Ok)] // answers "OK", which is no board
    public void LeaderboardView_OfABoardThatFails_SaysItCannotBeReached(ServerBehaviour behaviour)
    {
        using var server = new LoopbackHttpServer(behaviour);
        using var host = Host(server.BaseAddress, "some_read_code");

        var alert = OpenLeaderboard(host);

        Assert.Equal(("", UIManager.WebBoardUnreachable), (alert.Title, alert.Message));
        // Exactly one request: neither the second press nor the failure makes the game ask again.
        Assert.Equal(["/lb/some_read_code/json?top=10"], server.Paths);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("bad/../code")]
    public void LeaderboardView_WithoutAUsableReadCode_IsTheGameServicesAndAsksNothing(string? readCode)
    {
        using var server = new LoopbackHttpServer();
        using var host = Host(server.BaseAddress, readCode);

        Assert.Equal(UIManager.LeaderboardNotSignedIn, OpenLeaderboard(host).Message);
        // The server is there only to prove that it was not called. The second row's code holds
        // slashes and dots that would change the request path.
        Assert.Empty(server.Paths);
    }

    /// <summary>
    /// One bad entry spoils the whole answer; it is not skipped. The score must be a JSON number
    /// that is whole and fits an int, so "1", 1.5 and 99999999999 all fail. The last row lacks its
    /// closing bracket.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("OK")]
    [InlineData("{}")]
    [InlineData("[1, 2]")]
    [InlineData("""[{"name": "Max"}]""")]
    [InlineData("""[{"name": 7, "score": 1}]""")]
    [InlineData("""[{"name": "Max", "score": "1"}]""")]
    [InlineData("""[{"name": "Max", "score": 1.5}]""")]
    [InlineData("""[{"name": "Max", "score": 99999999999}]""")]
    [InlineData("""[{"name": "Max", "score": 1}""")]
    public void BoardAnswer_ThatIsNotAListOfNamesAndScores_IsNoBoard(string answer) => Assert.Null(Leaderboard.ParseTop(answer));

    [Fact]
    public void BoardAnswer_IsCutToTheTopTen_WithLongNamesShortened()
    {
        // Fifteen entries with scores from 100 down to 86, names of 60 characters and an extra
        // property that must be ignored. With $$ only double braces are filled in, so the JSON
        // keeps its single ones.
        string answer = "[" + string.Join(",", Enumerable.Range(0, 15).Select(i => $$"""{"name": "{{new string('n', 60)}}", "score": {{100 - i}}, "extra": true}""")) + "]";

        var top = Leaderboard.ParseTop(answer);

        Assert.NotNull(top);
        Assert.Equal(Leaderboard.TopCount, top.Count);
        // The ellipsis comes on top of MaxShownNameLength, so a shortened name is one character
        // longer than that.
        Assert.Equal((new string('n', Leaderboard.MaxShownNameLength) + "…", 100), top[0]);
    }
}
