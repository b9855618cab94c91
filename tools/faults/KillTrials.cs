using System.Diagnostics;
using System.Text.Json;

namespace Velkar.Faults;

/// <summary>
/// SIGKILL at random moments of an autoplaying run, half of them while a preferences write is under way (its
/// temporary file exists). After every kill the file must still parse, and the best score must never drop.
/// Each chain of trials keeps one data folder, so every run starts from what the last one left.
/// </summary>
public static class KillTrials
{
    public sealed record Figures(int Trials, int DuringWrite, int Corrupt, int Lost, int Hangs, int Crashes);

    public static Figures Run(string root, int trials, int chains)
    {
        int duringWrite = 0, corrupt = 0, lost = 0, hangs = 0, crashes = 0;
        Parallel.For(0, chains, new ParallelOptions { MaxDegreeOfParallelism = chains }, chain =>
        {
            var random = new Random(1000 + chain);
            string data = Path.Combine(root, $"kill-{chain}");
            string prefs = Path.Combine(data, "config", "preferences.json");
            int best = 0;
            for (int t = chain; t < trials; t += chains)
            {
                bool aimAtAWrite = t % 2 == 1;
                var after = TimeSpan.FromMilliseconds(random.Next(150, 1500));
                bool tempSeen = false;
                bool KillNow(Stopwatch clock)
                {
                    if (!aimAtAWrite) return clock.Elapsed >= after;
                    tempSeen = clock.Elapsed > TimeSpan.FromMilliseconds(100) && File.Exists(prefs + ".tmp");
                    return tempSeen || clock.Elapsed > TimeSpan.FromSeconds(3);
                }
                var run = GameProcess.Run(["--headless", "--autoplay", "--seed", $"{t}", "--data-dir", data], TimeSpan.FromSeconds(30), KillNow);
                if (tempSeen) Interlocked.Increment(ref duringWrite);
                if (run.Hung) Interlocked.Increment(ref hangs);
                if (run.Crashed || (!run.Killed && !run.Hung)) Interlocked.Increment(ref crashes);

                int? now = BestIn(prefs);
                if (now is null || File.Exists(prefs + ".corrupt"))
                {
                    Interlocked.Increment(ref corrupt);
                    Console.WriteLine($"  trial {t}: the preferences file does not parse after the kill");
                    continue;
                }
                if (now < best)
                {
                    Interlocked.Increment(ref lost);
                    Console.WriteLine($"  trial {t}: the best dropped from {best} to {now}");
                }
                best = Math.Max(best, now.Value);
            }
        });
        return new Figures(trials, duringWrite, corrupt, lost, hangs, crashes);
    }

    /// <summary>The stored best of a preferences file (0 when there is no file yet); null when it does not parse.</summary>
    public static int? BestIn(string prefs)
    {
        if (!File.Exists(prefs)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            if (!doc.RootElement.TryGetProperty("HIGHSCORE", out var best)) return 0;
            return best.ValueKind == JsonValueKind.Number ? best.GetInt32() : int.Parse(best.GetString()!);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
