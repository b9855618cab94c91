using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velkar.Testing;

/// <summary>How the test server answers.</summary>
public enum ServerBehaviour { Ok, Error500, Garbage, Hang, CloseAtOnce, ResetAtOnce }

/// <summary>
/// A tiny HTTP server on 127.0.0.1 for tests: records the request targets exactly as they arrived and the
/// most requests it had open at once, and answers as told (after <see cref="AnswerDelay"/>).
/// Every connection is bounded in time; Dispose stops it.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly List<string> paths = new();

    private int open;
    private int mostOpen;

    public ServerBehaviour Behaviour { get; set; }
    /// <summary>How long the server holds a request before it answers (or closes).</summary>
    public TimeSpan AnswerDelay { get; set; }
    /// <summary>The most requests that were open at the same moment.</summary>
    public int MostOpenAtOnce => Volatile.Read(ref mostOpen);
    public string BaseAddress { get; }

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

    private async Task Respond(TcpClient client, NetworkStream stream, CancellationToken token)
    {
        switch (Behaviour)
        {
            case ServerBehaviour.Ok: await Answer(stream, "200 OK", "OK", token); break;
            case ServerBehaviour.Error500: await Answer(stream, "500 Internal Server Error", "no", token); break;
            case ServerBehaviour.Garbage: await stream.WriteAsync(new byte[] { 0xde, 0xad, 0x00, 0xff, 0x0a }, token); break;
            case ServerBehaviour.Hang: await Task.Delay(TimeSpan.FromSeconds(3), token); break;
            case ServerBehaviour.CloseAtOnce: break;
            case ServerBehaviour.ResetAtOnce: client.Client.LingerState = new LingerOption(true, 0); break;
        }
    }

    private static async Task Answer(NetworkStream stream, string status, string body, CancellationToken token)
    {
        var text = $"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(text), token);
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
