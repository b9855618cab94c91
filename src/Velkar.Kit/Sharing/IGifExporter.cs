
namespace Velkar.Kit.Sharing;

/// <summary>What the game asks of the GIF exporter.</summary>
public interface IGifExporter
{
    /// <summary>
    /// Writes <paramref name="clip"/> as a GIF named <paramref name="fileName"/> (".gif" added when missing) on a
    /// worker thread of <paramref name="priority"/>. <paramref name="onProgress"/> (share done, 0–1), then
    /// <paramref name="onCompleted"/> (the file's full path) or <paramref name="onFailed"/> (why, for the player)
    /// are called on the game thread in a later frame.
    /// </summary>
    GifExport Export(AnimatedClip clip, string fileName, int loop, int quality, ThreadPriority priority,
        Action<AnimatedClip, float>? onProgress, Action<AnimatedClip, string>? onCompleted, Action<AnimatedClip, string>? onFailed = null);
}
