using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;

namespace Velkar.Board;

/// <summary>
/// The web leaderboard: the game's upload path "/lb/WRITECODE/add/NAME/SCORE" (GET), the public read path
/// "/lb/READCODE/json" (top entries as JSON) and the board page at "/". Bad requests get a 4xx with a short
/// plain-text reason and store nothing; each client (by address) has a request budget per minute.
/// </summary>
public static class BoardServer
{
    public const int DefaultTop = 10;
    public const int MaxTop = 100;
    public const int PageTop = 50;

    /// <summary>Builds the server; <paramref name="configureLogging"/> lets a host add its own log sinks.</summary>
    public static WebApplication Build(BoardOptions options, Action<ILoggingBuilder>? configureLogging = null)
    {
        var store = new ScoreStore(options.DataDir);
        // No command line and no content folder of its own: nothing but the options decides how it runs.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        if (options.Urls is not null) builder.WebHost.UseUrls(options.Urls);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = 4096;
            kestrel.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
            kestrel.Limits.MaxRequestBodySize = 0;
        });
        // Request paths carry the write code: the framework's per-request lines stay out of the log.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        configureLogging?.Invoke(builder.Logging);
        builder.Services.AddSingleton(store);

        var app = builder.Build();
        app.Lifetime.ApplicationStopped.Register(store.Dispose);
        app.Use(RateLimited(options.RequestsPerMinute));
        app.Use(async (context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            context.Response.Headers.CacheControl = "no-store";
            await next(context);
        });

        app.MapGet("/", (HttpContext context) =>
        {
            context.Response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'";
            return Results.Content(BoardPage.Render(store.Top(PageTop)), "text/html; charset=utf-8");
        });
        app.MapGet("/lb/{**rest}", (HttpContext context) => Leaderboard(context, store, options));
        app.MapFallback("{**path}", () => Refuse(StatusCodes.Status404NotFound, "not found"));
        return app;
    }

    private static IResult Leaderboard(HttpContext context, ScoreStore store, BoardOptions options)
    {
        // The raw target, not the decoded path: the name's own escapes (a "/" sent as %2f) must survive the split.
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "";
        int query = target.IndexOf('?');
        string[] parts = (query < 0 ? target : target[..query]).Split('/');
        // "", "lb", code, ...
        if (parts.Length == 6 && parts[3] == "add")
        {
            if (!SameCode(parts[2], options.WriteCode)) return Refuse(StatusCodes.Status403Forbidden, "wrong write code");
            var name = Entry.DecodeName(parts[4], out var nameProblem);
            if (name is null) return Refuse(StatusCodes.Status400BadRequest, nameProblem!);
            var score = Entry.ParseScore(parts[5], out var scoreProblem);
            if (score is null) return Refuse(StatusCodes.Status400BadRequest, scoreProblem!);
            int best = store.Submit(name, score.Value);
            return Results.Json(new { name, score = best });
        }
        if (parts.Length == 4 && parts[3] == "json")
        {
            if (!SameCode(parts[2], options.ReadCode)) return Refuse(StatusCodes.Status403Forbidden, "wrong read code");
            int top = DefaultTop;
            if (context.Request.Query.TryGetValue("top", out var asked)
                && (asked.Count != 1 || !int.TryParse(asked[0], out top) || top < 1 || top > MaxTop))
                return Refuse(StatusCodes.Status400BadRequest, $"top must be a whole number from 1 to {MaxTop}");
            return Results.Json(store.Top(top).Select(e => new { name = e.Name, score = e.Score }));
        }
        return Refuse(StatusCodes.Status404NotFound, "not found: the paths are /lb/CODE/add/NAME/SCORE and /lb/CODE/json");
    }

    /// <summary>Compares codes in constant time, so the answer's timing tells nothing about a guess.</summary>
    private static bool SameCode(string given, string code) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given), Encoding.UTF8.GetBytes(code));

    private static IResult Refuse(int status, string reason) => Results.Text(reason + "\n", "text/plain; charset=utf-8", statusCode: status);

    /// <summary>A fixed window of <paramref name="perMinute"/> requests a minute for each client address; past it, 429.</summary>
    private static Func<HttpContext, RequestDelegate, Task> RateLimited(int perMinute)
    {
        var limiter = PartitionedRateLimiter.Create<HttpContext, string>(context =>
            RateLimitPartition.GetFixedWindowLimiter(context.Connection.RemoteIpAddress?.ToString() ?? "",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = perMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
        return async (context, next) =>
        {
            using var lease = limiter.AttemptAcquire(context);
            if (lease.IsAcquired)
            {
                await next(context);
                return;
            }
            context.Response.Headers.RetryAfter = "60";
            await Refuse(StatusCodes.Status429TooManyRequests, "too many requests: try again in a minute").ExecuteAsync(context);
        };
    }
}
