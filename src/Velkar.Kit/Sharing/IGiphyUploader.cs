
namespace Velkar.Kit.Sharing;

/// <summary>What to upload: a local GIF, its comma-separated tags, and an account (both set) or none (the kit's own).</summary>
public sealed record GiphyUploadRequest(string LocalImagePath, string Tags, string? Username = null, string? ApiKey = null);

/// <summary>What the game asks of the Giphy uploader.</summary>
public interface IGiphyUploader
{
    /// <summary>True while an upload is under way (the share screen shows the Giphy logo then).</summary>
    bool IsUsingGiphy { get; }

    /// <summary>Why an upload of <paramref name="request"/> cannot start (no API key anywhere), or null when it can.</summary>
    string? WhyUnavailable(GiphyUploadRequest request);

    /// <summary>
    /// Starts the upload. <paramref name="onProgress"/> (share of the file sent, 0–1), then <paramref name="onCompleted"/>
    /// (the GIF's address) or <paramref name="onFailed"/> (why, for the player) are called on the game thread.
    /// </summary>
    GiphyUpload Upload(GiphyUploadRequest request, Action<float>? onProgress, Action<string>? onCompleted, Action<string>? onFailed);
}
