/*
 * Builds three lists of cases, each a name with a check that takes a data folder, sets a trap in
 * it, runs the game as a child process and judges the result from outside. Most rows come from
 * small factories that close over the bad input and the expected outcome; a few are written out in
 * place. A check returns null for a pass and a short reason otherwise, stopping at the first thing
 * wrong. The checks share no mutable state, but each leaves its files in the folder it was given,
 * so a case needs a fresh one.
 */
using System.Text;
using Velkar.Testing;

namespace Velkar.Faults;

/// <summary>One row of a table: a name and a check that returns what went wrong, or null.</summary>
public sealed record Case(string Name, Func<string, string?> Check);

/// <summary>The damaged-file, command-line and upload tables, each run against the real program.</summary>
public static class Tables
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private static bool IsRoot => Environment.UserName == "root";
    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    private static string Config(string data) => Path.Combine(data, "config");
    private static string Prefs(string data) => Path.Combine(Config(data), "preferences.json");

    /// <summary>
    /// The 900-frame run shared by the file cases. Unreadable spells out the same arguments because
    /// it also needs an environment and a launcher.
    /// </summary>
    private static RunResult Play(string data, params string[] extra) =>
        GameProcess.Run(["--headless", "--autoplay", "--frames", "900", "--data-dir", data, .. extra], Patience);

    /// <summary>
    /// Null means the process ended by itself with exit code 0. Hanging and crashing are tested
    /// first, since they say more than the exit code would.
    /// </summary>
    private static string? Ended(RunResult run) =>
        run.Hung ? "hung" : run.Crashed ? "crashed" : run.ExitCode != 0 ? $"exit code {run.ExitCode}" : null;

    /// <summary>
    /// Counts matches that do not overlap, by ordinal comparison. The part must not be empty, or
    /// the search would never move on.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        // Resumes after the whole match: "aa" in "aaaa" is found at 0 and 2, then the search from
        // 4 gives -1, so the count is 2.
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>A damaged preferences file: the run goes on from the defaults and keeps the file aside, byte for byte.</summary>
    private static Case Damaged(string name, byte[] content) => new(name, data =>
    {
        Directory.CreateDirectory(Config(data));
        File.WriteAllBytes(Prefs(data), content);
        var run = Play(data);
        if (Ended(run) is { } bad) return bad;
        // Existence is tested first so that a missing copy becomes a verdict, not an exception
        // from the read.
        if (!File.Exists(Prefs(data) + ".corrupt") || !File.ReadAllBytes(Prefs(data) + ".corrupt").AsSpan().SequenceEqual(content)) return "the damaged file was not kept";
        // The run must also have left a readable preferences file in place of the damaged one.
        return KillTrials.BestIn(Prefs(data)) is null ? "the new file does not parse" : null;
    });

    /// <summary>A file edited by hand but readable: its best must survive the run.</summary>
    private static Case Kept(string name, byte[] content, int best) => new(name, data =>
    {
        Directory.CreateDirectory(Config(data));
        File.WriteAllBytes(Prefs(data), content);
        var run = Play(data);
        if (Ended(run) is { } bad) return bad;
        if (run.Errors.Contains("[Warning]")) return "it warned about a good file";
        // At least, not equal, because autoplay may beat the planted best. A null from BestIn
        // compares as false, so a file that no longer parses also counts as a lost best.
        return KillTrials.BestIn(Prefs(data)) >= best ? null : "the best was lost";
    });

    /// <summary>Something in the way of saving: the run goes on, says so once, and nothing crashes.</summary>
    private static Case Unsaveable(string name, Action<string> obstruct) => new(name, data =>
    {
        // Only the data folder is made here, as one obstruction puts a plain file where the config
        // folder would go.
        Directory.CreateDirectory(data);
        obstruct(data);
        var run = Play(data);
        if (Ended(run) is { } bad) return bad;
        int said = Count(run.Errors, "cannot be saved");
        // Silence fails just as repetition does: both 0 and 2 are reported.
        return said == 1 ? null : $"said {said} times that saving fails";
    });

    /// <summary>
    /// Built anew on each access, the 50 MB text included, so read it once and keep the list. In
    /// the row that is not UTF-8, 0xC3 opens a two-byte sequence that 0x28 cannot continue.
    /// </summary>
    public static IReadOnlyList<Case> DamagedFiles =>
    [
        Damaged("cut short", Utf8("{\"HIGHSCORE\": 12")),
        Damaged("not an object", Utf8("[1, 2, 3]")),
        Damaged("a fraction", Utf8("{\"HIGHSCORE\": 1.5}")),
        Damaged("beyond an int", Utf8("{\"HIGHSCORE\": 99999999999}")),
        Damaged("binary", [0, 1, 2, 0xFF, 0xFE]),
        Damaged("a value that is not UTF-8", [.. Utf8("{\"Name\": \""), 0xC3, 0x28, .. Utf8("\"}")]),
        Damaged("a lone surrogate escape", Utf8("{\"Name\": \"\\ud83d\"}")),
        Damaged("empty", []),
        Damaged("50 MB", Utf8("{\"HIGHSCORE\": 5, \"pad\": \"" + new string('x', 50 << 20) + "\"}")),
        Kept("byte-order mark", [0xEF, 0xBB, 0xBF, .. Utf8("{\"HIGHSCORE\": 4321}")], 4321),
        Kept("number written as text", Utf8("{\"HIGHSCORE\": \"4321\"}"), 4321),
        new("a pipe at the path", data =>
        {
            Directory.CreateDirectory(Config(data));
            // Opening a pipe for reading normally blocks until a writer comes, so a careless open
            // would show up as a hang. Waiting for mkfifo makes sure the pipe exists before the
            // game starts.
            using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [Prefs(data)])) mkfifo.WaitForExit();
            return Ended(Play(data));
        }),
        Unsaveable("a folder at the file", data => Directory.CreateDirectory(Path.Combine(Prefs(data), "x"))),
        Unsaveable("a folder at the temporary file", data => Directory.CreateDirectory(Path.Combine(Prefs(data) + ".tmp", "x"))),
        Unsaveable("a file at the config folder", data => File.WriteAllText(Config(data), "not a folder")),
        new("a file the player cannot read", Unreadable),
        new("settings with a byte-order mark", data =>
        {
            Directory.CreateDirectory(Config(data));
            File.WriteAllBytes(Path.Combine(Config(data), "settings.json"), [0xEF, 0xBB, 0xBF, .. Utf8("{\"leaderboard.writeCode\": \"abc\"}")]);
            var run = Play(data);
            return Ended(run) ?? (run.Errors.Contains("Settings file") ? "the settings file was refused" : null);
        }),
        new("broken settings", data =>
        {
            Directory.CreateDirectory(Config(data));
            // The text breaks off inside the value, so the parse error falls right beside the
            // secret. The message must give the line without quoting what stands there.
            File.WriteAllText(Path.Combine(Config(data), "settings.json"), "{\"leaderboard.writeCode\": \"secret_value_");
            var run = Play(data);
            if (Ended(run) is { } bad) return bad;
            if (!run.Errors.Contains("not valid JSON (line")) return "no reason was given";
            return run.Errors.Contains("secret_value_") ? "the settings text was logged" : null;
        }),
    ];

    // As root the run is made as "nobody", for whom a root-owned 0600 file is unreadable.
    private static string? Unreadable(string data)
    {
        // Root ignores file modes, so without setpriv the case cannot be staged and counts as
        // passed.
        if (IsRoot && !File.Exists("/usr/bin/setpriv")) return null;
        Directory.CreateDirectory(Config(data));
        // Compared later as whole text, so even a lost final newline counts as written over.
        const string progress = "{\"HIGHSCORE\": 987654}\n";
        File.WriteAllText(Prefs(data), progress);
        IReadOnlyList<string>? launcher = null;
        if (IsRoot)
        {
            // Opens the config folder and its parents below the temporary folder, so the other
            // user can reach and write them. From /tmp/a/config it opens that and /tmp/a, then
            // stops, as "/tmp" does not start with "/tmp/". With the folder writable, the file's
            // survival depends on the game and not on folder permissions.
            for (string? d = Config(data); d is not null && d.StartsWith(Path.GetTempPath(), StringComparison.Ordinal); d = Path.GetDirectoryName(d))
                File.SetUnixFileMode(d, (UnixFileMode)0b111_111_111);
            File.SetUnixFileMode(Prefs(data), UnixFileMode.UserRead | UnixFileMode.UserWrite);
            launcher = ["setpriv", "--reuid=65534", "--regid=65534", "--clear-groups", "--"];
        }
        else
        {
            File.SetUnixFileMode(Prefs(data), UnixFileMode.None);
        }
        // Both home variables point into the opened data folder, because root's own home may be
        // closed to the other user.
        var run = GameProcess.Run(["--headless", "--autoplay", "--frames", "900", "--data-dir", data], Patience,
            environment: new Dictionary<string, string?> { ["HOME"] = data, ["DOTNET_CLI_HOME"] = data }, launcher: launcher);
        if (Ended(run) is { } bad) return bad;
        // Gives the owner access again, without which the read below would fail for a user who is
        // not root.
        File.SetUnixFileMode(Prefs(data), UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (File.ReadAllText(Prefs(data)) != progress) return "the unreadable file was written over";
        return run.Errors.Contains("cannot be read") ? null : "it did not say the file cannot be read";
    }

    /// <summary>A bad option or output path: one line, exit 2, before the run.</summary>
    private static Case Refused(string name, Func<string, string[]> args) => new(name, data =>
    {
        Directory.CreateDirectory(data);
        // The obstacle for rows that name a file where a folder is needed, or a path beneath a
        // file.
        File.WriteAllText(Path.Combine(data, "a-file"), "x");
        var run = GameProcess.Run(args(data), Patience);
        if (run.Hung) return "hung";
        if (run.Crashed) return "crashed";
        // Ended does not fit here, as it would report the expected 2 as a failure.
        if (run.ExitCode != 2) return $"exit code {run.ExitCode}";
        // Dropping empty entries keeps the final line break from counting as a second line.
        int lines = run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        return lines == 1 ? null : $"{lines} lines instead of one";
    });

    /// <summary>
    /// The row under /proc holds for root too, since no folder can be created there. One frame
    /// keeps a run short if a bad option is wrongly accepted.
    /// </summary>
    public static IReadOnlyList<Case> CommandLine =>
    [
        Refused("--data-dir at a file", d => ["--headless", "--frames", "1", "--data-dir", Path.Combine(d, "a-file")]),
        Refused("--data-dir under a file", d => ["--headless", "--frames", "1", "--data-dir", Path.Combine(d, "a-file", "x")]),
        Refused("--data-dir unwritable", _ => ["--headless", "--frames", "1", "--data-dir", "/proc/velkar"]),
        Refused("--data-dir empty", _ => ["--headless", "--frames", "1", "--data-dir", ""]),
        Refused("--report at a folder", d => ["--headless", "--frames", "1", "--data-dir", d, "--report", d]),
        Refused("--report under a file", d => ["--headless", "--frames", "1", "--data-dir", d, "--report", Path.Combine(d, "a-file", "r.json")]),
        Refused("--report empty", d => ["--headless", "--frames", "1", "--data-dir", d, "--report", ""]),
        Refused("--screenshot with --headless", d => ["--headless", "--frames", "1", "--data-dir", d, "--screenshot", Path.Combine(d, "s.png")]),
        Refused("--fullscreen with --headless", d => ["--headless", "--frames", "1", "--data-dir", d, "--fullscreen"]),
        Refused("--dt without --headless", d => ["--frames", "1", "--data-dir", d, "--dt", "0.02"]),
        Refused("an unknown option", d => ["--headless", "--frobnicate"]),
        Refused("--frames without a number", d => ["--headless", "--frames", "many"]),
    ];

    /// <summary>A leaderboard that fails in one way: the run ends on time, one request at a time, none repeated once taken.</summary>
    private static Case Upload(ServerBehaviour behaviour) => new($"leaderboard {behaviour}", data =>
    {
        // A distinctive text, so that finding it in the output can only mean the code leaked.
        const string code = "faults_harness_write_code";
        using var server = new LoopbackHttpServer(behaviour);
        const int frames = 3600;
        string report = Path.Combine(data, "run.json");
        var run = GameProcess.Run(["--headless", "--autoplay", "--frames", $"{frames}", "--data-dir", data, "--report", report,
            "--set", $"leaderboard.baseUrl={server.BaseAddress}", "--set", $"leaderboard.writeCode={code}"], Patience);
        if (Ended(run) is { } bad) return bad;
        var paths = server.Paths;
        // Without this, a run that sent nothing would pass the limits below.
        if (paths.Count == 0) return "no upload was sent";
        if (server.MostOpenAtOnce > 1) return $"{server.MostOpenAtOnce} uploads were open at once";
        // One every 2 s of game time, and one more each time a run left play (a wreck, and again after a revival).
        using var summary = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(report));
        // With 3600 frames and a gameCount of 3 this gives 30 + 1 + 2 * 4 = 39. Changing the frame
        // count moves the limit with it.
        int allowed = frames / 60 / 2 + 1 + 2 * (summary.RootElement.GetProperty("gameCount").GetInt32() + 1);
        if (paths.Count > allowed) return $"{paths.Count} uploads in {frames / 60} s of play (at most {allowed})";
        // A best the board did not take goes again later; one it took, never.
        if (behaviour == ServerBehaviour.Ok && paths.Zip(paths.Skip(1)).Any(p => p.First == p.Second)) return "an upload was sent twice";
        // Read after the process has ended, then searched together with both output streams, so a
        // leak in one of the three is enough to fail.
        string log = File.ReadAllText(Path.Combine(data, "data", "velkar.log"));
        return (run.Output + run.Errors + log).Contains(code) ? "the write code was logged" : null;
    });

    /// <summary>
    /// One case for each enum value, so a new behaviour gets a row by itself. Only Ok is held to
    /// the rule against repeats.
    /// </summary>
    public static IReadOnlyList<Case> Uploads =>
        Enum.GetValues<ServerBehaviour>().Select(Upload).ToArray();
}
