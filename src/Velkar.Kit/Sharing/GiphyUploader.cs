/*
 * Sends a local GIF to the Giphy endpoint from a worker task and reports the outcome on the game
 * thread. Upload checks the key and the address on the caller's thread, then starts SendAsync,
 * which reads the file, posts the form and parses the answer. Progress, success and failure all
 * come back through Report, which posts to the GameThreadQueue, so the worker itself touches
 * neither the handle's IsDone nor the count of active uploads. PendingShares holds the task, so
 * that quitting can cancel it and wait for it.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// Uploads a GIF to Giphy's upload endpoint as a multipart POST (api_key, username when there is one, tags, file)
/// and answers with the GIF's page address, made from the answer's data.id. The address of the endpoint, the API
/// key and the user name come from the settings (<see cref="SettingKeys"/>); none is built in, and neither the key
/// nor the request is ever logged.
/// </summary>
public sealed class GiphyUploader(Settings settings) : IGiphyUploader
{
    public const string ApiKeyKey = "giphy.apiKey";
    public const string UsernameKey = "giphy.username";
    public const string UploadAddressKey = "giphy.uploadUrl";
    public static readonly string[] SettingKeys = { ApiKeyKey, UsernameKey, UploadAddressKey };

    /// <summary>Where uploads go when <see cref="UploadAddressKey"/> is not set.</summary>
    public const string DefaultUploadAddress = "https://upload.giphy.com";
    public const string UploadPath = "/v1/gifs";
    /// <summary>Giphy takes files up to this size.</summary>
    public const long MaxFileBytes = 100L << 20;
    private const int MaxAnswerBytes = 256 * 1024;
    private const int ChunkBytes = 16 * 1024;

    /// <summary>How long the connection may take to open.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>How long the whole upload may take, answer included.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Raised by Upload and lowered by the handle's onDone. GiphyUpload.Finish runs onDone only the
    /// first time, so a cancel followed by another Finish cannot lower it twice. It is a plain int
    /// without a lock, so uploads must be started and finished on the game thread.
    /// </summary>
    private int active;

    public bool IsUsingGiphy => active > 0;

    /// <summary>
    /// The key and the user name are taken as a pair from one source. A request with a key but no
    /// user name gets both from the settings, and its own key is ignored.
    /// </summary>
    private (string? Key, string? User) Account(GiphyUploadRequest request) =>
        !string.IsNullOrEmpty(request.ApiKey) && !string.IsNullOrEmpty(request.Username)
            ? (request.ApiKey, request.Username)
            : (settings.Get(ApiKeyKey), settings.Get(UsernameKey));

    /// <summary>
    /// The key is checked before the address, so when both are wrong the message is about the key.
    /// Null tells Upload that it may go on.
    /// </summary>
    public string? WhyUnavailable(GiphyUploadRequest request)
    {
        if (Account(request).Key is null)
            return $"Uploading to Giphy needs an API key: set \"{ApiKeyKey}\" in the settings.";
        return Address(out _);
    }

    /// <summary>The upload endpoint, or why the configured address cannot be used.</summary>
    private string? Address(out Uri endpoint)
    {
        // Stays null when the address is refused, so a caller must rely on the returned reason
        // before it uses the endpoint.
        endpoint = null!;
        // The default stands in only for a setting that is absent; one that holds just spaces is
        // refused below.
        string text = settings.Get(UploadAddressKey)?.Trim() ?? DefaultUploadAddress;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var baseUri) || (baseUri.Scheme != Uri.UriSchemeHttp && baseUri.Scheme != Uri.UriSchemeHttps)
            || text.Contains('?') || text.Contains('#'))
            return $"The Giphy upload address (\"{UploadAddressKey}\") is not a plain http(s) address.";
        endpoint = new Uri(text.TrimEnd('/') + UploadPath);
        return null;
    }

    /// <summary>
    /// Returns a handle in every case. A refusal is reported through the queue like any other
    /// outcome, not by an exception or a null.
    /// </summary>
    public GiphyUpload Upload(GiphyUploadRequest request, Action<float>? onProgress, Action<string>? onCompleted, Action<string>? onFailed)
    {
        var queue = World.Current.GetOrAddSystem<GameThreadQueue>();
        active++;
        var upload = new GiphyUpload(() => active--);
        // The token is looked at when the callback runs, not when it is posted, so a cancel also
        // silences callbacks already waiting in the queue.
        void Report(Action callback) => queue.Post(() =>
        {
            if (!upload.Token.IsCancellationRequested) callback();
        });
        void Fail(string why) => Report(() =>
        {
            // Finishing comes before the callback, so IsUsingGiphy no longer counts this upload
            // when onFailed runs, and a callback that throws cannot leave the count raised.
            upload.Finish();
            Log.Warning($"Giphy upload failed: {why}");
            onFailed?.Invoke(why);
        });

        if (WhyUnavailable(request) is { } reason)
        {
            Fail(reason);
            return upload;
        }
        var (key, user) = Account(request);
        // The returned reason can be dropped, because WhyUnavailable has just accepted the same
        // address; it has also ruled out a null key.
        Address(out var endpoint);
        // SendAsync reads the whole file before its first await, so without Task.Run that read
        // would block the calling thread.
        var sending = Task.Run(() => SendAsync(endpoint, key!, user, request, upload.Token, p => Report(() => onProgress?.Invoke(p)),
            url => Report(() =>
            {
                upload.Finish();
                onCompleted?.Invoke(url);
            }), Fail));
        PendingShares.Track("the Giphy upload", upload.Cancel, sending);
        return upload;
    }

    /// <summary>
    /// Each outcome handled here ends in one call of completed or fail, except a cancel through the
    /// caller's token, which ends silently.
    /// </summary>
    private async Task SendAsync(Uri endpoint, string key, string? user, GiphyUploadRequest request, CancellationToken cancel,
        Action<float> progress, Action<string> completed, Action<string> fail)
    {
        try
        {
            byte[] file = ReadFile(request.LocalImagePath, out string? problem);
            if (problem is not null)
            {
                fail(problem);
                return;
            }
            // Joins the caller's cancel with the time limit. The two stay apart in the catch
            // clauses, which ask the caller's token whether it was the one that fired.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(Timeout);
            // The client's own timeout is off because it would stop counting once the headers
            // arrive; the linked token also covers reading the body.
            using var client = new HttpClient(new SocketsHttpHandler { ConnectTimeout = ConnectTimeout, UseProxy = false })
            { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
            using var form = new MultipartFormDataContent
            {
                { new StringContent(key), "api_key" },
                { new StringContent(request.Tags ?? ""), "tags" },
            };
            if (user is not null) form.Add(new StringContent(user), "username");
            var part = new ProgressContent(file, progress);
            part.Headers.ContentType = new MediaTypeHeaderValue("image/gif");
            form.Add(part, "file", Path.GetFileName(request.LocalImagePath));
            using var message = new HttpRequestMessage(HttpMethod.Post, endpoint) { Content = form };
            message.Headers.ConnectionClose = true;
            // Returning at the headers leaves the body unread, so ReadBounded decides how much of
            // it is held in memory.
            using var answer = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            string body = await ReadBounded(answer.Content, timeout.Token).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                // The server's words are shown and logged: make sure they cannot carry the key back.
                fail($"Giphy answered {(int)answer.StatusCode} ({answer.StatusCode}){MessageOf(body).Replace(key, "[key]")}");
                return;
            }
            // A success status without a usable id still counts as a failure, since no page
            // address can be made from it.
            if (IdOf(body) is not { } id)
            {
                fail("Giphy's answer did not name the uploaded GIF");
                return;
            }
            completed("https://giphy.com/gifs/" + id);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested) { }
        catch (OperationCanceledException)
        {
            fail($"Giphy did not answer within {Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            fail(e.HttpRequestError == HttpRequestError.ConnectionError ? "Giphy could not be reached" : $"the connection to Giphy failed ({e.HttpRequestError})");
        }
        catch (Exception e) when (e is IOException or InvalidOperationException)
        {
            fail($"the connection to Giphy failed ({e.GetType().Name})");
        }
    }

    /// <summary>
    /// Gives the bytes and a null problem, or an empty array and a reason. The caller must test the
    /// problem, as an empty file also gives an empty array. The size is checked before reading, so
    /// a file that is too large is not loaded; exactly 100 MB passes.
    /// </summary>
    private static byte[] ReadFile(string path, out string? problem)
    {
        problem = null;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) problem = "the GIF to upload is missing";
            else if (info.Length > MaxFileBytes) problem = $"the GIF is larger than Giphy takes ({MaxFileBytes >> 20} MB)";
            else return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"the GIF could not be read ({e.GetType().Name})";
        }
        return [];
    }

    /// <summary>
    /// One read may bring only part of the answer, so it loops until the stream ends or the buffer
    /// is full. What lies beyond 256 KB is dropped, and JSON cut short that way counts as no answer
    /// in IdOf and MessageOf.
    /// </summary>
    private static async Task<string> ReadBounded(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxAnswerBytes];
        int total = 0, n;
        while (total < buffer.Length && (n = await stream.ReadAsync(buffer.AsMemory(total), token).ConfigureAwait(false)) > 0) total += n;
        return System.Text.Encoding.UTF8.GetString(buffer, 0, total);
    }

    /// <summary>The answer's data.id when it is a plain Giphy id (letters, digits, "_" and "-"), else null.</summary>
    internal static string? IdOf(string body)
    {
        // The id becomes part of a web address, so anything outside the plain pattern gives null:
        // "aB3-x" passes, "a/b" does not.
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("data", out var data) && data.ValueKind == JsonValueKind.Object
                && data.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String
                && id.GetString() is { Length: > 0 and <= 64 } text && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-'))
                return text;
        }
        catch (JsonException) { }
        return null;
    }

    /// <summary>": " and Giphy's meta.msg for a refused upload, cut short and printable only; empty when there is none.</summary>
    private static string MessageOf(string body)
    {
        // A body that is not JSON, such as an HTML error page, gives no message, and the failure
        // then shows the status alone.
        try
        {
            using var doc = JsonDocument.Parse(body);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("meta", out var meta)
                && meta.ValueKind == JsonValueKind.Object && meta.TryGetProperty("msg", out var msg) && msg.ValueKind == JsonValueKind.String)
            {
                // Control characters are removed before the cut, so they do not use up the 120;
                // trimming comes last and can shorten the text further.
                string text = new string(msg.GetString()!.Where(c => !char.IsControl(c)).Take(120).ToArray()).Trim();
                if (text.Length > 0) return ": " + text;
            }
        }
        catch (JsonException) { }
        return "";
    }

    /// <summary>The file's bytes, sent in chunks that report how much has gone.</summary>
    private sealed class ProgressContent(byte[] bytes, Action<float> progress) : HttpContent
    {
        /// <summary>
        /// Progress counts bytes handed to the stream, not bytes the server has confirmed. A file
        /// of 40,000 bytes goes as 16,384, 16,384 and 7,232 and reports about 0.41, 0.82 and 1. An
        /// empty file skips the loop, so there is no report and no division by zero.
        /// </summary>
        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            for (int sent = 0; sent < bytes.Length;)
            {
                int n = Math.Min(ChunkBytes, bytes.Length - sent);
                await stream.WriteAsync(bytes.AsMemory(sent, n), cancellationToken).ConfigureAwait(false);
                sent += n;
                progress(sent / (float)bytes.Length);
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        /// <summary>
        /// A known length lets the form state its full size up front. It must equal what
        /// SerializeToStreamAsync writes.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = bytes.Length;
            return true;
        }
    }
}
