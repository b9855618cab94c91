using System.Net.Sockets;

namespace Velkar.Engine;

/// <summary>
/// An HTTP GET that runs off the game thread: the frame never waits for it. A routine polls
/// <see cref="IsDone"/> (e.g. <c>yield return new WaitUntil(() => request.IsDone)</c>). The address is never
/// logged, since it may carry a secret.
/// </summary>
/// <remarks>
/// One request is one send: each request opens its own connection, and the HTTP layer's own resend of a
/// request whose connection closed before an answer is refused (the server may already have acted on it).
/// The path is sent exactly as built (see <see cref="TryCreateAddress"/>).
/// </remarks>
public sealed class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private static readonly HttpRequestOptionsKey<bool> Connected = new("velkar.connected");

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        ConnectCallback = ConnectOncePerRequest,
        PooledConnectionLifetime = TimeSpan.Zero,
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private volatile bool done;
    private Task running = Task.CompletedTask;

    /// <summary>True once the request has completed, failed or timed out.</summary>
    public bool IsDone => done;
    /// <summary>The HTTP status of the answer; 0 when none came.</summary>
    public int StatusCode { get; private set; }
    /// <summary>The answer's body as text (empty on failure).</summary>
    public string Text { get; private set; } = "";
    /// <summary>Why it failed, without the address; null on an answer (of any status).</summary>
    public string? Error { get; private set; }
    public bool Succeeded => Error is null && StatusCode is >= 200 and < 300;

    private WebRequest() { }

    /// <summary>
    /// An absolute address whose path and query are sent byte for byte as written (the default form would
    /// rewrite escapes such as "%c3" to "%C3"); false when the text is not an absolute address.
    /// </summary>
    public static bool TryCreateAddress(string text, out Uri address)
    {
        address = null!;
        return Uri.TryCreate(text, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }, out address!) && address.IsAbsoluteUri;
    }

    public static WebRequest Get(Uri address, TimeSpan? timeout = null)
    {
        var request = new WebRequest();
        request.running = request.RunAsync(address, timeout ?? DefaultTimeout);
        return request;
    }

    /// <summary>
    /// Blocks the calling thread until the request is done or <paramref name="limit"/> has passed (for the moment
    /// the program quits, when no frame comes any more); true when it is done.
    /// </summary>
    public bool Wait(TimeSpan limit) => running.Wait(limit < TimeSpan.Zero ? TimeSpan.Zero : limit);

    private async Task RunAsync(Uri address, TimeSpan timeout)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, address);
            message.Headers.ConnectionClose = true;
            using var answer = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
            StatusCode = (int)answer.StatusCode;
            Text = await answer.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Error = "timed out";
        }
        catch (HttpRequestException e)
        {
            Error = e.HttpRequestError.ToString();
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Error = e.GetType().Name;
        }
        catch (SocketException)
        {
            // A peer that resets the connection the moment it is made can fail the HTTP layer with a bare socket error.
            Error = nameof(HttpRequestError.ConnectionError);
        }
        finally
        {
            done = true;
        }
    }

    /// <summary>Opens the one connection a request may use; a second attempt for the same request is a resend and fails.</summary>
    private static async ValueTask<Stream> ConnectOncePerRequest(SocketsHttpConnectionContext context, CancellationToken token)
    {
        var request = context.InitialRequestMessage;
        if (request.Options.TryGetValue(Connected, out _))
            throw new IOException("the connection closed before an answer came; the request is not sent again");
        request.Options.Set(Connected, true);
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(context.DnsEndPoint, token).ConfigureAwait(false);
            return new NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
