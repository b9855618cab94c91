using System.Net;
using Velkar.Testing;

namespace Velkar.Faults;

/// <summary>
/// A clip shared from a real windowed run (--share gif-share: the first run is wrecked, the share screen exports
/// the GIF and uploads it) while the upload endpoint, a loopback stand-in for Giphy behind a <see cref="FaultProxy"/>,
/// answers, hangs, resets, answers slowly or answers garbage. Every run must end cleanly, by itself or when its window
/// is closed (quitting cancels the sharing work and waits for it), with no exception and no broken invariant; a
/// failing upload must be told (the log's warning beside the player's alert); a working one must bring the clip's address.
/// </summary>
public static class UploadFaults
{
    // A hung upload is given up after 60 s and the failure told in an alert, which the share demo answers before it
    // quits. This is only a safety net: a run still open after this long is closed as the player would close the
    // window, and must then end at once.
    private static readonly TimeSpan StillOpenAfter = TimeSpan.FromMinutes(2.5);
    private const string AnswerForAClip = "{\"data\":{\"id\":\"soakclip01\"},\"meta\":{\"status\":200,\"msg\":\"OK\"}}";

    public static int Run(string root)
    {
        Console.WriteLine("Faults of the clip upload: a windowed run shares its clip while the endpoint fails in one way (LP_NUM_THREADS=2).");
        Console.WriteLine("  endpoint    ended        told    frames  median  worst   over 50 ms");
        int failures = 0;
        using var display = new PrivateDisplay(1920, 1080);
        foreach (var mode in Enum.GetValues<ProxyMode>())
        {
            using var giphy = new LoopbackHttpServer { AnswerBody = AnswerForAClip, AnswerType = "application/json" };
            using var proxy = new FaultProxy(new IPEndPoint(IPAddress.Loopback, new Uri(giphy.BaseAddress).Port)) { Mode = mode };
            var (run, report) = Soak.Play(root, $"upload-{mode}".ToLowerInvariant(), [
                "--share", "gif-share", "--autoplay", "--seed", "3", "--set", $"giphy.uploadUrl={proxy.BaseAddress}",
            ], TimeSpan.FromMinutes(6), display, stopAfter: StillOpenAfter,
                environment: new Dictionary<string, string?> { ["VELKAR_GIPHY_APIKEY"] = "soak_loopback_key" });
            string log = File.ReadAllText(Path.Combine(root, $"upload-{mode}".ToLowerInvariant(), "data", "data", "velkar.log"));
            // A slow answer still comes within the upload's time: it must bring the address like a quick one.
            bool told = mode is ProxyMode.Pass or ProxyMode.Slow ? log.Contains("Giphy URL:") : log.Contains("Giphy upload failed") || log.Contains("Giphy upload was cancelled");
            string ended = Soak.Ended(run, report) ?? (report!.Exceptions > 0 ? $"{report.Exceptions} exceptions" : report.InvariantsBroken > 0 ? $"{report.InvariantsBroken} broken" : "cleanly");
            var all = report?.Element("frameTimes").GetProperty("all");
            Console.WriteLine($"  {mode.ToString().ToLowerInvariant(),-10}  {ended,-11}  {(told ? "yes" : "no"),-6}  " +
                              $"{all?.GetProperty("frames").GetInt32() ?? 0,6}  {all?.GetProperty("medianMs").GetDouble() ?? 0,6:F1}  " +
                              $"{all?.GetProperty("worstMs").GetDouble() ?? 0,6:F1}  {all?.GetProperty("framesOver50Ms").GetInt32() ?? 0,10}");
            if (ended != "cleanly" || !told) failures++;
            if (log.Contains("soak_loopback_key")) { Console.WriteLine("  FAILED: the API key was logged"); failures++; }
        }
        Console.WriteLine($"clip upload faults: {(failures == 0 ? "held" : $"{failures} failures")}");
        return failures == 0 ? 0 : 1;
    }
}
