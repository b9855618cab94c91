/*
 * Sends more requests from one client than its budget allows and checks that the surplus gets 429,
 * is not stored and uses up the page's share too.
 */
using System.Net;

namespace Velkar.Board.Tests;

[Collection(nameof(RateLimitTests))]
public sealed class RateLimitTests
{
    [Fact]
    public void AFlood_FromOneClient_Gets429PastItsBudget_AndThoseUploadsAreNotStored()
    {
        using var board = new BoardHost(requestsPerMinute: 5);
        // ToArray runs the lazy query in order, one request at a time, so P1 to P5 spend the
        // budget and P6 to P8 are refused.
        var statuses = Enumerable.Range(1, 8)
            .Select(i => board.Get($"/lb/{BoardHost.WriteCode}/add/P{i}%23{i}/{i}"))
            .Select(r => { using (r) return (r.StatusCode, r.Headers.RetryAfter?.Delta); })
            .ToArray();

        Assert.Equal(Enumerable.Repeat(HttpStatusCode.OK, 5), statuses.Take(5).Select(s => s.StatusCode));
        Assert.All(statuses.Skip(5), s => Assert.Equal((HttpStatusCode.TooManyRequests, TimeSpan.FromSeconds(60)), s));
        Assert.Equal(["P5#5", "P4#4", "P3#3", "P2#2", "P1#1"], board.Store.Top(100).Select(e => e.Name));
        // The page and the read path share the budget.
        using var page = board.Get("/");
        Assert.Equal(HttpStatusCode.TooManyRequests, page.StatusCode);
    }
}
