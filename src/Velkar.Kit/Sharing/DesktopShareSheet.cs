using Velkar.Engine;

namespace Velkar.Kit.Sharing;

/// <summary>
/// The desktop's share sheet: a picture is saved into the player's pictures folder (never outside it, whatever its
/// name) and its message, or a link, goes on the clipboard, so the player can paste it wherever they share.
/// The subject has nowhere to go on the desktop and is not used.
/// </summary>
public sealed class DesktopShareSheet(string picturesFolder, IClipboard clipboard) : IShareSheet
{
    public string PicturesFolder { get; } = picturesFolder;

    public ShareResult ShareImage(Texture2D image, string fileName, string text, string subject)
    {
        if (string.IsNullOrWhiteSpace(fileName))
            return new ShareResult(false, "The picture has no file name.");
        string name = fileName.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? fileName : fileName + ".png";
        if (UserPaths.Inside(PicturesFolder, name) is not { } path)
            return new ShareResult(false, $"The picture's name \"{fileName}\" must stay inside {PicturesFolder}.");
        try
        {
            AtomicFile.Write(path, PngWriter.Encode(image));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The shared picture could not be saved to {path}: {e.Message}");
            return new ShareResult(false, $"The picture could not be saved to {PicturesFolder}.");
        }
        return Saved(path, text);
    }

    public ShareResult ShareFile(string path, string text, string subject)
    {
        // Only what the game saved into the folder itself is offered as shared.
        string? inside = Path.IsPathRooted(path) ? UserPaths.Inside(PicturesFolder, Path.GetRelativePath(PicturesFolder, path)) : null;
        if (inside is null || !File.Exists(inside))
            return new ShareResult(false, $"There is no saved file to share in {PicturesFolder}.");
        return Saved(inside, text);
    }

    private ShareResult Saved(string path, string text)
    {
        if (string.IsNullOrEmpty(text)) return new ShareResult(true, $"Saved to {path}", path);
        clipboard.SetText(text);
        return new ShareResult(true, $"Saved to {path}; the message is on the clipboard.", path);
    }

    public ShareResult ShareLink(string url, string subject)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var address) || (address.Scheme != Uri.UriSchemeHttps && address.Scheme != Uri.UriSchemeHttp))
            return new ShareResult(false, "There is no link to share.");
        clipboard.SetText(url);
        return new ShareResult(true, $"Link copied to the clipboard: {url}");
    }
}
