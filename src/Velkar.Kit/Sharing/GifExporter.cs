using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// The exporter of the desktop: our own encoder (<see cref="GifEncoder"/>) on a background thread, the file written
/// whole or not at all into one folder (the player's pictures folder); a name that would leave it is refused.
/// </summary>
public sealed class GifExporter(string folder) : IGifExporter
{
    public string Folder { get; } = folder;

    public GifExport Export(AnimatedClip clip, string fileName, int loop, int quality, ThreadPriority priority,
        Action<AnimatedClip, float>? onProgress, Action<AnimatedClip, string>? onCompleted, Action<AnimatedClip, string>? onFailed = null)
    {
        var queue = World.Current.GetOrAddSystem<GameThreadQueue>();
        var export = new GifExport();
        // Report on the game thread, and nothing once the export was cancelled there.
        void Report(Action callback) => queue.Post(() =>
        {
            if (export.Token.IsCancellationRequested) return;
            callback();
        });
        void Fail(string why) => Report(() =>
        {
            export.Finish();
            onFailed?.Invoke(clip, why);
        });

        string name = fileName.EndsWith(".gif", StringComparison.OrdinalIgnoreCase) ? fileName : fileName + ".gif";
        string? path = UserPaths.Inside(Folder, name);
        if (string.IsNullOrWhiteSpace(fileName)) Fail("the GIF has no file name");
        else if (path is null) Fail($"the file name \"{fileName}\" does not stay inside {Folder}");
        else if (clip.Frames.Count == 0 || clip.TakeHold() is not { } hold) Fail("the clip holds no frames");
        else
        {
            // The hold keeps the frames from recording the next run (the clip may be released meanwhile) until the GIF is made.
            var snapshot = new AnimatedClip(clip.Width, clip.Height, clip.FramesPerSecond, hold.Frames);
            var ended = new TaskCompletionSource();
            var worker = new Thread(() =>
            {
                try { Run(snapshot, path, loop, quality, export, Report, Fail, onProgress, onCompleted, clip); }
                finally
                {
                    hold.Dispose();
                    ended.SetResult();
                }
            })
            {
                IsBackground = true,
                Priority = priority,
                Name = "GIF export",
            };
            PendingShares.Track("the GIF export", export.Cancel, ended.Task);
            worker.Start();
        }
        return export;
    }

    private static void Run(AnimatedClip snapshot, string path, int loop, int quality, GifExport export,
        Action<Action> report, Action<string> fail,
        Action<AnimatedClip, float>? onProgress, Action<AnimatedClip, string>? onCompleted, AnimatedClip clip)
    {
        try
        {
            using var buffer = new MemoryStream();
            GifEncoder.Write(snapshot, buffer, loop, quality, p => report(() => onProgress?.Invoke(clip, p)), export.Token);
            export.Place(path, beforeReplace => AtomicFile.Write(path, buffer.GetBuffer().AsSpan(0, (int)buffer.Length), beforeReplace));
            report(() =>
            {
                export.Finish();
                onCompleted?.Invoke(clip, path);
            });
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The GIF could not be written to {path}: {e.Message}");
            fail($"the GIF could not be saved ({e.GetType().Name})");
        }
    }
}
