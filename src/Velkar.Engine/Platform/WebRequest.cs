namespace Velkar.Engine;

/// <summary>
/// An HTTP GET that runs off the game thread: the frame never waits for it. A routine polls
/// <see cref="IsDone"/> (e.g. <c>yield return new WaitUntil(() => request.IsDone)</c>). The address is never
/// logged, since it may carry a secret.
/// </summary>
public sealed class WebRequest
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);
    private static readonly HttpClient Client = new() { Timeout = Timeout.InfiniteTimeSpan };

    private volatile bool done;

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

    public static WebRequest Get(Uri address, TimeSpan? timeout = null)
    {
        var request = new WebRequest();
        _ = request.RunAsync(address, timeout ?? DefaultTimeout);
        return request;
    }

    private async Task RunAsync(Uri address, TimeSpan timeout)
    {
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var answer = await Client.GetAsync(address, HttpCompletionOption.ResponseContentRead, cts.Token).ConfigureAwait(false);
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
        finally
        {
            done = true;
        }
    }
}
