/*
 * Runs the leaderboard server inside a BoardHost and checks it over HTTP: uploads through the add
 * path, the JSON read path, the HTML page, refusals and the log. xUnit builds a new instance of
 * this class for each test case, so every case starts with its own empty board, which Dispose
 * closes. Most tests upload with Add, which returns only the status, and then read back through
 * ReadTop or straight from board.Store. The BadRequests table feeds one theory that checks the
 * status, the reason and that nothing was stored.
 */
using System.Net;
using System.Text.RegularExpressions;
using Velkar.Game;

namespace Velkar.Board.Tests;

[Collection(nameof(BoardServerTests))]
public sealed partial class BoardServerTests : IDisposable
{
    private readonly BoardHost board = new();

    public void Dispose() => board.Dispose();

    /// <summary>
    /// The name goes into the path as it is, so callers must escape it first: a raw # would start a
    /// URL fragment and cut off the score. The score is a string so that tests can also send values
    /// that are no number.
    /// </summary>
    private HttpStatusCode Add(string escapedName, string score, string code = BoardHost.WriteCode)
    {
        using var response = board.Get($"/lb/{code}/add/{escapedName}/{score}");
        return response.StatusCode;
    }

    /// <summary>Names escaped by the game's own escaping come back as the player typed them.</summary>
    [Theory]
    [InlineData("Max")]
    [InlineData("Ann Lee")]
    [InlineData("a/b\\c")]
    [InlineData("50% + 50% = 100%")]
    [InlineData("x?y&z=1#")]
    [InlineData("Zoë Ærø 東京")]
    [InlineData("🚗💨 drift")]
    [InlineData("<script>alert(1)</script>")]
    [InlineData("Robert'); DROP TABLE scores;--")]
    [InlineData("exactly twenty-four char")]
    public void Upload_OfANameEscapedAsTheGameSendsIt_StoresTheNameAsText(string playerName)
    {
        // The board's key is the name, a # and the player's number. The longest row here is 24
        // characters, so its entry has 24 + 8 = 32, within the limit of 40.
        string entry = playerName + "#1234567";

        Assert.Equal(HttpStatusCode.OK, Add(Leaderboard.EscapeName(entry), "250"));

        // Single also proves that a slash, a quote or a % in the name did not split the upload
        // into several rows.
        var stored = Assert.Single(board.ReadTop());
        Assert.Equal(new BoardEntry(entry, 250), stored);
    }

    [Fact]
    public void Uploads_OfOneName_KeepItsBest_AndEqualScoresRankByWhoReachedThemFirst()
    {
        // Max reaches 300 before Ann; sending 300 again later does not make Max's 300 newer.
        foreach (var (name, score) in new[] { ("Max%231", "250"), ("Max%231", "300"), ("Ann%232", "300"), ("Max%231", "300"), ("Max%231", "100"), ("Cy%233", "0") })
            Assert.Equal(HttpStatusCode.OK, Add(name, score));

        // Six uploads leave three rows. Max's 250 is raised to 300, his second 300 and his 100
        // change nothing, and Cy's 0 counts as a score like any other.
        Assert.Equal([new("Max#1", 300), new("Ann#2", 300), new("Cy#3", 0)], board.ReadTop());
        // The same name with another number is another player.
        Assert.Equal(HttpStatusCode.OK, Add("Max%239", "5"));
        // Max#9 joins Max#1, Ann#2 and Cy#3, because the whole text including the number is the
        // key.
        Assert.Equal(4, board.ReadTop().Length);
    }

    [Fact]
    public void ReadPath_AnswersTheTopN_HighestFirst_TiesToWhoReachedItFirst()
    {
        // Fifteen players share seven scores: i = 0 to 6 give 0 to 60, i = 7 to 13 give 0 to 60
        // again, and i = 14 gives 0. So every place in the top ten is tied with another.
        for (int i = 0; i < 15; i++) Assert.Equal(HttpStatusCode.OK, Add($"p{i}%23{i}", (i * 10 % 70).ToString()));

        var ten = board.ReadTop();
        Assert.Equal(BoardServer.DefaultTop, ten.Length);
        // Compares the scores with their own sorted copy, which checks the order without listing
        // the values (60, 60, 50, 50 down to 20, 20).
        Assert.Equal(ten.OrderByDescending(e => e.Score).Select(e => e.Score), ten.Select(e => e.Score));
        // p6 (60) reached 60 before p13 (60).
        Assert.Equal(["p6#6", "p13#13"], ten.Take(2).Select(e => e.Name));
        Assert.Equal(3, board.ReadTop(3).Length);
        // Asking for more rows than there are players returns just the fifteen that exist.
        Assert.Equal(15, board.ReadTop(BoardServer.MaxTop).Length);
    }

    [Fact]
    public void Uploads_AtTheSameTime_ForOneName_KeepTheHighest()
    {
        // The upper bound is exclusive, so the scores are 1 to 60, with at most twelve uploads in
        // flight. They arrive in no fixed order, so 60 survives every run only if comparing with
        // the stored best and replacing it act as one step.
        Parallel.For(1, 61, new ParallelOptions { MaxDegreeOfParallelism = 12 }, i => Assert.Equal(HttpStatusCode.OK, Add("Racer%2342", i.ToString())));

        Assert.Equal(new BoardEntry("Racer#42", 60), Assert.Single(board.ReadTop()));
    }

    /// <summary>
    /// Each row holds the raw request target, the expected status and a text the body must contain.
    /// The codes are not interchangeable: each is refused on the other's path, and so is a write
    /// code one character short. 2147483648 is one more than int.MaxValue. The long name built from
    /// %f0%9f%9a%97 has 40 / 2 + 1 = 21 symbols of two UTF-16 units each, so 42 units break the
    /// limit of 40 although there are only 21 symbols.
    /// </summary>
    public static TheoryData<string, HttpStatusCode, string?> BadRequests => new()
    {
        { $"/lb/wrong_code_0000000000/add/Max%231/10", HttpStatusCode.Forbidden, "wrong write code" },
        { $"/lb/{BoardHost.ReadCode}/add/Max%231/10", HttpStatusCode.Forbidden, "wrong write code" },
        { $"/lb/{BoardHost.WriteCode[..^1]}/add/Max%231/10", HttpStatusCode.Forbidden, "wrong write code" },
        { $"/lb//add/Max%231/10", HttpStatusCode.Forbidden, "wrong write code" },
        { $"/lb/{BoardHost.WriteCode}/json", HttpStatusCode.Forbidden, "wrong read code" },
        { $"/lb/wrong_code_0000000000/json", HttpStatusCode.Forbidden, "wrong read code" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/-5", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/abc", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/1.5", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/1e3", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/+5", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/%35", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/2147483648", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/99999999999999999999", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/", HttpStatusCode.BadRequest, "the score must be" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231", HttpStatusCode.NotFound, "the paths are" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%231/10/more", HttpStatusCode.NotFound, "the paths are" },
        { $"/lb/{BoardHost.WriteCode}/add//10", HttpStatusCode.BadRequest, "the name is empty" },
        { $"/lb/{BoardHost.WriteCode}/add/+++/10", HttpStatusCode.BadRequest, "the name is empty" },
        { $"/lb/{BoardHost.WriteCode}/add/{new string('x', Entry.MaxNameLength + 1)}/10", HttpStatusCode.BadRequest, "the name is longer than 40" },
        { $"/lb/{BoardHost.WriteCode}/add/{string.Concat(Enumerable.Repeat("%f0%9f%9a%97", Entry.MaxNameLength / 2 + 1))}/10", HttpStatusCode.BadRequest, "the name is longer than 40" },
        { $"/lb/{BoardHost.WriteCode}/add/{new string('x', 3000)}/10", HttpStatusCode.BadRequest, "the name is too long" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%zz/10", HttpStatusCode.BadRequest, "broken %-escape" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%2/10", HttpStatusCode.BadRequest, "broken %-escape" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%ff%fe/10", HttpStatusCode.BadRequest, "not valid UTF-8" },
        { $"/lb/{BoardHost.WriteCode}/add/%ed%a0%80/10", HttpStatusCode.BadRequest, "not valid UTF-8" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%0a%231/10", HttpStatusCode.BadRequest, "control character" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%7f/10", HttpStatusCode.BadRequest, "control character" },
        { $"/lb/{BoardHost.ReadCode}/json?top=0", HttpStatusCode.BadRequest, "top must be" },
        { $"/lb/{BoardHost.ReadCode}/json?top=101", HttpStatusCode.BadRequest, "top must be" },
        { $"/lb/{BoardHost.ReadCode}/json?top=ten", HttpStatusCode.BadRequest, "top must be" },
        { $"/lb/{BoardHost.ReadCode}/json?top=1&top=2", HttpStatusCode.BadRequest, "top must be" },
        { $"/lb/{BoardHost.ReadCode}", HttpStatusCode.NotFound, "the paths are" },
        { $"/lb", HttpStatusCode.NotFound, "not found" },
        { $"/board.db", HttpStatusCode.NotFound, "not found" },
        { $"/../board.db", HttpStatusCode.NotFound, "not found" },
        { $"/lb/{BoardHost.WriteCode}/add/Max%00/10", HttpStatusCode.BadRequest, null },
        { $"/lb/{BoardHost.WriteCode}/add/{new string('x', 20_000)}/10", HttpStatusCode.RequestUriTooLong, null },
    };

    [Theory]
    [MemberData(nameof(BadRequests))]
    public async Task BadRequest_GetsAClear4xx_AndStoresNothing(string target, HttpStatusCode expected, string? reason)
    {
        // The target must reach the server unchanged. System.Uri would fold /../board.db into
        // /board.db and turn %35 into 5, and those rows would then test something else.
        var (status, body) = await board.RawGet(target);

        Assert.Equal(expected, status);
        // A null reason: Kestrel refuses the request line itself, before any of our code, with an empty body.
        if (reason is not null) Assert.Contains(reason, body);
        // Asks the store itself, so the check does not depend on the read path or its code.
        Assert.Empty(board.Store.Top(BoardServer.MaxTop));
    }

    [Fact]
    public async Task Upload_SentAsPost_IsNotStored()
    {
        // As a GET this same path would be a valid upload, so only the method can be the cause of
        // the refusal.
        using var response = await board.Client.PostAsync($"/lb/{BoardHost.WriteCode}/add/Max%231/10", null);

        // Any 4xx will do; the test does not fix which one the server picks.
        Assert.InRange((int)response.StatusCode, 400, 499);
        Assert.Empty(board.Store.Top(BoardServer.MaxTop));
    }

    [Fact]
    public void Page_ListsTheBoardInOrder_WithEveryNameHtmlEscaped()
    {
        // Has to come before the uploads, as the text is expected on an empty board.
        Assert.Contains("No scores yet", board.Page());
        // The uploads go in neither rising nor falling order of score, so the order of the rows
        // checked below can only come from sorting.
        Add(Leaderboard.EscapeName("<script>alert('x')</script>#7"), "900");
        Add(Leaderboard.EscapeName("Tom & \"Jerry\"#8"), "1200");
        Add(Leaderboard.EscapeName("Ann#9"), "30");

        string page = board.Page();

        // Holds for the whole page, so a plain script tag added to the page's own markup would
        // fail here too.
        Assert.DoesNotContain("<script>", page);
        Assert.Contains("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;", page);
        Assert.Contains("Tom &amp; &quot;Jerry&quot;", page);
        var rows = RowPattern().Matches(page).Select(m => (m.Groups["name"].Value, m.Groups["score"].Value)).ToArray();
        // The name cells are compared still escaped. The escaped apostrophe &#39; holds a # of its
        // own, yet only the player's number ends up in the small tag. Scores are shown with
        // thousands separators.
        Assert.Equal([("Tom &amp; &quot;Jerry&quot;<small>#8</small>", "1,200"), ("&lt;script&gt;alert(&#39;x&#39;)&lt;/script&gt;<small>#7</small>", "900"), ("Ann<small>#9</small>", "30")], rows);
    }

    [Fact]
    public void Codes_NeverAppearInTheLog_EvenForRefusedRequests()
    {
        // The requests cover an accepted upload, a refused score, an overlong request line, a good
        // read and a refused read, since each may be logged by a different route.
        Add("Max%231", "10");
        Add("Max%231", "-1");
        board.Get($"/lb/{BoardHost.WriteCode}/add/{new string('x', 20_000)}/10").Dispose();
        board.ReadTop();
        board.Get($"/lb/{BoardHost.ReadCode}/json?top=-1").Dispose();

        // Without this, a log that captured nothing would let the next check pass without proving
        // anything.
        Assert.NotEmpty(board.LogLines);
        Assert.DoesNotContain(board.LogLines, l => l.Contains(BoardHost.WriteCode) || l.Contains(BoardHost.ReadCode));
    }

    [Fact]
    public void Board_OutlivesARestart_OnTheSameDataFolder()
    {
        string dir = Directory.CreateTempSubdirectory("velkar-board-keep-").FullName;
        try
        {
            // The first host must be closed before the second opens the folder; this using covers
            // just the one statement below it.
            using (var first = new BoardHost(dataDir: dir))
                Assert.Equal(HttpStatusCode.OK, first.Get($"/lb/{BoardHost.WriteCode}/add/Max%231/250").StatusCode);
            // Disposed when the try block ends, so the board is closed before the finally deletes
            // its folder.
            using var second = new BoardHost(dataDir: dir);
            Assert.Equal(new BoardEntry("Max#1", 250), Assert.Single(second.ReadTop()));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// The name group is lazy and may hold tags such as small, while the score group stops at the
    /// next &lt;. The two cells must follow each other directly and on one line, or a row is not
    /// matched.
    /// </summary>
    [GeneratedRegex("""<td class="name">(?<name>.*?)</td><td class="score">(?<score>[^<]*)</td>""")]
    private static partial Regex RowPattern();
}
