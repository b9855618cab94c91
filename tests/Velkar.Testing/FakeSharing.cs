using Velkar.Kit.Sharing;

namespace Velkar.Testing;

/// <summary>
/// A scriptable GIF exporter: it records what it was asked and reports only when the test says, through
/// <see cref="Progress"/>, <see cref="Complete"/> or <see cref="Fail"/> (on the test's thread, as the game thread).
/// </summary>
public sealed class FakeGifExporter : IGifExporter
{
    public sealed record Job(AnimatedClip Clip, string FileName, int Loop, int Quality, ThreadPriority Priority, GifExport Export,
        Action<AnimatedClip, float>? OnProgress, Action<AnimatedClip, string>? OnCompleted, Action<AnimatedClip, string>? OnFailed);

    public List<Job> Jobs { get; } = new();

    public GifExport Export(AnimatedClip clip, string fileName, int loop, int quality, ThreadPriority priority,
        Action<AnimatedClip, float>? onProgress, Action<AnimatedClip, string>? onCompleted, Action<AnimatedClip, string>? onFailed = null)
    {
        var export = new GifExport();
        Jobs.Add(new Job(clip, fileName, loop, quality, priority, export, onProgress, onCompleted, onFailed));
        return export;
    }

    public void Progress(float share) => Jobs[^1].OnProgress?.Invoke(Jobs[^1].Clip, share);

    public void Complete(string path)
    {
        var job = Jobs[^1];
        job.Export.Finish();
        job.OnCompleted?.Invoke(job.Clip, path);
    }

    public void Fail(string why)
    {
        var job = Jobs[^1];
        job.Export.Finish();
        job.OnFailed?.Invoke(job.Clip, why);
    }
}

/// <summary>
/// A scriptable Giphy uploader: it records each request and reports only when the test says, through
/// <see cref="Progress"/>, <see cref="Complete"/> or <see cref="Fail"/>; <see cref="Unavailable"/> scripts a missing key.
/// </summary>
public sealed class FakeGiphyUploader : IGiphyUploader
{
    public sealed record Job(GiphyUploadRequest Request, GiphyUpload Upload, Action<float>? OnProgress, Action<string>? OnCompleted, Action<string>? OnFailed);

    public List<Job> Jobs { get; } = new();
    /// <summary>What <see cref="WhyUnavailable"/> answers (null: uploads can start).</summary>
    public string? Unavailable { get; set; }

    public bool IsUsingGiphy => Jobs.Any(j => !j.Upload.IsDone);

    public string? WhyUnavailable(GiphyUploadRequest request) => Unavailable;

    public GiphyUpload Upload(GiphyUploadRequest request, Action<float>? onProgress, Action<string>? onCompleted, Action<string>? onFailed)
    {
        var upload = new GiphyUpload();
        Jobs.Add(new Job(request, upload, onProgress, onCompleted, onFailed));
        return upload;
    }

    public void Progress(float share) => Jobs[^1].OnProgress?.Invoke(share);

    public void Complete(string url)
    {
        Jobs[^1].Upload.Finish();
        Jobs[^1].OnCompleted?.Invoke(url);
    }

    public void Fail(string why)
    {
        Jobs[^1].Upload.Finish();
        Jobs[^1].OnFailed?.Invoke(why);
    }
}
