/*
 * Turns a command line into one long fault or soak run and hands back its exit code. Run reads the
 * command name and its positional arguments, makes a fresh temporary folder for the run's data,
 * and passes both to the class that does the work. A bad number, an unknown command or an unknown
 * graphics level ends in the usage text and exit code 2.
 */
using System.Globalization;

namespace Velkar.Faults;

/// <summary>The harness's long commands: soaks, fuzzes, faults during play and a full disk.</summary>
public static class Commands
{
    /// <summary>
    /// The defaults quoted here are written again as fallbacks in Run, so change both together.
    /// </summary>
    public const string Usage = """
        dotnet run --project tools/faults -- COMMAND [ARGS]

          soak [HOURS] [SEED]                 headless autopilot soak, game time (default 10 h)
          soak-window [MINUTES] [SEED]        windowed autopilot soak under Xvfb, real time (default 60)
          fuzz [FRAMES] [SEED]                headless input fuzz (default 1000000 frames)
          fuzz-window [MINUTES] [SEED]        windowed input fuzz (default 10 min)
          frame-times [MINUTES] [WxH] [SEED]  frame-time distribution of a windowed run (default 5 min, 1280x720)
          play-faults [SECONDS] [LEVEL]       leaderboard and board server failing during a windowed run,
                                              each fault for SECONDS (default 60) in 20 s spells between clean ones,
                                              every game at graphics level LEVEL (low or high, default low)
          upload-faults                       a windowed run shares its clip while the upload endpoint fails
          full-disk                           preferences and shared pictures on a full disk (root: mounts a small tmpfs)
          judge REPORT                        the figures and verdict of a report written earlier
        """;

    /// <summary>
    /// Needs at least the command name in args, since args[0] is read before anything is checked.
    /// </summary>
    public static int Run(string[] args)
    {
        string Arg(int i, string fallback) => args.Length > i ? args[i] : fallback;
        // The fallback goes through text and back, so both directions use the invariant culture:
        // 0.5 is read alike under a locale that writes 0,5.
        double Number(int i, double fallback) => double.Parse(Arg(i, fallback.ToString(CultureInfo.InvariantCulture)), CultureInfo.InvariantCulture);
        int Seed(int i) => int.Parse(Arg(i, "3"), CultureInfo.InvariantCulture);
        // Answered before the folder is made, because judging only reads a report that exists
        // already.
        if (args[0] == "judge") return args.Length > 1 ? Soak.JudgeReport(args[1]) : Refuse();
        string root = Directory.CreateTempSubdirectory("velkar-" + args[0] + "-").FullName;
        Console.WriteLine($"Runs keep their data, logs and reports in {root}");
        try
        {
            // Numbers are parsed as an arm is evaluated, before its run starts. The level guard
            // sends an unknown level on to the last arm. With play-faults, 60 seconds become three
            // 20 s spells of each fault.
            return args[0] switch
            {
                "soak" => Soak.Headless(root, Number(1, 10), Seed(2)),
                "soak-window" => Soak.Window(root, Number(1, 60), Seed(2)),
                "fuzz" => Soak.Fuzz(root, (int)Number(1, 1_000_000), Seed(2)),
                "fuzz-window" => Soak.FuzzWindow(root, Number(1, 10), Seed(2)),
                "frame-times" => FrameTimes(root, Number(1, 5), Arg(2, "1280x720"), Seed(3)),
                "play-faults" when PlayFaults.Levels.ContainsKey(Arg(2, "low")) => PlayFaults.Run(root, Number(1, 60), Arg(2, "low")),
                "upload-faults" => UploadFaults.Run(root),
                "full-disk" => FullDisk.Run(root),
                _ => Refuse(),
            };
        }
        catch (FormatException)
        {
            return Refuse();
        }
    }

    private static int FrameTimes(string root, double minutes, string size, int seed)
    {
        // "1280x720" gives width 1280 and height 720; a part that is no number throws the
        // FormatException that Run turns into the usage text.
        var parts = size.Split('x');
        return Soak.FrameTimes(root, minutes, seed, int.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    private static int Refuse()
    {
        Console.Error.WriteLine(Usage);
        // Differs from the 1 that full-disk and play-faults return for a failed check, so a script
        // can tell a mistyped command from a failure.
        return 2;
    }
}
