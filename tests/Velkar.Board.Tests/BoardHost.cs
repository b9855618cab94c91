/*
 * Runs the board server inside the test process and lets tests reach it through an HttpClient, a
 * raw socket request, its ScoreStore and its log. The constructor blocks until the server listens
 * and only then reads the address it was given, which the client and RawGet depend on. Loggers of
 * all categories write to one shared queue. Dispose closes the client, stops the server and then
 * clears up the folder.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Velkar.Board.Tests;

/// <summary>
/// The real board server (Kestrel) on 127.0.0.1 at a free port, in this process, over a fresh data folder, with
/// every log line it writes kept. Dispose stops it and removes the folder.
/// </summary>
public sealed class BoardHost : IDisposable
{
    public const string WriteCode = "test_write_code_0123456789";
    public const string ReadCode = "test_read_code_9876543210";

    private readonly WebApplication app;
    private readonly bool ownsDataDir;
    private readonly ConcurrentQueue<string> logLines = new();

    public string DataDir { get; }
    public string BaseAddress { get; }
    public HttpClient Client { get; }
    public ScoreStore Store => app.Services.GetRequiredService<ScoreStore>();
    /// <summary>
    /// A copy made at each call, so a test can walk through it while server threads go on logging.
    /// </summary>
    public IReadOnlyCollection<string> LogLines => logLines.ToArray();

    public BoardHost(int requestsPerMinute = 100_000, string? dataDir = null)
    {
        // A folder passed in stays the caller's and survives Dispose, so another host can be
        // started over the same data.
        ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("velkar-board-").FullName;
        // Port 0 lets the system pick a free port, so hosts running side by side do not clash.
        var options = new BoardOptions("http://127.0.0.1:0", WriteCode, ReadCode, DataDir, requestsPerMinute);
        app = BoardServer.Build(options, logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(new KeepingLoggerProvider(logLines)));
        app.StartAsync().GetAwaiter().GetResult();
        // The real port is known only after the start. Single throws if the server listens on more
        // than one address.
        BaseAddress = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        Client = new HttpClient { BaseAddress = new Uri(BaseAddress), Timeout = TimeSpan.FromSeconds(10) };
    }

    public HttpResponseMessage Get(string pathAndQuery) => Client.GetAsync(pathAndQuery).GetAwaiter().GetResult();

    /// <summary>
    /// Sends <paramref name="target"/> on the request line byte for byte (an HTTP client would mend broken
    /// escapes before sending) and returns the status and the body.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Body)> RawGet(string target)
    {
        var uri = new Uri(BaseAddress);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        // Connection: close makes the server end the stream after its answer; without it, reading
        // to the end would wait until the timeout.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {uri.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        string answer = await reader.ReadToEndAsync(timeout.Token);
        // "HTTP/1.1 404 Not Found" splits into three pieces, and the second is the status.
        int status = int.Parse(answer.Split(' ', 3)[1], CultureInfo.InvariantCulture);
        // The first blank line ends the headers, and the body starts four characters on. It is
        // returned as sent, so a chunked answer keeps its chunk sizes.
        int bodyAt = answer.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        return ((HttpStatusCode)status, bodyAt < 0 ? "" : answer[(bodyAt + 4)..]);
    }

    /// <summary>The board as the public read path gives it.</summary>
    public BoardEntry[] ReadTop(int? top = null)
    {
        // Without a top the query is left out altogether, so the server applies its own default.
        using var response = Get($"/lb/{ReadCode}/json" + (top is null ? "" : $"?top={top}"));
        response.EnsureSuccessStatusCode();
        return response.Content.ReadFromJsonAsync<BoardEntry[]>().GetAwaiter().GetResult()!;
    }

    public string Page() => Client.GetStringAsync("/").GetAwaiter().GetResult();

    public void Dispose()
    {
        Client.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        // Comes after the stop, so the server no longer uses the folder when it is deleted.
        if (ownsDataDir) Directory.Delete(DataDir, recursive: true);
    }

    /// <summary>
    /// Server threads log at the same time, hence the concurrent queue. The host owns the queue, so
    /// the lines can still be read after the provider is disposed.
    /// </summary>
    private sealed class KeepingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new KeepingLogger(categoryName, lines);
        public void Dispose() { }
    }

    private sealed class KeepingLogger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// The exception is added in full after the message, so a search of the lines also covers
        /// its text and stack trace.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)} {exception}");
    }
}
