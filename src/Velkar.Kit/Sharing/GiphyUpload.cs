
namespace Velkar.Kit.Sharing;

/// <summary>One upload under way: it can be cancelled (then no callback follows).</summary>
public sealed class GiphyUpload
{
    private readonly CancellationTokenSource cancel = new();
    private readonly Action? onDone;

    /// <param name="onDone">Called once when the upload ends, however it ends.</param>
    public GiphyUpload(Action? onDone = null) => this.onDone = onDone;

    internal CancellationToken Token => cancel.Token;

    /// <summary>True once it finished, failed or was cancelled (as seen on the game thread).</summary>
    public bool IsDone { get; private set; }

    public void Cancel()
    {
        cancel.Cancel();
        Finish();
    }

    /// <summary>Marks the upload as ended (by the uploader, on the game thread).</summary>
    public void Finish()
    {
        if (IsDone) return;
        IsDone = true;
        onDone?.Invoke();
    }
}
