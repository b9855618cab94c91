using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>What a share did, in words the screen can show as a toast; <see cref="SavedPath"/> when a file was written.</summary>
public sealed record ShareResult(bool Succeeded, string Toast, string? SavedPath = null);

/// <summary>What the game asks of the share sheet.</summary>
public interface IShareSheet
{
    /// <summary>Shares a picture named <paramref name="fileName"/> (".png" added when missing) with a message.</summary>
    ShareResult ShareImage(Texture2D image, string fileName, string text, string subject);

    /// <summary>Shares a file already saved in the pictures folder (an exported clip) with a message.</summary>
    ShareResult ShareFile(string path, string text, string subject);

    /// <summary>Shares an address.</summary>
    ShareResult ShareLink(string url, string subject);
}
