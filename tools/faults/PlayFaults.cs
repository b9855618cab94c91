using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Velkar.Testing;

namespace Velkar.Faults;

/// <summary>
/// The real board server (Velkar.Board) behind a <see cref="FaultProxy"/> while the autopilot plays in a window:
/// clean spells alternate with a board that hangs, resets, answers slowly and answers garbage. The frame times of
/// the run are laid against the spells (ten-second steps wholly inside one), the proxy counts the requests open at
/// once, and at the end the board must hold the best the game has stored.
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

    private sealed record Spell(ProxyMode Mode, long StartUnixMs, long EndUnixMs);

    public static int Run(string root, double seconds)
    {
        var spell = TimeSpan.FromSeconds(seconds);
        int port = FreePort();
        using var board = StartBoard(Path.Combine(root, "board"), port);
        using var proxy = new FaultProxy(new IPEndPoint(IPAddress.Loopback, port));
        using var display = new PrivateDisplay(1920, 1080);
        Console.WriteLine($"Faults during play: the board behind a proxy, {seconds} s a spell ({string.Join(", ", Spells)}), windowed autopilot (LP_NUM_THREADS=2).");

        var total = StartUp + spell * Spells.Length + LastSpellExtra + Settle + TimeSpan.FromSeconds(4);
        string data = Path.Combine(root, "play", "data");
        var game = Task.Run(() => Soak.Play(root, "play", [
            "--autoplay", "--seed", "3",
            "--set", $"leaderboard.baseUrl={proxy.BaseAddress}", "--set", $"leaderboard.writeCode={WriteCode}",
            "--set", $"leaderboard.readCode={ReadCode}", "--set", $"giphy.uploadUrl={proxy.BaseAddress}",
        ], total + TimeSpan.FromMinutes(3), display, stopAfter: total, dataDir: data));

        var spells = new List<Spell>();
        Thread.Sleep(StartUp);
        int? storedBefore = null, boardAfter = null;
        for (int i = 0; i < Spells.Length; i++)
        {
            proxy.Mode = Spells[i];
            long start = Now();
            Thread.Sleep(i == Spells.Length - 1 ? spell + LastSpellExtra : spell);
            spells.Add(new Spell(Spells[i], start, Now()));
        }
        // While the game still runs: everything it had stored a moment ago must be on the board a little later (an
        // upload every 2 s at most, the preferences saved within a second). A best reached in the last two seconds
        // before the window closes may miss the board: the game does not wait for a pending upload when it quits.
        storedBefore = KillTrials.BestIn(Path.Combine(data, "config", "preferences.json"));
        Thread.Sleep(Settle);
        boardAfter = BoardBest(port);
        var (run, report) = game.Result;
        int verdict = Soak.Judge(run, report, memory: false);
        if (report is null) return 1;

        Console.WriteLine("  spell       connections  frames  median  p99     worst   over 50 ms");
        var clean = Steps(report, spells.Where(s => s.Mode == ProxyMode.Pass));
        Console.WriteLine(Row("clean", proxy.ConnectionsIn(ProxyMode.Pass), clean));
        bool smooth = true;
        foreach (var mode in Spells.Distinct().Where(m => m != ProxyMode.Pass))
        {
            var faulty = Steps(report, spells.Where(s => s.Mode == mode));
            Console.WriteLine(Row(mode.ToString().ToLowerInvariant(), proxy.ConnectionsIn(mode), faulty));
            // A fault is to blame when it brings more slow frames than the clean spells show at the same rate.
            smooth &= faulty.Over50 * (double)clean.Frames <= (clean.Over50 + 1) * (double)Math.Max(1, faulty.Frames) * 1.5;
        }
        Console.WriteLine($"  requests open at once at most: {proxy.MostOpenAtOnce}");
        int? stored = KillTrials.BestIn(Path.Combine(data, "config", "preferences.json"));
        int? onBoard = BoardBest(port);
        Console.WriteLine($"  best stored by the game at the end of the last clean spell {storedBefore}, on the board 6 s later {boardAfter?.ToString() ?? "none"}; " +
                          $"after the window closed: stored {stored}, on the board {onBoard?.ToString() ?? "none"}");
        bool kept = storedBefore is not null && boardAfter >= storedBefore;
        if (!smooth) Console.WriteLine("  FAILED: a fault made frames slower than the clean spells");
        if (proxy.MostOpenAtOnce > 1) Console.WriteLine("  FAILED: requests piled up");
        if (!kept) Console.WriteLine("  FAILED: the board does not hold the game's best");
        return verdict == 0 && smooth && proxy.MostOpenAtOnce <= 1 && kept ? 0 : 1;
    }

    private readonly record struct Figures(int Frames, double Median, double P99, double Worst, int Over50);

    /// <summary>The timeline's steps that lie wholly inside one of <paramref name="spells"/>, summed up.</summary>
    private static Figures Steps(RunFigures report, IEnumerable<Spell> spells)
    {
        var inside = report.Timeline.Where(t => spells.Any(s => t.Start >= s.StartUnixMs && t.Start + 10_000 <= s.EndUnixMs)).ToList();
        if (inside.Count == 0) return new Figures(0, 0, 0, 0, 0);
        return new Figures(inside.Sum(t => t.Frames), inside.Average(t => t.Median), inside.Max(t => t.P99), inside.Max(t => t.Worst), inside.Sum(t => t.Over50));
    }

    private static string Row(string name, int connections, Figures f) =>
        $"  {name,-10}  {connections,11}  {f.Frames,6}  {f.Median,6:F1}  {f.P99,6:F1}  {f.Worst,6:F1}  {f.Over50,10}";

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
