using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// The sharing work running off the game thread (GIF exports, Giphy uploads), so that quitting can stop it
/// cleanly: nothing keeps running once the game has gone, and no half-written file stays in the pictures folder.
/// </summary>
public static class PendingShares
{
    /// <summary>How long quitting waits for cancelled work to wind down.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    private sealed record Job(string What, Action Cancel, Task Ended);

    private static readonly List<Job> jobs = new();

    /// <summary>Work still running.</summary>
    public static int Count
    {
        get { lock (jobs) return jobs.Count; }
    }

    /// <summary>Keeps <paramref name="what"/> (in words for the log) until <paramref name="ended"/> completes.</summary>
    internal static void Track(string what, Action cancel, Task ended)
    {
        var job = new Job(what, cancel, ended);
        lock (jobs) jobs.Add(job);
        ended.ContinueWith(_ => { lock (jobs) jobs.Remove(job); }, TaskContinuationOptions.ExecuteSynchronously);
    }

    /// <summary>
    /// Cancels everything still running and waits up to <paramref name="limit"/> for it to end; says in the log what
    /// was cancelled. True when nothing is left running.
    /// </summary>
    public static bool CancelAll(TimeSpan limit)
    {
        Job[] running;
        lock (jobs) running = jobs.ToArray();
        if (running.Length == 0) return true;
        foreach (var job in running)
        {
            Log.Info($"Quitting with {job.What} under way: it is cancelled.");
            job.Cancel();
        }
        // A job that ended in an error has ended all the same.
        var ended = Task.WhenAll(running.Select(j => j.Ended)).ContinueWith(_ => { }, TaskScheduler.Default);
        if (ended.Wait(limit)) return true;
        Log.Warning($"Sharing work still running {limit.TotalSeconds:0.#} s after it was cancelled; the game quits without it.");
        return false;
    }
}
