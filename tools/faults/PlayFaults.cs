using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Velkar.Testing;

namespace Velkar.Faults;

/// <summary>
/// The real board server (Velkar.Board) behind a <see cref="FaultProxy"/> while the autopilot plays in a small
/// window: clean spells alternate with a board that hangs, resets, answers slowly and answers garbage. The frame
/// times of the run are laid against the spells (ten-second steps wholly inside one) and each fault's slow frames
/// against the clean spells' own, the proxy counts the requests open at once, and the board must hold the best the
/// game had stored, both while it runs and after it has quit.
/// </summary>
public static class PlayFaults
{
    private const string WriteCode = "play_faults_write_code";
    private const string ReadCode = "play_faults_read_code";
    private static readonly ProxyMode[] Spells =
        [ProxyMode.Pass, ProxyMode.Hang, ProxyMode.Pass, ProxyMode.Reset, ProxyMode.Pass, ProxyMode.Slow, ProxyMode.Pass, ProxyMode.Garbage, ProxyMode.Pass];
    // The game starts and the first run gets going before the first spell is counted; the last clean spell is longer,
    // so an upload the faults held back has time to reach the board.
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(20), LastSpellExtra = TimeSpan.FromSeconds(30), Settle = TimeSpan.FromSeconds(6);
    // The smallest window the game allows: its frames stay well under 50 ms on a shared machine, so a slow one stands out.
    private const int Width = 640, Height = 360;
    // Above this share of slow frames in a clean spell the machine's load drowns whatever a fault might add.
    private const double QuietEnough = 0.05;

    private sealed record Spell(ProxyMode Mode, long StartUnixMs, long EndUnixMs);

    public static int Run(string root, double seconds)
    {
        var spell = TimeSpan.FromSeconds(seconds);
        int port = FreePort();
        using var board = StartBoard(Path.Combine(root, "board"), port);
        using var proxy = new FaultProxy(new IPEndPoint(IPAddress.Loopback, port));
        using var display = new PrivateDisplay(1920, 1080);
        Console.WriteLine($"Faults during play: the board behind a proxy, {seconds} s a spell ({string.Join(", ", Spells)}), " +
                          $"windowed autopilot at {Width}×{Height} (LP_NUM_THREADS=2).");

        var total = StartUp + spell * Spells.Length + LastSpellExtra + Settle + TimeSpan.FromSeconds(4);
        string data = Path.Combine(root, "play", "data");
        var game = Task.Run(() => Soak.Play(root, "play", [
            "--autoplay", "--seed", "3", "--width", $"{Width}", "--height", $"{Height}",
            "--set", $"leaderboard.baseUrl={proxy.BaseAddress}", "--set", $"leaderboard.writeCode={WriteCode}",
            "--set", $"leaderboard.readCode={ReadCode}", "--set", $"giphy.uploadUrl={proxy.BaseAddress}",
        ], total + TimeSpan.FromMinutes(3), display, stopAfter: total, dataDir: data));

        var spells = new List<Spell>();
        Thread.Sleep(StartUp);
        for (int i = 0; i < Spells.Length; i++)
        {
            proxy.Mode = Spells[i];
            long start = Now();
            Thread.Sleep(i == Spells.Length - 1 ? spell + LastSpellExtra : spell);
            spells.Add(new Spell(Spells[i], start, Now()));
        }
        // While the game still runs: everything it had stored a moment ago must be on the board a little later (an
        // upload every 2 s at most, the preferences saved within a second).
        int? storedBefore = KillTrials.BestIn(Path.Combine(data, "config", "preferences.json"));
        Thread.Sleep(Settle);
        int? boardAfter = BoardBest(port);
        var (run, report) = game.Result;
        int verdict = Soak.Judge(run, report, memory: false);
        if (report is null) return 1;

        bool smooth = FrameVerdict(report, spells, proxy);
        Console.WriteLine($"  requests open at once at most: {proxy.MostOpenAtOnce}");
        // And the best of the game's last moments: quitting waits for it to reach the board.
        int? stored = KillTrials.BestIn(Path.Combine(data, "config", "preferences.json"));
        int? onBoard = BoardBest(port);
        Console.WriteLine($"  best stored by the game at the end of the last clean spell {storedBefore}, on the board 6 s later {boardAfter?.ToString() ?? "none"}; " +
                          $"after the window closed: stored {stored}, on the board {onBoard?.ToString() ?? "none"}");
        bool kept = storedBefore is not null && boardAfter >= storedBefore && stored is not null && onBoard >= stored;
        if (proxy.MostOpenAtOnce > 1) Console.WriteLine("  FAILED: requests piled up");
        if (!kept) Console.WriteLine("  FAILED: the board does not hold the game's best");
        return verdict == 0 && smooth && proxy.MostOpenAtOnce <= 1 && kept ? 0 : 1;
    }

    /// <summary>
    /// Prints every spell's frame times, then each fault's slow frames against what the clean spells allow; true
    /// when no fault brought more frames above 50 ms than the machine's own noise explains and the clean spells
    /// are quiet enough to tell.
    /// </summary>
    private static bool FrameVerdict(RunFigures report, IReadOnlyList<Spell> spells, FaultProxy proxy)
    {
        Console.WriteLine("  spell       frames  median  p99     worst   over 50 ms");
        foreach (var s in spells) Console.WriteLine(Row(s.Mode.ToString().ToLowerInvariant(), Steps(report, [s])));
        var cleanSpells = spells.Where(s => s.Mode == ProxyMode.Pass).Select(s => Steps(report, [s])).Where(f => f.Frames > 0).ToList();
        if (cleanSpells.Count == 0)
        {
            Console.WriteLine("  FAILED: no clean spell to compare with");
            return false;
        }
        // The clean spells show what the machine does on its own; a fault is to blame only for slow frames beyond
        // the worst clean spell's share of them, with room for chance (three standard deviations of a count).
        double cleanShare = cleanSpells.Max(f => f.Over50 / (double)f.Frames);
        if (cleanShare > QuietEnough)
        {
            Console.WriteLine($"  NOT JUDGEABLE: {cleanShare:P1} of a clean spell's frames are above 50 ms; the machine is too busy to tell a fault's");
            return false;
        }
        Console.WriteLine($"  fault       connections  frames  over 50 ms  noise allows  (clean: {cleanSpells.Sum(f => f.Frames)} frames, " +
                          $"{cleanSpells.Sum(f => f.Over50)} over 50 ms, {proxy.ConnectionsIn(ProxyMode.Pass)} connections)");
        bool smooth = true;
        foreach (var mode in Spells.Distinct().Where(m => m != ProxyMode.Pass))
        {
            var f = Steps(report, spells.Where(s => s.Mode == mode));
            double expected = f.Frames * cleanShare;
            int allowed = (int)(expected + 3 * Math.Sqrt(expected) + 2);
            bool worse = f.Over50 > allowed;
            smooth &= !worse;
            Console.WriteLine($"  {mode.ToString().ToLowerInvariant(),-10}  {proxy.ConnectionsIn(mode),11}  {f.Frames,6}  {f.Over50,10}  {allowed,12}  " +
                              (worse ? "WORSE than clean beyond noise" : "no worse than clean"));
        }
        return smooth;
    }

    private readonly record struct Figures(int Frames, double Median, double P99, double Worst, int Over50);

    /// <summary>The timeline's steps that lie wholly inside one of <paramref name="spells"/>, summed up.</summary>
    private static Figures Steps(RunFigures report, IEnumerable<Spell> spells)
    {
        var inside = report.Timeline.Where(t => spells.Any(s => t.Start >= s.StartUnixMs && t.Start + 10_000 <= s.EndUnixMs)).ToList();
        if (inside.Count == 0) return new Figures(0, 0, 0, 0, 0);
        return new Figures(inside.Sum(t => t.Frames), inside.Average(t => t.Median), inside.Max(t => t.P99), inside.Max(t => t.Worst), inside.Sum(t => t.Over50));
    }

    private static string Row(string name, Figures f) =>
        $"  {name,-10}  {f.Frames,6}  {f.Median,6:F1}  {f.P99,6:F1}  {f.Worst,6:F1}  {f.Over50,10}";

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private sealed class BoardServer(Process process) : IDisposable
    {
        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
            process.Dispose();
        }
    }

    private static BoardServer StartBoard(string dataDir, int port)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velkar.Board.dll"), "--urls", $"http://127.0.0.1:{port}", "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        info.Environment["VELKAR_BOARD_WRITECODE"] = WriteCode;
        info.Environment["VELKAR_BOARD_READCODE"] = ReadCode;
        info.Environment["VELKAR_BOARD_RATELIMIT"] = "600";
        var process = Process.Start(info)!;
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        var server = new BoardServer(process);
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (BoardBest(port, quiet: true) is null)
        {
            if (DateTime.UtcNow > until || process.HasExited)
            {
                server.Dispose();
                throw new InvalidOperationException("The board server did not start.");
            }
            Thread.Sleep(200);
        }
        return server;
    }

    /// <summary>The highest score on the board (0 on an empty one); null when it does not answer.</summary>
    private static int? BoardBest(int port, bool quiet = false)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        try
        {
            var text = http.GetStringAsync($"http://127.0.0.1:{port}/lb/{ReadCode}/json?top=100").Result;
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.EnumerateArray().Select(e => e.GetProperty("score").GetInt32()).DefaultIfEmpty(0).Max();
        }
        catch (AggregateException e)
        {
            if (!quiet) Console.WriteLine($"  the board did not answer: {e.InnerException?.Message}");
            return null;
        }
    }
}
