using System.Net;
using System.Net.Sockets;

namespace Velkar.Faults;

/// <summary>How the proxy treats a connection.</summary>
public enum ProxyMode { Pass, Hang, Reset, Slow, Garbage }

/// <summary>
/// A TCP proxy on 127.0.0.1 in front of a real server, whose mode can be switched while a game talks through it:
/// pass everything, hang (take the request, never answer), reset the connection, answer slowly, or answer garbage.
/// It counts the connections open at once and per mode.
/// </summary>
public sealed class FaultProxy : IDisposable
{
    public static readonly TimeSpan SlowDelay = TimeSpan.FromSeconds(8);

    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint target;
    private readonly CancellationTokenSource stop = new();
    private readonly Dictionary<ProxyMode, int> connections = Enum.GetValues<ProxyMode>().ToDictionary(m => m, _ => 0);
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
        lock (connections) return connections[m];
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
        lock (connections) connections[how]++;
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
        }
    }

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
