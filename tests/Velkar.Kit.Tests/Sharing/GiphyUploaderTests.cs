/*
 * Sends a small GIF through GiphyUploader to a loopback server and checks both ends: the request
 * that arrived, and the address or failure handed back. SettingsFor points the uploader at the
 * server, WriteGif makes the file, and Run steps frames until the upload ends, gathering callbacks
 * and log lines in an Outcome. Parts takes the received form apart for the tests that look inside
 * it. The hanging-server test steps the host by hand instead, because Run returns only once the
 * upload is over.
 */
using System.Text;
using Velkar.Engine;
using Velkar.Kit.Sharing;
using Velkar.Testing;

namespace Velkar.Kit.Tests.Sharing;

/// <summary>The uploader against a server of our own on 127.0.0.1, never the real service.</summary>
public class GiphyUploaderTests
{
    /// <summary>
    /// Distinctive enough that finding it in a log line or message can only mean the key leaked
    /// there.
    /// </summary>
    private const string Key = "k3y-that-must-stay-secret";
    private const string GoodAnswer = """{"data":{"id":"xT9IgDEI1iZyb2wqo8"},"meta":{"status":200,"msg":"OK"}}""";
    /// <summary>
    /// 40,006 bytes in all. The factor 31 is odd, so the wrapped values run through all 256 bytes,
    /// line breaks included, and any treatment of the file as text would show.
    /// </summary>
    private static readonly byte[] GifBytes = Encoding.ASCII.GetBytes("GIF89a").Concat(Enumerable.Range(0, 40000).Select(i => (byte)(i * 31))).ToArray();

    /// <summary>
    /// Url and Failure start as null, so null after a run means that callback was not called.
    /// </summary>
    private sealed class Outcome
    {
        public readonly List<float> Progress = new();
        public string? Url;
        public string? Failure;
        public readonly List<string> LogLines = new();
    }

    /// <summary>
    /// A null key or user leaves the setting out altogether, while an empty string is stored as
    /// such; the no-key test uses both.
    /// </summary>
    private static Settings SettingsFor(LoopbackHttpServer server, string? key = Key, string? user = "velkar_channel")
    {
        var settings = new Settings();
        settings.Set(GiphyUploader.UploadAddressKey, server.BaseAddress);
        if (key is not null) settings.Set(GiphyUploader.ApiKeyKey, key);
        if (user is not null) settings.Set(GiphyUploader.UsernameKey, user);
        return settings;
    }

    private static string WriteGif(TestHost host)
    {
        string path = Path.Combine(host.DataFolder, "animated_screenshot.gif");
        File.WriteAllBytes(path, GifBytes);
        return path;
    }

    /// <summary>
    /// Log.Written is shared by the whole process, so the listener is removed even when the
    /// assertion throws; otherwise it would go on collecting other tests' lines.
    /// </summary>
    private static (GiphyUpload Upload, Outcome Outcome) Run(TestHost host, GiphyUploader uploader, GiphyUploadRequest request)
    {
        var outcome = new Outcome();
        // Locked because lines may be logged from a thread other than the one stepping the host.
        void Listen(LogLevel _, string line) { lock (outcome.LogLines) outcome.LogLines.Add(line); }
        Log.Written += Listen;
        try
        {
            var upload = uploader.Upload(request, outcome.Progress.Add, url => outcome.Url = url, why => outcome.Failure = why);
            // Well above the 10 s time-out that the failure test sets, so a time-out is reported
            // before this loop gives up.
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!upload.IsDone && DateTime.UtcNow < until)
            {
                host.Step();
                Thread.Sleep(2);
            }
            Assert.True(upload.IsDone, "the upload never ended");
            return (upload, outcome);
        }
        finally { Log.Written -= Listen; }
    }

    /// <summary>The parts of a multipart/form-data body: name → (file name, content type, bytes).</summary>
    private static Dictionary<string, (string? FileName, string? Type, byte[] Bytes)> Parts(ReceivedRequest request)
    {
        string type = request.Headers["content-type"];
        Assert.StartsWith("multipart/form-data", type);
        // The header may put the boundary in quotes, but the body uses it bare.
        string boundary = type.Split("boundary=")[1].Trim('"');
        byte[] delimiter = Encoding.ASCII.GetBytes("--" + boundary);
        var parts = new Dictionary<string, (string?, string?, byte[])>();
        var body = request.Body.AsSpan();
        // From here on, the position stands just behind a delimiter.
        int at = body.IndexOf(delimiter) + delimiter.Length;
        while (true)
        {
            // The result counts from the current position, not from the start of the body. Behind
            // the closing delimiter no other follows, so -1 ends the loop.
            int next = body[at..].IndexOf(delimiter);
            if (next < 0) break;
            // The 4 taken off are the line break after the previous delimiter and the one before
            // the next: with next = 104 the part is 100 bytes long.
            var part = body.Slice(at + 2, next - 4); // past "\r\n", before "\r\n--"
            // The first blank line ends the headers. The same four bytes later in the part belong
            // to the content and are kept.
            int headEnd = part.IndexOf("\r\n\r\n"u8);
            string head = Encoding.UTF8.GetString(part[..headEnd]);
            string disposition = head.Split("\r\n").First(l => l.StartsWith("Content-Disposition", StringComparison.OrdinalIgnoreCase));
            string name = Value(disposition, "name")!;
            string? contentType = head.Split("\r\n").FirstOrDefault(l => l.StartsWith("Content-Type", StringComparison.OrdinalIgnoreCase))?.Split(':')[1].Trim();
            // A repeated field name would replace the earlier part.
            parts[name] = (Value(disposition, "filename"), contentType, part[(headEnd + 4)..].ToArray());
            at += next + delimiter.Length;
        }
        return parts;

        // Matching from the start of each piece keeps "name=" from hitting "filename=". Gives null
        // when the field is absent, as the file name is for plain text fields.
        static string? Value(string disposition, string field) =>
            disposition.Split(';').Select(p => p.Trim()).FirstOrDefault(p => p.StartsWith(field + "="))?[(field.Length + 1)..].Trim('"');
    }

    [Fact]
    public void Upload_ToLoopbackServer_PostsTheFormAndAnswersTheGifAddress()
    {
        using var server = new LoopbackHttpServer { AnswerBody = GoodAnswer, AnswerType = "application/json" };
        using var host = new TestHost();
        var uploader = new GiphyUploader(SettingsFor(server));
        var (_, outcome) = Run(host, uploader, new GiphyUploadRequest(WriteGif(host), "drift,police,chase"));

        Assert.Null(outcome.Failure);
        // The address is put together from the id in GoodAnswer; the server sends no link.
        Assert.Equal("https://giphy.com/gifs/xT9IgDEI1iZyb2wqo8", outcome.Url);
        Assert.Equal(1f, outcome.Progress[^1]);
        Assert.False(uploader.IsUsingGiphy);

        var request = Assert.Single(server.Requests);
        Assert.Equal(("POST", "/v1/gifs"), (request.Method, request.Target));
        var parts = Parts(request);
        // Sorted, so the order of the parts is free, but a missing or additional field fails.
        Assert.Equal(["api_key", "file", "tags", "username"], parts.Keys.Order());
        Assert.Equal(Key, Encoding.UTF8.GetString(parts["api_key"].Bytes));
        Assert.Equal("velkar_channel", Encoding.UTF8.GetString(parts["username"].Bytes));
        Assert.Equal("drift,police,chase", Encoding.UTF8.GetString(parts["tags"].Bytes));
        // The file name travels without its folder, so the local path is not sent.
        Assert.Equal(("animated_screenshot.gif", "image/gif"), (parts["file"].FileName, parts["file"].Type));
        Assert.Equal(GifBytes, parts["file"].Bytes);
        Assert.DoesNotContain(outcome.LogLines, l => l.Contains(Key));
    }

    [Theory]
    // Both account values on the request win; one alone falls back to the settings' account.
    [InlineData("own_user", "own-key", "own_user", "own-key")]
    [InlineData(null, "own-key", "velkar_channel", Key)]
    [InlineData("own_user", null, "velkar_channel", Key)]
    public void Upload_AccountOnRequestOrSettings_SendsTheChosenAccount(string? user, string? key, string sentUser, string sentKey)
    {
        using var server = new LoopbackHttpServer { AnswerBody = GoodAnswer };
        using var host = new TestHost();
        Run(host, new GiphyUploader(SettingsFor(server)), new GiphyUploadRequest(WriteGif(host), "a", user, key));

        var parts = Parts(Assert.Single(server.Requests));
        // With only one half given, neither half of the request's account is used. Mixing them
        // would send one account's name with another account's key.
        Assert.Equal((sentUser, sentKey), (Encoding.UTF8.GetString(parts["username"].Bytes), Encoding.UTF8.GetString(parts["api_key"].Bytes)));
    }

    /// <summary>
    /// Status 200 is not enough: the answer must hold an id fit to go into an address, so
    /// "../../evil?x" is refused just like a missing id.
    /// </summary>
    [Theory]
    [InlineData(ServerBehaviour.Error500, "", "Giphy answered 500")]
    [InlineData(ServerBehaviour.Ok, """{"meta":{"status":200}}""", "did not name the uploaded GIF")]
    [InlineData(ServerBehaviour.Ok, """{"data":{"id":"../../evil?x"}}""", "did not name the uploaded GIF")]
    [InlineData(ServerBehaviour.Ok, "not json at all", "did not name the uploaded GIF")]
    [InlineData(ServerBehaviour.Garbage, "", "the connection to Giphy failed")]
    [InlineData(ServerBehaviour.CloseAtOnce, "", "the connection to Giphy failed")]
    [InlineData(ServerBehaviour.Hang, "", "Giphy did not answer within 0.5 s")]
    public void Upload_ServerFails_ReportsWhyOnceWithoutTheKey(ServerBehaviour behaviour, string answer, string why)
    {
        using var server = new LoopbackHttpServer(behaviour) { AnswerBody = answer };
        using var host = new TestHost();
        // Only the hanging server is meant to reach the time-out; the others get time to answer on a loaded machine.
        var timeout = TimeSpan.FromSeconds(behaviour == ServerBehaviour.Hang ? 0.5 : 10);
        var uploader = new GiphyUploader(SettingsFor(server)) { Timeout = timeout };
        var (_, outcome) = Run(host, uploader, new GiphyUploadRequest(WriteGif(host), "a"));

        Assert.Null(outcome.Url);
        Assert.Contains(why, outcome.Failure);
        Assert.False(uploader.IsUsingGiphy);
        Assert.DoesNotContain(outcome.LogLines, l => l.Contains(Key));
    }

    [Fact]
    public void Upload_RefusalEchoingTheKey_ShowsGiphysWordsWithoutTheKey()
    {
        // With three dollar signs only {{{Key}}} is filled in and the JSON braces stay literal. In
        // a raw string \n remains two characters, so it becomes a line break only when the JSON is
        // parsed.
        using var server = new LoopbackHttpServer
        {
            AnswerStatus = "401 Unauthorized",
            AnswerBody = $$$"""{"meta":{"status":401,"msg":"Unknown API key {{{Key}}}\n"}}""",
        };
        using var host = new TestHost();
        var (_, outcome) = Run(host, new GiphyUploader(SettingsFor(server)), new GiphyUploadRequest(WriteGif(host), "a"));

        // The key is replaced by [key] and the trailing line break is gone, while the rest of the
        // server's words come through.
        Assert.Equal("Giphy answered 401 (Unauthorized): Unknown API key [key]", outcome.Failure);
        Assert.DoesNotContain(outcome.LogLines, l => l.Contains(Key));
    }

    [Fact]
    public void Upload_HangingServer_LeavesTheFramesRunning()
    {
        using var server = new LoopbackHttpServer(ServerBehaviour.Hang);
        using var host = new TestHost();
        var uploader = new GiphyUploader(SettingsFor(server)) { Timeout = TimeSpan.FromSeconds(2) };
        var outcome = new Outcome();
        var upload = uploader.Upload(new GiphyUploadRequest(WriteGif(host), "a"), null, url => outcome.Url = url, why => outcome.Failure = why);
        // If starting the upload or stepping a frame waited for the server, the 2 s time-out would
        // run out and the upload would already be done below.
        host.Step(10);

        Assert.False(upload.IsDone);
        Assert.True(uploader.IsUsingGiphy);
        upload.Cancel();
        // Cancelling frees the uploader at once, before another frame runs.
        Assert.False(uploader.IsUsingGiphy);
        host.StepSeconds(0.5f);
        Assert.Null(outcome.Failure); // a cancelled upload calls nothing back
        Assert.Null(outcome.Url);
    }

    /// <summary>
    /// First no key setting at all, then an empty key beside a valid user name; both count as
    /// having no key.
    /// </summary>
    [Theory]
    [InlineData(null, null, "needs an API key")]
    [InlineData("", "only_a_user", "needs an API key")]
    public void Upload_NoKey_SaysWhyAndSendsNothing(string? key, string? user, string why)
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        var uploader = new GiphyUploader(SettingsFor(server, key, user));
        var request = new GiphyUploadRequest(WriteGif(host), "a");

        // The same reason can be asked for beforehand and also arrives through the failure
        // callback if the upload is tried anyway.
        Assert.Contains(why, uploader.WhyUnavailable(request));
        var (_, outcome) = Run(host, uploader, request);
        Assert.Contains(why, outcome.Failure);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// In turn another scheme, an address with a query, and text that is no address. Key and file
    /// are good, so only the address can cause the failure.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("http://127.0.0.1/?redirect=")]
    [InlineData("not an address")]
    public void Upload_UnusableUploadAddress_SaysWhy(string address)
    {
        using var host = new TestHost();
        var settings = new Settings();
        settings.Set(GiphyUploader.ApiKeyKey, Key);
        settings.Set(GiphyUploader.UploadAddressKey, address);
        var (_, outcome) = Run(host, new GiphyUploader(settings), new GiphyUploadRequest(WriteGif(host), "a"));
        Assert.Contains("is not a plain http(s) address", outcome.Failure);
    }

    [Fact]
    public void Upload_MissingFile_SaysSo()
    {
        using var server = new LoopbackHttpServer();
        using var host = new TestHost();
        // The path is never written to while the settings are complete, so the missing file is the
        // only thing wrong.
        var (_, outcome) = Run(host, new GiphyUploader(SettingsFor(server)), new GiphyUploadRequest(Path.Combine(host.DataFolder, "none.gif"), "a"));
        Assert.Equal("the GIF to upload is missing", outcome.Failure);
        Assert.Empty(server.Requests);
    }
}
