using System.Diagnostics;
using Velkar.Testing;

namespace Velkar.Faults;

/// <summary>How a run of the game ended.</summary>
public sealed record RunResult(int ExitCode, bool Killed, bool Hung, string Output, string Errors)
{
    /// <summary>A stack trace or a runtime abort: the program fell over instead of saying what went wrong.</summary>
    public bool Crashed => !Killed && !Hung && (Errors.Contains("   at ") || Errors.Contains("Unhandled exception") || ExitCode is 134 or 139);
}

/// <summary>The real program run as a child process that may be killed on cue.</summary>
public static class GameProcess
{
    /// <summary>
    /// Runs the program; <paramref name="killWhen"/> (polled about every millisecond) ends it with SIGKILL when it
    /// returns true; <paramref name="stopAfter"/> asks it to end with SIGTERM; a run still going after
    /// <paramref name="timeout"/> is a hang and is killed.
    /// </summary>
    public static RunResult Run(IEnumerable<string> args, TimeSpan timeout, Func<Stopwatch, bool>? killWhen = null,
        IReadOnlyDictionary<string, string?>? environment = null, IReadOnlyList<string>? launcher = null, TimeSpan? stopAfter = null)
    {
        var info = ProgramCommand.StartInfo(args, environment, launcher);

        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        bool killed = false, hung = false, stopped = false;
        while (!process.HasExited)
        {
            if (stopAfter is { } stop && !stopped && clock.Elapsed > stop)
            {
                // As a player closes the window: the run ends with its last frame and report.
                Signals.Terminate(process.Id);
                stopped = true;
            }
            if (clock.Elapsed > timeout)
            {
                hung = true;
                break;
            }
            if (killWhen is not null && killWhen(clock))
            {
                killed = true;
                break;
            }
            Thread.Sleep(killWhen is null ? 20 : 1);
        }
        if (killed || hung)
        {
            process.Kill(entireProcessTree: true);
        }
        process.WaitForExit();
        return new RunResult(process.ExitCode, killed, hung, output.Result, errors.Result);
    }
}
