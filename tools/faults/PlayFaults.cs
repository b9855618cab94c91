using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Velkar.Testing;

namespace Velkar.Faults;

/// <summary>
/// The real board server (Velkar.Board) behind a <see cref="FaultProxy"/> while the autopilot plays in a small
/// window: a board that hangs, resets, answers slowly and answers garbage, each between two clean spells. Each fault
/// gets a game of its own on a fresh profile (and a board of its own), so that its first run is under way when the
/// fault comes: a first run's best rises all the time and goes to the board every 2 s, where a later run may send
/// nothing at all; one more game meets no fault, for comparison. The frame times are laid against the spells
/// (ten-second steps wholly inside one) and each fault's slow frames against the clean spells' own, the proxy
/// counts the requests open at once, and the board must hold the best the game had stored, both while it runs and
/// after it has quit.
/// </summary>
public static class PlayFaults
{
    private const string WriteCode = "play_faults_write_code";
    private const string ReadCode = "play_faults_read_code";
    // The first game meets no fault at all: its middle spell is the same stretch of a first run as every fault's, so
    // the heavier chase of that stretch is not taken for a fault's doing.
    private static readonly ProxyMode[] Faults = [ProxyMode.Pass, ProxyMode.Hang, ProxyMode.Reset, ProxyMode.Slow, ProxyMode.Garbage];
    // The game starts and the first run gets going before the first spell is counted; the last clean spell is longer,
    // so an upload the fault held back has time to reach the board.
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(20), LastSpellExtra = TimeSpan.FromSeconds(30), Settle = TimeSpan.FromSeconds(6);
    // The smallest window the game allows: its frames stay well under 50 ms on a shared machine, so a slow one stands out.
    private const int Width = 640, Height = 360;
    // Above this share of slow frames in a clean spell the machine's load drowns whatever a fault might add.
    private const double QuietEnough = 0.05;

    private sealed record Spell(ProxyMode Mode, long StartUnixMs, long EndUnixMs);

    /// <summary>One fault's game: its frames in the spells before, during and after the fault, and what held.</summary>
    private sealed record Game(ProxyMode Fault, Figures[] Clean, Figures During, int Connections, bool Held);

    public static int Run(string root, double seconds)
    {
        var spell = TimeSpan.FromSeconds(seconds);
        Console.WriteLine($"Faults during play: the board behind a proxy, a game with no fault and one for each of {string.Join(", ", Faults.Skip(1))} " +
                          $"on a fresh profile: {seconds} s clean, {seconds} s of the fault, {seconds + LastSpellExtra.TotalSeconds} s clean; " +
                          $"windowed autopilot at {Width}×{Height} (LP_NUM_THREADS=2).");
        var games = Faults.Select(f => PlayOne(root, f, spell)).ToList();
        return FrameVerdict(games) && games.All(g => g.Held) ? 0 : 1;
    }

    private static Game PlayOne(string root, ProxyMode fault, TimeSpan spell)
    {
        string name = Name(fault);
        Console.WriteLine($"{name}:");
        int port = FreePort();
        using var board = StartBoard(Path.Combine(root, $"board-{name}"), port);
        using var proxy = new FaultProxy(new IPEndPoint(IPAddress.Loopback, port));
        using var display = new PrivateDisplay(1920, 1080);
        ProxyMode[] order = [ProxyMode.Pass, fault, ProxyMode.Pass];
        var total = StartUp + spell * order.Length + LastSpellExtra + Settle + TimeSpan.FromSeconds(4);
        string data = Path.Combine(root, $"play-{name}", "data");
        var game = Task.Run(() => Soak.Play(root, $"play-{name}", [
            "--autoplay", "--seed", "3", "--width", $"{Width}", "--height", $"{Height}",
            "--set", $"leaderboard.baseUrl={proxy.BaseAddress}", "--set", $"leaderboard.writeCode={WriteCode}",
            "--set", $"leaderboard.readCode={ReadCode}", "--set", $"giphy.uploadUrl={proxy.BaseAddress}",
        ], total + TimeSpan.FromMinutes(3), display, stopAfter: total, dataDir: data));

        var spells = new List<Spell>();
        Thread.Sleep(StartUp);
        for (int i = 0; i < order.Length; i++)
        {
            proxy.Mode = order[i];
            long start = Now();
            Thread.Sleep(i == order.Length - 1 ? spell + LastSpellExtra : spell);
            spells.Add(new Spell(order[i], start, Now()));
        }
        // While the game still runs: everything it had stored a moment ago must be on the board a little later (an
        // upload every 2 s at most, the preferences saved within a second).
        int? storedBefore = KillTrials.BestIn(Path.Combine(data, "config", "preferences.json"));
        Thread.Sleep(Settle);
        int? boardAfter = BoardBest(port);
        var (run, report) = game.Result;
        bool held = Soak.Judge(run, report, memory: false) == 0;
        if (report is null) return new Game(fault, [], default, 0, false);

        Console.WriteLine("  spell       connections  frames  median  p99     worst   over 50 ms");
        var figures = spells.Select(s => Steps(report, s)).ToArray();
        for (int i = 0; i < spells.Count; i++)
            Console.WriteLine(Row(spells[i].Mode.ToString().ToLowerInvariant(), i == 1 ? proxy.ConnectionsIn(fault) : -1, figures[i]));
        Console.WriteLine($"  clean spells' connections: {proxy.ConnectionsIn(ProxyMode.Pass)}; requests open at once at most: {proxy.MostOpenAtOnce}");
        // And the best of the game's last moments: quitting waits for it to reach the board.
        int? stored = KillTrials.BestIn(Path.Combine(data, "config", "preferences.json"));
        int? onBoard = BoardBest(port);
        Console.WriteLine($"  best stored by the game at the end of the last clean spell {storedBefore}, on the board 6 s later {boardAfter?.ToString() ?? "none"}; " +
                          $"after the window closed: stored {stored}, on the board {onBoard?.ToString() ?? "none"}");
        bool kept = storedBefore is not null && boardAfter >= storedBefore && stored is not null && onBoard >= stored;
        if (proxy.MostOpenAtOnce > 1) Console.WriteLine("  FAILED: requests piled up");
        if (!kept) Console.WriteLine("  FAILED: the board does not hold the game's best");
        Figures[] clean = fault == ProxyMode.Pass ? figures : [figures[0], figures[2]];
        return new Game(fault, clean, figures[1], proxy.ConnectionsIn(fault), held && kept && proxy.MostOpenAtOnce <= 1);
    }

    /// <summary>
    /// Prints each fault's frames above 50 ms against what the clean spells of all the games allow; true when every
    /// fault was met by the game's requests, none brought more slow frames than the machine's own noise explains,
    /// and the clean spells are quiet enough to tell.
    /// </summary>
    private static bool FrameVerdict(IReadOnlyList<Game> games)
    {
        var clean = games.SelectMany(g => g.Clean).Where(f => f.Frames > 0).ToList();
        if (clean.Count == 0)
        {
            Console.WriteLine("FAILED: no clean spell to compare with");
            return false;
        }
        // The clean spells show what the machine does on its own; a fault is to blame only for slow frames beyond
        // the worst clean spell's share of them, with room for chance (three standard deviations of a count).
        double cleanShare = clean.Max(f => f.Over50 / (double)f.Frames);
        Console.WriteLine($"Frames above 50 ms: clean spells {clean.Sum(f => f.Over50)} of {clean.Sum(f => f.Frames)} (the worst spell {cleanShare:P1})");
        if (cleanShare > QuietEnough)
        {
            Console.WriteLine($"  NOT JUDGEABLE: {cleanShare:P1} of a clean spell's frames are above 50 ms; the machine is too busy to tell a fault's");
            return false;
        }
        Console.WriteLine("  fault       connections  frames  over 50 ms  noise allows");
        bool smooth = true;
        foreach (var g in games.Where(g => g.Fault != ProxyMode.Pass))
        {
            double expected = g.During.Frames * cleanShare;
            int allowed = (int)(expected + 3 * Math.Sqrt(expected) + 2);
            string verdict = g.Connections == 0 ? "NOT MET: the game sent nothing during the fault"
                : g.During.Over50 > allowed ? "WORSE than clean beyond noise" : "no worse than clean";
            smooth &= g.Connections > 0 && g.During.Over50 <= allowed;
            Console.WriteLine($"  {Name(g.Fault),-10}  {g.Connections,11}  {g.During.Frames,6}  {g.During.Over50,10}  {allowed,12}  {verdict}");
        }
        return smooth;
    }

    private readonly record struct Figures(int Frames, double Median, double P99, double Worst, int Over50);

    /// <summary>The timeline's steps that lie wholly inside <paramref name="spell"/>, summed up.</summary>
    private static Figures Steps(RunFigures report, Spell spell)
    {
        var inside = report.Timeline.Where(t => t.Start >= spell.StartUnixMs && t.Start + 10_000 <= spell.EndUnixMs).ToList();
        if (inside.Count == 0) return new Figures(0, 0, 0, 0, 0);
        return new Figures(inside.Sum(t => t.Frames), inside.Average(t => t.Median), inside.Max(t => t.P99), inside.Max(t => t.Worst), inside.Sum(t => t.Over50));
    }

    private static string Row(string name, int connections, Figures f) =>
        $"  {name,-10}  {(connections < 0 ? "" : connections.ToString()),11}  {f.Frames,6}  {f.Median,6:F1}  {f.P99,6:F1}  {f.Worst,6:F1}  {f.Over50,10}";

    private static string Name(ProxyMode fault) => fault == ProxyMode.Pass ? "control" : fault.ToString().ToLowerInvariant();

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
