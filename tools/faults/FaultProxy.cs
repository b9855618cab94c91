using System.Net;
using System.Net.Sockets;

namespace Velkar.Faults;

/// <summary>How the proxy treats a connection.</summary>
public enum ProxyMode { Pass, Hang, Reset, Slow, Garbage }

/// <summary>One connection the proxy took: the mode it met, and the wall times (Unix ms) it was accepted and closed (null while open).</summary>
public readonly record struct ProxyConnection(ProxyMode Mode, long StartUnixMs, long? EndUnixMs);

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of a real server, whose mode can be switched while a game talks through it:
/// pass everything, hang (take the request, never answer), reset the connection, answer slowly, or answer garbage.
/// It counts the connections open at once and keeps every connection with the mode it met and when it was open.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    public static readonly TimeSpan SlowDelay = TimeSpan.FromSeconds(8);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint target;
    private readonly CancellationTokenSource stop = new();
    private readonly List<ProxyConnection> connections = [];
    private int open, mostOpen;
    private volatile ProxyMode mode;

    public FaultProxy(IPEndPoint target)
    {
        this.target = target;
        listener.Start();
        _ = AcceptLoop();
    }

    public string BaseAddress => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";
    public ProxyMode Mode { get => mode; set => mode = value; }
    public int MostOpenAtOnce => Volatile.Read(ref mostOpen);

    public int ConnectionsIn(ProxyMode m)
    {
        lock (connections) return connections.Count(c => c.Mode == m);
    }

    /// <summary>Every connection so far, in the order they came.</summary>
    public IReadOnlyList<ProxyConnection> Connections
    {
        get { lock (connections) return connections.ToArray(); }
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
            _ = Serve(client, mode);
        }
    }

    private async Task Serve(TcpClient client, ProxyMode how)
    {
        int index;
        lock (connections)
        {
            index = connections.Count;
            connections.Add(new ProxyConnection(how, Now(), null));
        }
        int now = Interlocked.Increment(ref open);
        for (int seen = mostOpen; now > seen; seen = mostOpen) Interlocked.CompareExchange(ref mostOpen, now, seen);
        try
        {
            using (client)
            {
                var stream = client.GetStream();
                switch (how)
                {
                    case ProxyMode.Hang:
                        // Read whatever comes and never answer, until the game gives up or the harness ends.
                        var sink = new byte[4096];
                        while (await stream.ReadAsync(sink, stop.Token) > 0) { }
                        break;
                    case ProxyMode.Reset:
                        client.LingerState = new LingerOption(true, 0);
                        break;
                    case ProxyMode.Garbage:
                        // Answer noise that is not HTTP at all as soon as the request has begun to arrive.
                        _ = await stream.ReadAsync(new byte[4096], stop.Token);
                        var noise = new byte[512];
                        Random.Shared.NextBytes(noise);
                        await stream.WriteAsync(noise, stop.Token);
                        break;
                    case ProxyMode.Slow:
                        await Task.Delay(SlowDelay, stop.Token);
                        await Pipe(stream);
                        break;
                    default:
                        await Pipe(stream);
                        break;
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        finally
        {
            Interlocked.Decrement(ref open);
            lock (connections) connections[index] = connections[index] with { EndUnixMs = Now() };
        }
    }

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private async Task Pipe(NetworkStream client)
    {
        using var server = new TcpClient();
        await server.ConnectAsync(target, stop.Token);
        var upstream = server.GetStream();
        var up = client.CopyToAsync(upstream, stop.Token);
        var down = upstream.CopyToAsync(client, stop.Token);
        await Task.WhenAny(up, down);
        // The server answered and closed, or the game hung up: give the other direction a moment to finish.
        await Task.WhenAny(Task.WhenAll(up, down), Task.Delay(TimeSpan.FromSeconds(2)));
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
