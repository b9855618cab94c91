using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Velkar.Desktop.Soak;
using Velkar.Testing;

namespace Velkar.Faults;

/// <summary>
/// Long runs of the whole game: the autopilot soak (headless game hours or windowed real minutes), the input fuzz
/// (headless frames or windowed minutes) and the frame-time distribution of a windowed run. Each run checks the
/// invariants every frame; the command prints its figures and says whether they held. The reports stay in the
/// folder it names.
/// </summary>
public static class Soak
{
    private const int FramesPerGameHour = 60 * 60 * 60;
    // After this share of the run (at least ten minutes: the first garage visit and the first ads load models and
    // targets for good) the working set must stay within 5 %.
    private const double WarmUpShare = 0.1;
    private const int MinimumWarmUpMinutes = 10;
    private const double FlatWithin = 0.05;

    /// <summary>Mesa's software rasteriser on two threads, as a modest machine has, and the environment of every run.</summary>
    private static readonly Dictionary<string, string?> Environment = new() { ["LP_NUM_THREADS"] = "2" };

    public static int Headless(string root, double hours, int seed)
    {
        int frames = (int)(hours * FramesPerGameHour);
        Console.WriteLine($"Headless soak: {hours} h of game time ({frames} frames), autopilot, seed {seed}, invariants checked every frame.");
        var (run, report) = Play(root, "soak", ["--headless", "--autoplay", "--frames", $"{frames}", "--seed", $"{seed}"], TimeSpan.FromHours(2));
        return Judge(run, report, memory: true);
    }

    public static int Window(string root, double minutes, int seed)
    {
        Console.WriteLine($"Windowed soak: {minutes} min of real time at 1280×720 under Xvfb (LP_NUM_THREADS=2), autopilot, seed {seed}.");
        using var display = new PrivateDisplay(1920, 1080);
        var (run, report) = Play(root, "soak-window", ["--autoplay", "--seed", $"{seed}"], TimeSpan.FromMinutes(minutes + 5), display,
            stopAfter: TimeSpan.FromMinutes(minutes));
        return Judge(run, report, memory: true);
    }

    /// <summary>The frame times of a windowed autopilot run, the chase's peak among them, with the GC pauses in them.</summary>
    public static int FrameTimes(string root, double minutes, int seed, int width, int height)
    {
        Console.WriteLine($"Frame times: {minutes} min windowed at {width}×{height} (LP_NUM_THREADS=2), autopilot, seed {seed}.");
        using var display = new PrivateDisplay(1920, 1080);
        var (run, report) = Play(root, "frame-times", ["--autoplay", "--seed", $"{seed}", "--width", $"{width}", "--height", $"{height}"],
            TimeSpan.FromMinutes(minutes + 5), display, stopAfter: TimeSpan.FromMinutes(minutes));
        return Judge(run, report, memory: false);
    }

    /// <summary>
    /// The headless fuzz: <paramref name="frames"/> frames of hostile input in all. A stream that quits the game (its
    /// keys found the exit dialog's QUIT) is followed by the next seed on the same data folder, as a player starting
    /// the game again would; the last stream must end with the game answering Play, drive and restart.
    /// </summary>
    public static int Fuzz(string root, int frames, int seed)
    {
        Console.WriteLine($"Headless fuzz: {frames} frames of hostile input from seed {seed}, invariants checked every frame.");
        int left = frames, streams = 0, quits = 0, failures = 0, exceptions = 0, broken = 0;
        bool answered = false;
        string data = Path.Combine(root, "fuzz", "data");
        while (left > 0)
        {
            int s = seed + streams;
            var (run, report) = Play(root, $"fuzz-{streams}", ["--headless", "--fuzz", $"{s}", "--frames", $"{left}", "--seed", $"{s}"],
                TimeSpan.FromHours(1), dataDir: data);
            streams++;
            if (Ended(run, report) is { } bad)
            {
                Console.WriteLine($"  stream {s}: {bad}");
                failures++;
                break;
            }
            exceptions += report!.Exceptions;
            broken += report.InvariantsBroken;
            foreach (var b in report.FirstBreaks) Console.WriteLine($"  stream {s}: {b}");
            var fuzz = report.Fuzz!.Value;
            int fuzzed = fuzz.GetProperty("framesFuzzed").GetInt32();
            left -= fuzzed;
            if (left > 0)
            {
                quits++;
                Console.WriteLine($"  stream {s}: the input quit the game after {fuzzed} frames; {left} frames to go");
                continue;
            }
            answered = fuzz.GetProperty("answered").GetBoolean();
            Console.WriteLine($"  stream {s}: {fuzzed} frames fuzzed, then {fuzz.GetProperty("closingFrames").GetInt32()} frames of Play, drive and restart: " +
                              $"{(answered ? "answered" : $"stuck at {fuzz.GetProperty("closing").GetString()}")}");
        }
        Console.WriteLine($"fuzz: {frames - Math.Max(0, left)} frames in {streams} streams ({quits} quit by the input), exceptions {exceptions}, " +
                          $"broken invariants {broken}, the game answered afterwards: {(answered ? "yes" : "no")}");
        return failures == 0 && exceptions == 0 && broken == 0 && answered ? 0 : 1;
    }

    /// <summary>The windowed fuzz: <paramref name="minutes"/> of hostile input in a real window, then Play, drive and restart.</summary>
    public static int FuzzWindow(string root, double minutes, int seed)
    {
        Console.WriteLine($"Windowed fuzz: {minutes} min of hostile input from seed {seed} under Xvfb (LP_NUM_THREADS=2).");
        using var display = new PrivateDisplay(1920, 1080);
        var clock = Stopwatch.StartNew();
        var (run, report) = Play(root, "fuzz-window", ["--fuzz", $"{seed}", "--fuzz-minutes", minutes.ToString(CultureInfo.InvariantCulture), "--seed", $"{seed}"],
            TimeSpan.FromMinutes(minutes + 15), display);
        Console.WriteLine($"  ran {clock.Elapsed.TotalMinutes:F1} min of wall time");
        int verdict = Judge(run, report, memory: false);
        if (report?.Fuzz is not { } fuzz) return 1;
        bool answered = fuzz.GetProperty("answered").GetBoolean();
        Console.WriteLine($"  {fuzz.GetProperty("framesFuzzed").GetInt32()} frames fuzzed; afterwards the game " +
                          (answered ? "answered Play, drive and restart" : $"was stuck at {fuzz.GetProperty("closing").GetString()}"));
        return verdict == 0 && answered ? 0 : 1;
    }

    /// <summary>The figures and the verdict of a report written earlier (by any of the commands).</summary>
    public static int JudgeReport(string path)
    {
        var report = RunFigures.Read(path);
        if (report is null)
        {
            Console.WriteLine($"No report at {path}.");
            return 2;
        }
        Console.WriteLine($"Report {path}:");
        return Judge(new RunResult(0, false, false, "", ""), report, memory: report.Memory.Count > MinimumWarmUpMinutes + 1);
    }

    /// <summary>One run with invariants checked and a report; its data under <paramref name="root"/>/<paramref name="name"/> unless given.</summary>
    internal static (RunResult Run, RunFigures? Report) Play(string root, string name, string[] args, TimeSpan patience,
        PrivateDisplay? display = null, TimeSpan? stopAfter = null, string? dataDir = null, IReadOnlyDictionary<string, string?>? environment = null)
    {
        string folder = Path.Combine(root, name);
        Directory.CreateDirectory(folder);
        string report = Path.Combine(folder, "report.json");
        var env = new Dictionary<string, string?>(Environment);
        if (display is not null) env["DISPLAY"] = display.Name;
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>()) env[k] = v;
        var run = GameProcess.Run([.. args, "--check-invariants", "--data-dir", dataDir ?? Path.Combine(folder, "data"), "--report", report],
            patience, environment: env, stopAfter: stopAfter);
        File.WriteAllText(Path.Combine(folder, "stderr.txt"), run.Errors);
        return (run, RunFigures.Read(report));
    }

    internal static string? Ended(RunResult run, RunFigures? report) =>
        run.Hung ? "hung" : run.Crashed ? "crashed" : run.ExitCode != 0 ? $"exit code {run.ExitCode}" : report is null ? "no report" : null;

    /// <summary>Prints a run's figures; 0 when it ended cleanly with no exception, no broken invariant and (if asked) a flat working set.</summary>
    internal static int Judge(RunResult run, RunFigures? report, bool memory)
    {
        if (Ended(run, report) is { } bad)
        {
            Console.WriteLine($"  the run {bad}");
            return 1;
        }
        var r = report!;
        Console.WriteLine($"  frames {r.Frames}, game time {r.Double("gameTime") / 3600:F2} h, wall {r.Double("wallSeconds") / 60:F1} min, " +
                          $"runs lost {r.GameCount}, revivals {r.Revivals}, exceptions {r.Exceptions}, " +
                          $"broken invariants {r.InvariantsBroken} over {r.InvariantFramesChecked} frames checked, " +
                          $"preference saves parsed {r.Int("preferenceSavesChecked")}");
        if (r.InvariantsBroken > 0) Console.WriteLine($"  broken: {r.BreaksByRule}");
        foreach (var b in r.FirstBreaks) Console.WriteLine($"    {b}");
        Console.WriteLine($"  frame times: {r.FrameLine("all")}");
        Console.WriteLine($"  at the chase's peak: {r.FrameLine("chasePeak")}");
        bool flat = true;
        if (memory) flat = MemoryVerdict(r);
        return r.Exceptions == 0 && r.InvariantsBroken == 0 && flat ? 0 : 1;
    }

    /// <summary>
    /// Prints the memory samples' summary; true when the settled working set stays within 5 % after the warm-up. The
    /// verdict reads the settled readings (each well into a scene): one on the minute can land just after a scene
    /// load's collection, below the level of play, and would count the phase of the run as growth. The readings on
    /// the minute are printed beside them.
    /// </summary>
    private static bool MemoryVerdict(RunFigures r)
    {
        var samples = r.Memory;
        if (samples.Count < MinimumWarmUpMinutes + 2)
        {
            Console.WriteLine($"  memory: only {samples.Count} samples, too few to judge");
            return false;
        }
        int warm = Math.Max(MinimumWarmUpMinutes, (int)(samples.Count * WarmUpShare));
        var raw = samples.Where(s => s.Minute >= warm).ToList();
        var settled = r.SettledMemory?.Where(s => s.Minute >= warm).ToList();
        double rawSpread = Spread(raw);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  memory: working set {samples[0].WorkingSet:F0} MB at start, {raw[0].WorkingSet:F0} MB after the {warm}-minute warm-up, " +
            $"{samples[^1].WorkingSet:F0} MB at the end; managed heap {raw[0].Managed:F0} → {samples[^1].Managed:F0} MB, " +
            $"anonymous {raw[0].Anonymous:F0} → {samples[^1].Anonymous:F0} MB, scene objects {raw[0].SceneObjects} → {samples[^1].SceneObjects}, " +
            $"methods compiled {raw[0].MethodsCompiled} → {samples[^1].MethodsCompiled}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  on the minute, after the warm-up: {raw.Min(s => s.WorkingSet):F0}–{raw.Max(s => s.WorkingSet):F0} MB " +
            $"(spread {rawSpread:P1}, slope {Slope(raw):F3} MB/min)"));
        Console.WriteLine("  working set by minute (MB): " + Line(samples));
        if (GpuLine(r) is { } gpu) Console.WriteLine("  GPU caches (textures / render targets / meshes: count, MB), at the start and where one moved by 1 MB: " + gpu);
        if (settled is null || settled.Count < 2)
        {
            Console.WriteLine("  no settled readings in this report: judged on the readings on the minute");
            return rawSpread <= FlatWithin;
        }
        double spread = Spread(settled);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  settled ({MemorySampler.SettleSeconds} s or more after a scene load; {settled.Count} of {raw.Count} minutes), after the warm-up: " +
            $"{settled.Min(s => s.WorkingSet):F0}–{settled.Max(s => s.WorkingSet):F0} MB (spread {spread:P1}, slope {Slope(settled):F3} MB/min)"));
        Console.WriteLine("  settled working set by minute (MB): " + Line(r.SettledMemory!));
        return spread <= FlatWithin;
    }

    /// <summary>
    /// What the renderer's caches held, at the first minute and at every minute where one of them had moved by a
    /// megabyte since the last one printed, so that a step of the working set can be laid against them; null headless.
    /// </summary>
    private static string? GpuLine(RunFigures r)
    {
        var parts = new List<string>();
        double[]? shown = null;
        foreach (var m in r.Element("memory").EnumerateArray())
        {
            if (!m.TryGetProperty("gpu", out var g) || g.ValueKind != JsonValueKind.Object) continue;
            double[] mb = [g.GetProperty("texturesMb").GetDouble(), g.GetProperty("renderTargetsMb").GetDouble(), g.GetProperty("meshesMb").GetDouble()];
            if (shown is not null && !mb.Zip(shown, (a, b) => Math.Abs(a - b) >= 1).Any(moved => moved)) continue;
            shown = mb;
            parts.Add(string.Create(CultureInfo.InvariantCulture,
                $"m{m.GetProperty("minute").GetInt32()} {g.GetProperty("textures").GetInt32()}/{mb[0]:F1} {g.GetProperty("renderTargets").GetInt32()}/{mb[1]:F1} {g.GetProperty("meshes").GetInt32()}/{mb[2]:F1}"));
        }
        return parts.Count == 0 ? null : string.Join(", ", parts);
    }

    private static double Spread(IReadOnlyList<MemoryReading> s) => (s.Max(p => p.WorkingSet) - s.Min(p => p.WorkingSet)) / s.Min(p => p.WorkingSet);

    private static string Line(IEnumerable<MemoryReading> s) => string.Join(" ", s.Select(p => p.WorkingSet.ToString("F0", CultureInfo.InvariantCulture)));

    /// <summary>Least-squares growth of the working set in MB a minute.</summary>
    private static double Slope(IReadOnlyList<MemoryReading> s)
    {
        double mx = s.Average(p => p.Minute), my = s.Average(p => p.WorkingSet);
        double num = s.Sum(p => (p.Minute - mx) * (p.WorkingSet - my)), den = s.Sum(p => (p.Minute - mx) * (p.Minute - mx));
        return den == 0 ? 0 : num / den;
    }
}
