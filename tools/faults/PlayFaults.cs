using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Faults;

/// <summary>
/// The real board server (Velkar.Board) behind a <see cref="FaultProxy"/> while the autopilot plays in a small
/// window: a board that hangs, resets, answers slowly and answers garbage. Each fault gets a game of its own on a
/// fresh profile (and a board of its own), so that its first run is under way when the fault comes: a first run's
/// best rises all the time and goes to the board every 2 s, where a later run may send nothing at all. Within the
/// game the fault comes and goes in short spells with clean spells between them, so the clean frames it is laid
/// against come from the same minutes of the machine's load and the same stretch of play. The proxy keeps when each
/// request was open: a slow frame counts against the fault when one of the fault's requests was open during it (or
/// it was the frame that sent the request or read its answer), laid against the clean spells' share of slow frames;
/// the frame timeline's two-second steps are laid against the spells too, as figures beside the verdict. The proxy
/// counts the requests open at once, and the board must hold the best the game had stored, both while it runs and
/// after it has quit.
/// </summary>
public static class PlayFaults
{
    private const string WriteCode = "play_faults_write_code";
    private const string ReadCode = "play_faults_read_code";
    private static readonly ProxyMode[] Faults = [ProxyMode.Hang, ProxyMode.Reset, ProxyMode.Slow, ProxyMode.Garbage];
    // The game starts and the first run gets going before the first spell is counted.
    private static readonly TimeSpan StartUp = TimeSpan.FromSeconds(20), SpellLength = TimeSpan.FromSeconds(20);
    // A request the fault took stays open after the proxy passes again, up to the game's 10 s time-out (a slow answer
    // comes after 8 s): whatever it does to the frames then is still the fault's doing.
    private static readonly TimeSpan Spillover = TimeSpan.FromSeconds(12);
    // The last clean spell is longer, so an upload the fault held back has time to reach the board.
    private static readonly TimeSpan LastSpellExtra = TimeSpan.FromSeconds(30), Settle = TimeSpan.FromSeconds(6);
    // The smallest window the game allows: its frames stay well under 50 ms on a shared machine, so a slow one stands out.
    private const int Width = 640, Height = 360;
    private const double SlowMs = 50;
    // A frame that began this soon after a request closed is the one that read its answer; one that ended this soon
    // before it was accepted, the one that sent it.
    private const long Reach = 50;

    /// <summary>A stretch of the game: clean, or a fault's spell with its spillover; the machine's load average as it ended.</summary>
    private sealed record Spell(ProxyMode Mode, long StartUnixMs, long EndUnixMs, int Connections, double Load);

    /// <summary>
    /// One fault's game: its clean spells and its fault spells, each summed up, the slow frames laid against the
    /// fault's requests, the mean load of either kind of spell, and what held.
    /// </summary>
    private sealed record Game(ProxyMode Fault, Figures Clean, Figures During, Touched Requests, double CleanLoad, double FaultLoad,
        bool Listed, bool Held);

    /// <summary>
    /// The fault's requests and the frames they touched: how many requests, how long they were open (the frames next
    /// to them included, merged where they overlap) in how many stretches, about how many frames fell in them, and the
    /// slow frames among those with the time they took.
    /// </summary>
    private readonly record struct Touched(int Requests, double Seconds, int Stretches, double Frames, int Over50, double SlowMs);

    /// <summary>The graphics levels a run can play at, by the names the report gives them, with the stored value and frame cap.</summary>
    public static readonly IReadOnlyDictionary<string, (int Stored, int FrameRate)> Levels = new Dictionary<string, (int, int)>
    {
        ["low"] = (GraphicQualityManager.LOW_GRAPHICS, GraphicQualityManager.LowFrameRate),
        ["high"] = (GraphicQualityManager.HIGH_GRAPHICS, GraphicQualityManager.HighFrameRate),
    };

    public static int Run(string root, double seconds, string level)
    {
        int spells = Math.Max(1, (int)Math.Round(seconds / SpellLength.TotalSeconds));
        Console.WriteLine($"Faults during play: the board behind a proxy, a game for each of {string.Join(", ", Faults.Select(Name))} on a fresh " +
                          $"profile: {spells} spells of {SpellLength.TotalSeconds} s of the fault (each counted with the {Spillover.TotalSeconds} s after it), " +
                          $"with {SpellLength.TotalSeconds} s clean before, between and after ({LastSpellExtra.TotalSeconds} s more at the end); " +
                          $"windowed autopilot at {Width}×{Height} (LP_NUM_THREADS=2), graphics level {level} ({Levels[level].FrameRate} fps at most).");
        var games = Faults.Select(f => PlayOne(root, f, spells, level)).ToList();
        return FrameVerdict(games) && games.All(g => g.Held) ? 0 : 1;
    }

    private static Game PlayOne(string root, ProxyMode fault, int faultSpells, string level)
    {
        string name = Name(fault);
        Console.WriteLine($"{name}:");
        int port = FreePort();
        using var board = StartBoard(Path.Combine(root, $"board-{name}"), port);
        using var proxy = new FaultProxy(new IPEndPoint(IPAddress.Loopback, port));
        using var display = new PrivateDisplay(1920, 1080);
        var total = StartUp + SpellLength + (SpellLength + Spillover + SpellLength) * faultSpells + LastSpellExtra + Settle + TimeSpan.FromSeconds(4);
        string data = Path.Combine(root, $"play-{name}", "data");
        SeedLevel(data, level);
        var game = Task.Run(() => Soak.Play(root, $"play-{name}", [
            "--autoplay", "--seed", "3", "--width", $"{Width}", "--height", $"{Height}",
            "--set", $"leaderboard.baseUrl={proxy.BaseAddress}", "--set", $"leaderboard.writeCode={WriteCode}",
            "--set", $"leaderboard.readCode={ReadCode}", "--set", $"giphy.uploadUrl={proxy.BaseAddress}",
        ], total + TimeSpan.FromMinutes(3), display, stopAfter: total, dataDir: data));

        var spells = new List<Spell>();
        void Hold(ProxyMode mode, TimeSpan length, ProxyMode countedAs)
        {
            proxy.Mode = mode;
            long start = Now();
            int before = proxy.ConnectionsIn(mode);
            Thread.Sleep(length);
            spells.Add(new Spell(countedAs, start, Now(), proxy.ConnectionsIn(mode) - before, LoadAverage()));
        }
        Thread.Sleep(StartUp);
        Hold(ProxyMode.Pass, SpellLength, ProxyMode.Pass);
        for (int i = 0; i < faultSpells; i++)
        {
            Hold(fault, SpellLength, fault);
            Hold(ProxyMode.Pass, Spillover, fault);
            Hold(ProxyMode.Pass, i == faultSpells - 1 ? SpellLength + LastSpellExtra : SpellLength, ProxyMode.Pass);
        }
        // While the game still runs: everything it had stored a moment ago must be on the board a little later (an
        // upload every 2 s at most, the preferences saved within a second).
        int? storedBefore = KillTrials.BestIn(Path.Combine(data, "config", "preferences.json"));
        Thread.Sleep(Settle);
        int? boardAfter = BoardBest(port);
        var (run, report) = game.Result;
        bool held = Soak.Judge(run, report, memory: false) == 0;
        if (report is null) return new Game(fault, default, default, default, 0, 0, false, false);
        if (report.Quality != level)
        {
            Console.WriteLine($"  FAILED: the game played at the {report.Quality} level, not {level}");
            held = false;
        }

        Console.WriteLine("  spell              requests  frames  median  p99     worst   over 50 ms  ms in them  load");
        var figures = spells.Select(s => Steps(report, s)).ToArray();
        for (int i = 0; i < spells.Count; i++)
        {
            bool spill = i > 0 && spells[i].Mode == fault && spells[i - 1].Mode == fault;
            string label = spells[i].Mode == ProxyMode.Pass ? "clean" : spill ? $"  (next {Spillover.TotalSeconds} s)" : name;
            Console.WriteLine($"{Row(label, spells[i].Connections, figures[i])}  {spells[i].Load,4:F1}");
        }
        var during = Sum(figures.Where((_, i) => spells[i].Mode == fault));
        var clean = Sum(figures.Where((_, i) => spells[i].Mode == ProxyMode.Pass));
        // The requests the fault met: those that came while the proxy failed them (its spillover passes them through).
        var touched = AgainstRequests(report, proxy.Connections.Where(c => c.Mode == fault), Now());
        bool listed = report.SlowFramesNotKept == 0;
        if (!listed) Console.WriteLine($"  {report.SlowFramesNotKept} slow frames came after the report's list was full: they cannot be laid against the requests");
        Console.WriteLine($"  requests open at once at most: {proxy.MostOpenAtOnce}");
        // And the best of the game's last moments: quitting waits for it to reach the board.
        int? stored = KillTrials.BestIn(Path.Combine(data, "config", "preferences.json"));
        int? onBoard = BoardBest(port);
        Console.WriteLine($"  best stored by the game at the end of the last clean spell {storedBefore}, on the board 6 s later {boardAfter?.ToString() ?? "none"}; " +
                          $"after the window closed: stored {stored}, on the board {onBoard?.ToString() ?? "none"}");
        bool kept = storedBefore is not null && boardAfter >= storedBefore && stored is not null && onBoard >= stored;
        if (proxy.MostOpenAtOnce > 1) Console.WriteLine("  FAILED: requests piled up");
        if (!kept) Console.WriteLine("  FAILED: the board does not hold the game's best");
        return new Game(fault, clean, during, touched, spells.Where(s => s.Mode == ProxyMode.Pass).Average(s => s.Load),
            spells.Where(s => s.Mode == fault).Average(s => s.Load), listed, held && kept && proxy.MostOpenAtOnce <= 1);
    }

    /// <summary>
    /// Lays the slow frames against the fault's requests: a frame counts when a request was open at any moment of it,
    /// or when it ended within <see cref="Reach"/> before the request came or began within it after the request
    /// closed. Requests still open when the game ended count as open until <paramref name="endUnixMs"/>.
    /// </summary>
    private static Touched AgainstRequests(RunFigures report, IEnumerable<ProxyConnection> requests, long endUnixMs)
    {
        var list = requests.ToList();
        var stretches = new List<(long Start, long End)>();
        foreach (var r in list.OrderBy(r => r.StartUnixMs))
        {
            long start = r.StartUnixMs - Reach, end = (r.EndUnixMs ?? endUnixMs) + Reach;
            if (stretches.Count > 0 && start <= stretches[^1].End) stretches[^1] = (stretches[^1].Start, Math.Max(end, stretches[^1].End));
            else stretches.Add((start, end));
        }
        var slow = report.SlowFrames.Where(f => stretches.Any(s => f.EndUnixMs - f.Ms <= s.End && f.EndUnixMs >= s.Start)).ToList();
        // The frames that began in a stretch, and the one under way as it began.
        double frames = stretches.Sum(s => FramesIn(report, s.Start, s.End) + 1);
        return new Touched(list.Count, stretches.Sum(s => s.End - s.Start) / 1000.0, stretches.Count, frames, slow.Count, slow.Sum(f => f.Ms));
    }

    /// <summary>About how many frames fell between two wall times: each timeline step's frames in the share of it that lies between them.</summary>
    private static double FramesIn(RunFigures report, long startUnixMs, long endUnixMs)
    {
        var timeline = report.Timeline;
        double frames = 0;
        for (int i = 0; i < timeline.Count; i++)
        {
            long stepStart = timeline[i].Start, stepEnd = i + 1 < timeline.Count ? timeline[i + 1].Start : stepStart + 2000;
            long overlap = Math.Min(stepEnd, endUnixMs) - Math.Max(stepStart, startUnixMs);
            if (overlap > 0 && stepEnd > stepStart) frames += timeline[i].Frames * (double)overlap / (stepEnd - stepStart);
        }
        return frames;
    }

    /// <summary>The machine's load average over the last minute.</summary>
    private static double LoadAverage() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Prints each fault's slow frames against what its own game's clean spells allow, by spell and laid against the
    /// fault's own requests; true when every fault was met by the game's requests, the frames its requests touched
    /// brought no more slow frames, and no more time in them, than the clean spells' share of them explains, and the
    /// noise is low enough that a slow frame for each request the fault met, or a stall for as long as the fault held
    /// each, would have shown. The comparison by spell is printed beside it: it also counts the slow frames of the
    /// machine's own load that fall in a fault's spell while no request of the fault is open.
    /// </summary>
    private static bool FrameVerdict(IReadOnlyList<Game> games)
    {
        Console.WriteLine("Frames above 50 ms by spell, each fault's spells against the clean spells between them (figures only):");
        Console.WriteLine("  fault       requests  clean: frames  over 50 ms  ms in them | fault: frames  over 50 ms  allowed  ms in them  allowed" +
                          "  load clean  load fault");
        foreach (var g in games.Where(g => g.Clean.Frames > 0 && g.During.Frames > 0))
        {
            var (count, stall, _, _) = Allowance(g.Clean, g.During.Frames, g.During.Seconds);
            string word = g.During.Over50 <= count && g.During.SlowMs <= stall ? "within" : "beyond";
            Console.WriteLine($"  {Name(g.Fault),-10}  {g.Requests.Requests,8}  {g.Clean.Frames,13}  {g.Clean.Over50,10}  {g.Clean.SlowMs,10:F0} | " +
                              $"{g.During.Frames,12}  {g.During.Over50,10}  {count,7}  {g.During.SlowMs,10:F0}  {stall,7:F0}  {g.CleanLoad,10:F1}  " +
                              $"{g.FaultLoad,10:F1}  {word}");
        }
        Console.WriteLine($"Frames above 50 ms laid against the fault's own requests (open, or within {Reach} ms of the frame that sent or read one), " +
                          "against the clean spells' share:");
        Console.WriteLine("  fault       requests  open s  frames  over 50 ms  allowed  ms in them  allowed  load fault  verdict");
        bool smooth = true, judgeable = true;
        foreach (var g in games)
        {
            if (g.Clean.Frames == 0 || g.During.Frames == 0)
            {
                Console.WriteLine($"  {Name(g.Fault),-10}  FAILED: no frames to compare");
                smooth = false;
                continue;
            }
            var t = g.Requests;
            // The frames next to a stretch of open requests reach past it by about one frame at its start.
            double seconds = t.Seconds + t.Stretches * g.Clean.Seconds / g.Clean.Frames;
            var (count, stall, countSlack, stallSlack) = Allowance(g.Clean, t.Frames, seconds);
            bool met = t.Requests > 0, countOk = t.Over50 <= count, stallOk = t.SlowMs <= stall;
            // Were each request the fault met to cost one slow frame, or to stall the game for as long as the fault
            // holds it, would the comparison have shown it?
            bool tells = g.Listed && (countSlack < t.Requests || stallSlack * SlowMs + g.Clean.Worst < Held(g.Fault).TotalMilliseconds * t.Requests);
            string verdict = !met ? "NOT MET: the game sent nothing during the fault"
                : !countOk || !stallOk ? $"WORSE than clean beyond noise ({(countOk ? "" : "slow frames")}{(countOk || stallOk ? "" : ", ")}{(stallOk ? "" : "time in them")})"
                : !tells ? "NOT JUDGEABLE: the machine's own slow frames would hide one for each request"
                : "no worse than clean";
            smooth &= met && countOk && stallOk;
            judgeable &= tells;
            Console.WriteLine($"  {Name(g.Fault),-10}  {t.Requests,8}  {t.Seconds,6:F1}  {t.Frames,6:F0}  {t.Over50,10}  {count,7}  {t.SlowMs,10:F0}  " +
                              $"{stall,7:F0}  {g.FaultLoad,10:F1}  {verdict}");
        }
        if (smooth && !judgeable) Console.WriteLine("NOT JUDGEABLE: the machine is too busy to tell a fault's slow frames from its own");
        return smooth && judgeable;
    }

    /// <summary>
    /// What the clean spells allow in <paramref name="frames"/> frames over <paramref name="seconds"/> of play: their
    /// share of frames over 50 ms with room for chance (three standard deviations of a count, and two frames), and
    /// the time in slow frames in 50 ms units the same way, with one more frame as long as the clean spells' worst (a
    /// frame that hangs for seconds is one slow frame but a long stall); and how far each allowance lies above what is
    /// expected.
    /// </summary>
    private static (int Count, double Stall, double CountSlack, double StallSlack) Allowance(Figures clean, double frames, double seconds)
    {
        var (count, countSlack) = Allowed(clean.Over50 / (double)clean.Frames * frames);
        var (units, stallSlack) = Allowed(clean.SlowMs / SlowMs * seconds / clean.Seconds);
        return (count, units * SlowMs + clean.Worst, countSlack, stallSlack);
    }

    /// <summary>
    /// A fresh profile whose graphics level is already chosen and whose first-run speed check has already run: left
    /// to itself, the check would set the level by how busy the machine is in the game's first seconds, and games of
    /// one run would play at different levels and frame caps.
    /// </summary>
    private static void SeedLevel(string data, string level)
    {
        var config = Path.Combine(data, "config");
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "preferences.json"), JsonSerializer.Serialize(new Dictionary<string, int>
        {
            [GraphicQualityManager.GRAPHICS_SETTINGS_KEY] = Levels[level].Stored,
            [GraphicQualityManager.RAN_OPTIMIZATION_KEY] = 1,
        }));
    }

    /// <summary>How long the fault keeps a request from its answer: a hung one until the game gives up, a slow one until it comes.</summary>
    private static TimeSpan Held(ProxyMode fault) => fault switch
    {
        ProxyMode.Hang => Velkar.Engine.WebRequest.DefaultTimeout,
        ProxyMode.Slow => FaultProxy.SlowDelay,
        _ => TimeSpan.Zero,
    };

    /// <summary>How many of an expected count chance allows (and how far above the expectation that is).</summary>
    private static (int Allowed, double Slack) Allowed(double expected)
    {
        int allowed = (int)(expected + 3 * Math.Sqrt(expected) + 2);
        return (allowed, allowed - expected);
    }

    private readonly record struct Figures(int Frames, double Seconds, double Median, double P99, double Worst, int Over50, double SlowMs);

    /// <summary>
    /// The timeline's steps that end inside <paramref name="spell"/>, summed up. A step ends with the first frame two
    /// seconds after it began, so a frame that stalls lies at the end of its step: a stall that begins in a fault's
    /// spell ends, with its step, in the spell or in the spillover after it, and counts for the fault.
    /// </summary>
    private static Figures Steps(RunFigures report, Spell spell)
    {
        var timeline = report.Timeline;
        var inside = timeline.Select((t, i) => (t, End: i + 1 < timeline.Count ? timeline[i + 1].Start : t.Start + 2000))
            .Where(s => s.End > spell.StartUnixMs && s.End <= spell.EndUnixMs).ToList();
        if (inside.Count == 0) return default;
        return new Figures(inside.Sum(s => s.t.Frames), inside.Sum(s => s.End - s.t.Start) / 1000.0, inside.Average(s => s.t.Median),
            inside.Max(s => s.t.P99), inside.Max(s => s.t.Worst), inside.Sum(s => s.t.Over50), inside.Sum(s => s.t.SlowMs));
    }

    private static Figures Sum(IEnumerable<Figures> parts)
    {
        var p = parts.Where(f => f.Frames > 0).ToList();
        if (p.Count == 0) return default;
        return new Figures(p.Sum(f => f.Frames), p.Sum(f => f.Seconds), p.Average(f => f.Median), p.Max(f => f.P99), p.Max(f => f.Worst),
            p.Sum(f => f.Over50), p.Sum(f => f.SlowMs));
    }

    private static string Row(string name, int connections, Figures f) =>
        $"  {name,-17}  {connections,8}  {f.Frames,6}  {f.Median,6:F1}  {f.P99,6:F1}  {f.Worst,6:F1}  {f.Over50,10}  {f.SlowMs,10:F0}";

    private static string Name(ProxyMode fault) => fault.ToString().ToLowerInvariant();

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
