using System.Diagnostics;
using Velkar.Faults;

[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]

// The fault harness: runs the real program against broken files, bad options, failing leaderboards and
// SIGKILLs during preference writes, and prints the figures. Exit code 0 when everything held.
// With a command it runs the long checks instead (see Commands.Usage).
if (args.Length > 0 && !int.TryParse(args[0], out _)) return Commands.Run(args);

int trials = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 200;
string root = Directory.CreateTempSubdirectory("velkar-faults-").FullName;
var clock = Stopwatch.StartNew();
int failures = 0;
try
{
    void Table(string title, IReadOnlyList<Case> cases)
    {
        var results = new string?[cases.Count];
        Parallel.For(0, cases.Count, new ParallelOptions { MaxDegreeOfParallelism = 6 },
            i => results[i] = cases[i].Check(Path.Combine(root, $"{title}-{i}")));
        int bad = results.Count(r => r is not null);
        failures += bad;
        Console.WriteLine($"{title}: {cases.Count - bad}/{cases.Count} held");
        for (int i = 0; i < cases.Count; i++)
            if (results[i] is { } why) Console.WriteLine($"  FAILED {cases[i].Name}: {why}");
    }

    Table("damaged files", Tables.DamagedFiles);
    Table("command line", Tables.CommandLine);
    Table("uploads", Tables.Uploads);

    var kills = KillTrials.Run(root, trials, chains: 4);
    failures += kills.Corrupt + kills.Lost + kills.Hangs + kills.Crashes;
    Console.WriteLine($"kill -9 during preference writes: trials {kills.Trials} (with a write under way: {kills.DuringWrite}), " +
                      $"corrupt {kills.Corrupt}, lost {kills.Lost}, hangs {kills.Hangs}, crashes {kills.Crashes}");
}
finally
{
    Directory.Delete(root, recursive: true);
}
Console.WriteLine($"{(failures == 0 ? "All held" : $"{failures} failures")} in {clock.Elapsed.TotalSeconds:F0} s.");
return failures == 0 ? 0 : 1;
