namespace Velkar.Engine;

/// <summary>
/// Writes whole-file snapshots on a thread of its own, so a save never stalls a frame. Each write is atomic
/// (<see cref="AtomicFile.Write"/>); snapshots are written in order, and one that arrives while another
/// waits replaces it (each holds everything). A failed write is kept and retried after 1, 2, 4 … up to 60 s;
/// the problem is logged once and shown through <see cref="Problem"/>. <see cref="Flush"/> waits for the last one.
/// </summary>
/// <remarks>
/// A snapshot is copied into one of two buffers that the caller's thread and the writer's take turns with, and the
/// thread stays a while after its last write, so a save during play allocates nothing on the game thread.
/// </remarks>
public sealed class AtomicFileWriter
{
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LongestRetry = TimeSpan.FromSeconds(60);
    // How long the thread waits for the next snapshot before it ends: longer than the quiet spells of play, so a
    // save during a run finds it there; saves come at most about once a second.
    private static readonly TimeSpan Linger = TimeSpan.FromMinutes(2);

    private readonly string path;
    private readonly string what;
    private readonly object gate = new();
    // The snapshot waiting to be written (while hasPending), and the buffer the thread writes from.
    private byte[] pending = [], inHand = [];
    private int pendingLength;
    private bool hasPending;
    private bool writing;
    private bool retryNow;
    private int failures;
    private Thread? thread;
    private volatile string? problem;

    /// <param name="path">The file written.</param>
    /// <param name="what">What it holds, for the log ("Preferences").</param>
    public AtomicFileWriter(string path, string what)
    {
        this.path = path;
        this.what = what;
    }

    /// <summary>Runs after the temporary file is written and before it replaces the real one (on the writer's thread).</summary>
    public Action? BeforeReplace { get; set; }

    /// <summary>Where and why the last write failed; null while writes succeed.</summary>
    public string? Problem => problem;

    /// <summary>Queues a copy of <paramref name="snapshot"/> to be written.</summary>
    public void Submit(ReadOnlySpan<byte> snapshot)
    {
        lock (gate)
        {
            if (pending.Length < snapshot.Length) pending = new byte[Math.Max(snapshot.Length, 2 * pending.Length)];
            snapshot.CopyTo(pending);
            pendingLength = snapshot.Length;
            hasPending = true;
            Monitor.PulseAll(gate);
            if (thread is null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = what + " writer" };
                thread.Start();
            }
        }
    }

    /// <summary>
    /// Writes what is queued now (a retry waiting out its back-off goes at once) and waits until it is on disk or
    /// has failed again, at most <paramref name="timeout"/>. True when nothing is left unwritten.
    /// </summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (gate)
        {
            int failuresBefore = failures;
            retryNow = true;
            Monitor.PulseAll(gate);
            while ((hasPending || writing) && failures == failuresBefore)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || thread is null) break;
                Monitor.Wait(gate, left);
            }
            return !hasPending && !writing;
        }
    }

    private void Run()
    {
        while (true)
        {
            int length;
            lock (gate)
            {
                // A flush wakes the thread too: only the end of the linger, with nothing to write, ends it.
                var until = DateTime.UtcNow + Linger;
                while (!hasPending)
                {
                    var left = until - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero)
                    {
                        thread = null;
                        return;
                    }
                    Monitor.Wait(gate, left);
                }
                (inHand, pending) = (pending, inHand);
                length = pendingLength;
                hasPending = false;
                writing = true;
                retryNow = false;
            }
            bool written = Write(inHand.AsSpan(0, length));
            lock (gate)
            {
                writing = false;
                if (written)
                {
                    failures = 0;
                }
                else
                {
                    failures++;
                    // Kept for the retry, unless a newer snapshot came meanwhile.
                    if (!hasPending)
                    {
                        (inHand, pending) = (pending, inHand);
                        pendingLength = length;
                        hasPending = true;
                    }
                    // This attempt answers any flush that asked for one.
                    retryNow = false;
                    // Back off: a folder that cannot be written now will not be fixed within a frame.
                    var wait = TimeSpan.FromTicks(Math.Min(LongestRetry.Ticks, FirstRetry.Ticks << Math.Min(failures - 1, 6)));
                    var until = DateTime.UtcNow + wait;
                    Monitor.PulseAll(gate);
                    while (!retryNow && DateTime.UtcNow < until) Monitor.Wait(gate, until - DateTime.UtcNow);
                }
                Monitor.PulseAll(gate);
            }
        }
    }

    private bool Write(ReadOnlySpan<byte> snapshot)
    {
        try
        {
            AtomicFile.Write(path, snapshot, BeforeReplace);
            if (problem is not null) Log.Info($"{what} are saved again to {path}.");
            problem = null;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            string now = $"{what} cannot be saved to {path}: {e.Message}";
            if (now != problem) Log.Warning(now + " Retrying now and then; until it works, progress made now is not kept.");
            problem = now;
            return false;
        }
    }
}
