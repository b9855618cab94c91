using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velkar.Testing;

/// <summary>One request as it arrived: its method, target, headers (names in lower case) and body.</summary>
public sealed record ReceivedRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, byte[] Body);

/// <summary>How the test server answers.</summary>
public enum ServerBehaviour { Ok, Error500, Garbage, Hang, CloseAtOnce, ResetAtOnce }

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for tests: records the request targets exactly as they arrived and the
/// most requests it had open at once, keeps each whole request (<see cref="Requests"/>: a body of up to
/// <see cref="MaxBodyBytes"/> by its Content-Length), and answers as told (after <see cref="AnswerDelay"/>).
/// Every connection is bounded in time; Dispose stops it.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> paths = new();
    private readonly List<ReceivedRequest> requests = new();

    public const int MaxBodyBytes = 8 << 20;

    private int open;
    private int mostOpen;

    public ServerBehaviour Behaviour { get; set; }
    /// <summary>How long the server holds a request before it answers (or closes).</summary>
    public TimeSpan AnswerDelay { get; set; }
    /// <summary>The most requests that were open at the same moment.</summary>
    public int MostOpenAtOnce => Volatile.Read(ref mostOpen);
    public string BaseAddress { get; }
    /// <summary>The status line of an <see cref="ServerBehaviour.Ok"/> answer (a refusal can be scripted too).</summary>
    public string AnswerStatus { get; set; } = "200 OK";
    /// <summary>The body of an <see cref="ServerBehaviour.Ok"/> answer (text, UTF-8).</summary>
    public string AnswerBody { get; set; } = "OK";
    /// <summary>The content type of the answer.</summary>
    public string AnswerType { get; set; } = "text/plain";

    public LoopbackHttpServer(ServerBehaviour behaviour = ServerBehaviour.Ok)
    {
        Behaviour = behaviour;
        listener.Start();
        BaseAddress = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
        _ = Task.Run(AcceptLoop);
    }

    public IReadOnlyList<string> Paths
    {
        get { lock (paths) return paths.ToArray(); }
    }

    public IReadOnlyList<ReceivedRequest> Requests
    {
        get { lock (requests) return requests.ToArray(); }
    }

    /// <summary>Waits (bounded) until at least <paramref name="count"/> requests have arrived.</summary>
    public bool WaitForRequests(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
        {
            if (Paths.Count >= count) return true;
            Thread.Sleep(5);
        }
        return Paths.Count >= count;
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(5));
                var buffer = new byte[4096];
                int read = await stream.ReadAsync(buffer, timeout.Token);
                string head = Encoding.ASCII.GetString(buffer, 0, read);
                string[] requestLine = head.Split("\r\n")[0].Split(' ');
                if (requestLine.Length >= 2) lock (paths) paths.Add(requestLine[1]);
                await ReadWhole(stream, buffer, read, requestLine, timeout.Token);
                // Open until the answer starts, so a request sent after this answer can never overlap it.
                int now = Interlocked.Increment(ref open);
                for (int seen = mostOpen; now > seen; seen = mostOpen) Interlocked.CompareExchange(ref mostOpen, now, seen);
                try
                {
                    if (AnswerDelay > TimeSpan.Zero) await Task.Delay(AnswerDelay, timeout.Token);
                }
                finally { Interlocked.Decrement(ref open); }
                await Respond(client, stream, timeout.Token);
            }
            catch (Exception) { /* the client went away or the server stops */ }
        }
    }

    /// <summary>Reads the rest of the head and the body it announces, and keeps the request.</summary>
    private async Task ReadWhole(NetworkStream stream, byte[] first, int firstLength, string[] requestLine, CancellationToken token)
    {
        var received = new MemoryStream();
        received.Write(first, 0, firstLength);
        int headEnd;
        var chunk = new byte[16384];
        while ((headEnd = IndexOfHeadEnd(received)) < 0)
        {
            int n = await stream.ReadAsync(chunk, token);
            if (n == 0 || received.Length > 65536) return;
            received.Write(chunk, 0, n);
        }
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in Encoding.ASCII.GetString(received.GetBuffer(), 0, headEnd).Split("\r\n").Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out var text) && int.TryParse(text, out int l) ? Math.Min(l, MaxBodyBytes) : 0;
        while (received.Length - (headEnd + 4) < length)
        {
            int n = await stream.ReadAsync(chunk, token);
            if (n == 0) break;
            received.Write(chunk, 0, n);
        }
        var body = received.ToArray().AsSpan(headEnd + 4).ToArray();
        lock (requests) requests.Add(new ReceivedRequest(requestLine[0], requestLine.Length >= 2 ? requestLine[1] : "", headers, body));
    }

    private static int IndexOfHeadEnd(MemoryStream received) =>
        received.GetBuffer().AsSpan(0, (int)received.Length).IndexOf("\r\n\r\n"u8);

    private async Task Respond(TcpClient client, NetworkStream stream, CancellationToken token)
    {
        switch (Behaviour)
        {
            case ServerBehaviour.Ok: await Answer(stream, AnswerStatus, AnswerType, AnswerBody, token); break;
            case ServerBehaviour.Error500: await Answer(stream, "500 Internal Server Error", "text/plain", "no", token); break;
            case ServerBehaviour.Garbage: await stream.WriteAsync(new byte[] { 0xde, 0xad, 0x00, 0xff, 0x0a }, token); break;
            case ServerBehaviour.Hang: await Task.Delay(TimeSpan.FromSeconds(3), token); break;
            case ServerBehaviour.CloseAtOnce: break;
            case ServerBehaviour.ResetAtOnce: client.Client.LingerState = new LingerOption(true, 0); break;
        }
    }

    private static async Task Answer(NetworkStream stream, string status, string type, string body, CancellationToken token)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(body);
        var head = $"HTTP/1.1 {status}\r\nContent-Type: {type}\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), token);
        await stream.WriteAsync(bytes, token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
