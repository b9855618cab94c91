namespace Velkar.Kit.Sharing;

/// <summary>
/// One export under way. It can be cancelled until its completion has been reported: then no callback follows,
/// not even a failure, and no file is left behind, even one the worker had already put in place.
/// </summary>
public sealed class GifExport
{
    private readonly CancellationTokenSource cancel = new();
    // Orders the worker putting the file in place against a cancel from the game thread (or from quitting).
    private readonly object gate = new();
    private string? placed;
    private bool reported;

    internal CancellationToken Token => cancel.Token;

    /// <summary>True once it finished, failed or was cancelled (as seen on the game thread).</summary>
    public bool IsDone { get; private set; }

    public void Cancel()
    {
        lock (gate)
        {
            if (reported || cancel.IsCancellationRequested) return;
            cancel.Cancel();
            if (placed is not null) TryDelete(placed);
            IsDone = true;
        }
    }

    /// <summary>Marks the export as ended (by the exporter, on the game thread, as it reports).</summary>
    public void Finish()
    {
        lock (gate)
        {
            reported = true;
            IsDone = true;
        }
    }

    /// <summary>
    /// Runs <paramref name="write"/>, which calls the hook it is given just before the finished file takes its
    /// place: from there until the file is in place a cancel waits, and a cancel that came first stops the write.
    /// </summary>
    internal void Place(string path, Action<Action> write)
    {
        bool locked = false;
        try
        {
            write(() =>
            {
                Monitor.Enter(gate, ref locked);
                cancel.Token.ThrowIfCancellationRequested();
            });
            placed = path;
        }
        finally
        {
            if (locked) Monitor.Exit(gate);
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
