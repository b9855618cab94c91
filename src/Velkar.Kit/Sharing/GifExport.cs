
namespace Velkar.Kit.Sharing;

/// <summary>One export under way: it can be cancelled (then no callback follows, not even a failure).</summary>
public sealed class GifExport
{
    private readonly CancellationTokenSource cancel = new();

    internal CancellationToken Token => cancel.Token;

    /// <summary>True once it finished, failed or was cancelled (as seen on the game thread).</summary>
    public bool IsDone { get; private set; }

    public void Cancel()
    {
        cancel.Cancel();
        IsDone = true;
    }

    /// <summary>Marks the export as ended (by the exporter, on the game thread).</summary>
    public void Finish() => IsDone = true;
}
