/*
 * Tries DesktopShareSheet on a temporary folder and an in-memory clipboard, checking what is
 * saved, what is copied and what the toast says. xUnit makes a new instance for each test case, so
 * folder and clipboard start empty and Dispose removes the folder. The sheet's own folder lies one
 * level below the temporary one, which lets the tests place and find files just outside it.
 */
using ImageMagick;
using Velkar.Engine;
using Velkar.Kit.Sharing;

namespace Velkar.Kit.Tests.Sharing;

[Collection(nameof(ShareSheetTests))]
public sealed class ShareSheetTests : IDisposable
{
    private readonly string pictures = Directory.CreateTempSubdirectory("velkar-share-").FullName;
    private readonly MemoryClipboard clipboard = new();

    /// <summary>
    /// The added slash makes GetDirectoryName return the temporary folder itself. Without it the
    /// result would be the parent, and the recursive delete would hit the system's shared temporary
    /// folder.
    /// </summary>
    public void Dispose() => Directory.Delete(Path.GetDirectoryName(pictures + "/")!, recursive: true);

    /// <summary>
    /// The subfolder is not created here, so saving has to create it.
    /// </summary>
    private DesktopShareSheet Sheet() => new(Path.Combine(pictures, "Velkar"), clipboard);

    /// <summary>4×2: red bottom-left, blue top-right (the engine keeps the bottom row first).</summary>
    private static Texture2D Picture()
    {
        var image = Texture2D.Solid(4, 2, Color.White);
        image.SetPixel(0, 0, new Color32(255, 0, 0));
        image.SetPixel(3, 1, new Color32(0, 0, 255));
        return image;
    }

    [Fact]
    public void ShareImage_Screenshot_SavesAPngWithTheTopRowFirstAndCopiesTheMessage()
    {
        var result = Sheet().ShareImage(Picture(), "screenshot", "Awesome! I've just scored 1200 in Night Chase!", "");

        Assert.True(result.Succeeded);
        // The name was given without an extension; the sheet adds .png.
        Assert.Equal(Path.Combine(pictures, "Velkar", "screenshot.png"), result.SavedPath);
        Assert.Contains(result.SavedPath!, result.Toast);
        Assert.Equal("Awesome! I've just scored 1200 in Night Chase!", clipboard.Text);

        using var png = new MagickImage(result.SavedPath!);
        Assert.Equal((MagickFormat.Png, 4u, 2u), (png.Format, png.Width, png.Height));
        using var pixels = png.GetPixels();
        // Rows flip in the file: in a picture two rows high, the engine's (0, 0) is read back at
        // (0, 1), and (3, 1) at (3, 0).
        Assert.Equal(new MagickColor(255, 0, 0), pixels.GetPixel(0, 1).ToColor()); // bottom-left
        Assert.Equal(new MagickColor(0, 0, 255), pixels.GetPixel(3, 0).ToColor()); // top-right
        Assert.Equal(new MagickColor(255, 255, 255), pixels.GetPixel(1, 0).ToColor());
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("../../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("sub/../../escape")]
    [InlineData("")]
    [InlineData("  ")]
    public void ShareImage_NameLeavingThePicturesFolderOrBlank_SavesNothing(string name)
    {
        var result = Sheet().ShareImage(Picture(), name, "message", "");

        Assert.False(result.Succeeded);
        Assert.Null(result.SavedPath);
        // The message must not be copied when nothing was saved.
        Assert.Null(clipboard.Text);
        // Searches from one level above the sheet's folder, where "../escape" would land.
        Assert.Empty(Directory.GetFiles(pictures, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void ShareImage_NameInASubfolder_StaysInside()
    {
        // The name already ends in .png, which must not be doubled, and its subfolder does not
        // exist yet.
        var result = Sheet().ShareImage(Picture(), "runs/best.png", "", "");
        Assert.Equal(Path.Combine(pictures, "Velkar", "runs", "best.png"), result.SavedPath);
        Assert.True(File.Exists(result.SavedPath));
    }

    [Fact]
    public void ShareImage_FolderCannotBeMade_SaysSo()
    {
        // A file under the folder's name makes creating the folder fail, whatever rights the user
        // running the tests has.
        File.WriteAllText(Path.Combine(pictures, "Velkar"), "a file where the folder should be");
        var result = Sheet().ShareImage(Picture(), "screenshot", "message", "");
        Assert.False(result.Succeeded);
        Assert.Contains("could not be saved", result.Toast);
    }

    [Theory]
    [InlineData("animated_screenshot.gif", true)]
    [InlineData("missing.gif", false)]
    [InlineData("../outside.gif", false)]
    [InlineData("/etc/hostname", false)]
    public void ShareFile_OnlyASavedFileInThePicturesFolder_IsSharedWithItsMessage(string name, bool shared)
    {
        string folder = Path.Combine(pictures, "Velkar");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "animated_screenshot.gif"), "GIF89a");
        // This file really exists, so refusing it must come from where it lies and not from its
        // absence.
        File.WriteAllText(Path.Combine(pictures, "outside.gif"), "GIF89a");
        string path = Path.IsPathRooted(name) ? name : Path.Combine(folder, name);

        var result = Sheet().ShareFile(path, "the message", "");

        Assert.Equal(shared, result.Succeeded);
        // A null clipboard shows that a refused share left it untouched.
        Assert.Equal(shared ? "the message" : null, clipboard.Text);
        if (shared) Assert.Equal($"Saved to {Path.GetFullPath(path)}; the message is on the clipboard.", result.Toast);
    }

    /// <summary>
    /// The file: and javascript: cases are well-formed addresses, so being parseable is not enough;
    /// the scheme decides.
    /// </summary>
    [Theory]
    [InlineData("https://giphy.com/gifs/xT9IgDEI1iZyb2wqo8", true)]
    [InlineData("", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void ShareLink_Address_GoesOnTheClipboardOnlyWhenItIsAWebLink(string url, bool shared)
    {
        var result = Sheet().ShareLink(url, "");
        Assert.Equal(shared, result.Succeeded);
        Assert.Equal(shared ? url : null, clipboard.Text);
    }
}
