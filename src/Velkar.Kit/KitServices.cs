using Velkar.Engine;
using Velkar.Kit.Ads;
using Velkar.Kit.GameService;
using Velkar.Kit.Links;
using Velkar.Kit.Review;
using Velkar.Kit.Sharing;

namespace Velkar.Kit;

/// <summary>The services of the kit the game uses; the host installs real ones, tests install fakes.</summary>
public static class KitServices
{
    public static IAdService Ads { get; set; } = new LocalAdService();

    /// <summary>Opens checked addresses: starts nothing until the window puts the desktop's opener in.</summary>
    public static ILinkOpener Links { get; set; } = new NoLinkOpener();

    /// <summary>The store's rating request; on the desktop a local stand-in.</summary>
    public static IStoreReview StoreReview { get; set; } = new LocalStoreReview();

    private static IGameService? gameService;

    /// <summary>The game service; by default the local profile in the current user's data folder, with no achievements configured.</summary>
    public static IGameService GameService
    {
        get => gameService ??= new LocalGameService(ProfileStore.InFolder(UserPaths.Current.DataDir), []);
        set => gameService = value;
    }

    private static IGifExporter? gifExporter;
    private static IGiphyUploader? giphy;
    private static IShareSheet? share;

    /// <summary>The clipboard the share sheet writes to: in memory, until the window puts the desktop's in.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The share sheet; by default the desktop's, saving into the current user's pictures folder.</summary>
    public static IShareSheet Share
    {
        get => share ??= new DesktopShareSheet(UserPaths.Current.PicturesDir, Clipboard);
        set => share = value;
    }

    /// <summary>The GIF exporter; by default ours, writing into the current user's pictures folder.</summary>
    public static IGifExporter GifExporter
    {
        get => gifExporter ??= new GifExporter(UserPaths.Current.PicturesDir);
        set => gifExporter = value;
    }

    /// <summary>The Giphy uploader; by default the real one, with the current settings.</summary>
    public static IGiphyUploader Giphy
    {
        get => giphy ??= new GiphyUploader(Settings.Current);
        set => giphy = value;
    }

    /// <summary>Back to the default sharing services, made afresh for the paths and settings of the next use.</summary>
    public static void UseDefaultSharing()
    {
        gifExporter = null;
        giphy = null;
        share = null;
        Clipboard = new MemoryClipboard();
    }
}
