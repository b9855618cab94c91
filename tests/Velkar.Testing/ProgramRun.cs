using System.Diagnostics;

namespace Velkar.Testing;

/// <summary>The real program run as a child process, with what it printed and how it ended.</summary>
public sealed record ProgramRun(int ExitCode, string Output, string Errors)
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// Runs the program with <paramref name="args"/>; <paramref name="environment"/> entries set to null are removed;
    /// <paramref name="whileRunning"/> acts on the running program before it is waited for; <paramref name="launcher"/>
    /// is a command that starts it (e.g. as another user); the run may last <paramref name="timeout"/> (90 s by default).
    /// </summary>
    public static ProgramRun Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, Action<Process>? whileRunning = null,
        IReadOnlyList<string>? launcher = null, TimeSpan? timeout = null)
    {
        var info = ProgramCommand.StartInfo(args, environment, launcher);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        whileRunning?.Invoke(process);
        var limit = timeout ?? Timeout;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {limit.TotalSeconds} s.");
        }
        return new ProgramRun(process.ExitCode, output.Result, errors.Result);
    }
}
