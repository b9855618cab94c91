/*
 * Runs the board server as a separate dotnet process and gives tests its address and printed
 * output. The constructor starts it and blocks until Keep, called for each line of either output
 * stream, finds the one that names the address. Those calls come on background threads, so the
 * text is shared under a lock. Dispose kills the process if it still runs.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace Velkar.Board.Tests;

/// <summary>
/// The board server started as its own command (Velkar.Board.dll beside the tests) on 127.0.0.1 at a free port,
/// codes and rate limit in its environment. Dispose ends it (and anything it started) and waits for it.
/// </summary>
public sealed partial class BoardProcess : IDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly StringBuilder output = new();
    /// <summary>
    /// The option keeps code waiting for the address from running on the thread that reads the
    /// output.
    /// </summary>
    private readonly TaskCompletionSource<string> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string BaseAddress { get; }

    /// <summary>Everything the server printed so far.</summary>
    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    public BoardProcess(string dataDir, string writeCode, string readCode, int requestsPerMinute)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Passing the arguments as a list keeps a data folder with spaces in its path as one
        // argument.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Velkar.Board.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dataDir })
            info.ArgumentList.Add(a);
        info.Environment[BoardOptions.WriteCodeVariable] = writeCode;
        info.Environment[BoardOptions.ReadCodeVariable] = readCode;
        info.Environment[BoardOptions.RateLimitVariable] = requestsPerMinute.ToString(System.Globalization.CultureInfo.InvariantCulture);
        process = new Process { StartInfo = info };
        // Both streams are read all the time; a pipe nobody empties would fill up and stall the
        // server.
        process.OutputDataReceived += (_, e) => Keep(e.Data);
        process.ErrorDataReceived += (_, e) => Keep(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(StartTimeout))
        {
            // The caller gets no object when a constructor throws, so the process has to be ended
            // here. Output has its own buffer and can still be read for the message.
            Dispose();
            throw new TimeoutException($"The board did not start within {StartTimeout.TotalSeconds} s:\n{Output}");
        }
        BaseAddress = listening.Task.Result;
    }

    private void Keep(string? line)
    {
        // Null marks the end of a stream, not an empty line.
        if (line is null) return;
        lock (output) output.AppendLine(line);
        // The line is stored before the signal, so Output already holds it once the address is
        // known. TrySetResult ignores a second match, where SetResult would throw.
        if (ListeningLine().Match(line) is { Success: true } m) listening.TrySetResult(m.Groups["address"].Value);
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        // Also waits for the redirected streams to end, so Output is complete afterwards.
        process.WaitForExit();
        process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (?<address>http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();
}
