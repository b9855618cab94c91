using System.Collections;
using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Kit;
using Velkar.Kit.Dialogs;
using Velkar.Kit.Sharing;

namespace Velkar.Game;

/// <summary>Which side of the preview frame follows the picture's aspect.</summary>
public enum ScaleMode { AutoHeight = 0, AutoWidth = 1 }

/// <summary>What the share screen shares: the run's clip as a GIF, or the screenshot of the wreck.</summary>
public enum ImageFormat { GIF = 0, PNG = 1 }

/// <summary>
/// The share screen: previews the wreck's screenshot or the run's clip, switches between the two, and shares the
/// choice. A picture is saved and its message copied at once; a clip is exported to a GIF on the kit's worker,
/// uploaded to Giphy when an API key is configured (its link is then what is shared) and otherwise shared as the
/// saved file, with a progress bar while it works. Closing the screen at any point cancels what is running.
/// </summary>
public sealed class ShareUIController : Behaviour
{
    // kept names: the fields and operations keep the game's own names; do not tidy them.
    public const string NoScreenshotLog = "SharePNG failed: no captured screenshot.";
    public const string NothingRecordedLog = "ShareGIF failed: nothing was recorded.";
    public const string InvalidUrlLog = "ShareURL failed: the given URL is invalid.";
    public const string UploadFailedTitle = "Upload Failed";
    public const string UploadFailedMessage = "Uploading to Giphy has failed with error ";

    public Texture2D? ImgTex { get; set; }
    public UiRect? container;
    public GameObject? modal;
    public UiImage? staticImage;
    public GameObject? noImageMsg;
    public GameObject? clipPlayer;
    public GameObject? noClipMsg;
    public GameObject? toolbar;
    public GameObject? statusbar;
    public UiText? statusText;
    public UiImage? progressBar;
    public UiButton? gifButton, pngButton;
    public GameObject? giphyLogo;
    public GameObject? attributionLogo;
    public ScaleMode scaleMode = ScaleMode.AutoHeight;
    public Color buttonEnableColor = Color.White;
    public Color buttonDisableColor = new(0.5f, 0.5f, 0.5f);
    public string gifExportingText = "GENERATING GIF";
    public string gifUploadingText = "UPLOADING TO GIPHY";
    public float clipStartDelay = 0.5f;
    public AnimatedClip? AnimClip { get; set; }
    public ImageFormat ImageType { get; set; } = ImageFormat.GIF;

    /// <summary>The share button: its caption says what it will do, and <see cref="shareNote"/> under it why.</summary>
    public UiButton? shareButton;
    public UiText? shareCaption;
    public UiText? shareNote;
    /// <summary>The status bar's button that stops the export or upload.</summary>
    public UiButton? cancelButton;

    private string gifPath = "";
    private string giphyUrl = "";
    private bool isExportingGif, isUploadingGif;

    private UiImage? gifButtonImage, pngButtonImage;
    private UiRect? containerRect;
    private ClipPlayer? player;
    private GifExport? export;
    private GiphyUpload? upload;
    private RoutineHandle? clipLoad;
    private readonly System.Diagnostics.Stopwatch exportClock = new();
    private float previewAspect;
    private Vector2 fittedBox;

    public bool IsExportingGif => isExportingGif;
    public bool IsUploadingGif => isUploadingGif;
    /// <summary>The exported GIF; empty until an export completes.</summary>
    public string GifPath => gifPath;
    /// <summary>The uploaded GIF's link; empty until an upload completes.</summary>
    public string GiphyUrl => giphyUrl;
    public ClipPlayer? Player => player;

    private static ScreenshotSharer? Sharer => ScreenshotSharer.Instance;

    protected override void Awake()
    {
        gifButtonImage = gifButton?.GetComponent<UiImage>();
        pngButtonImage = pngButton?.GetComponent<UiImage>();
        containerRect = container;
        staticImage?.Stretched();
        clipPlayer?.GetComponent<UiRect>()?.Stretch();
        SetShown(modal, false);
        SetShown(noImageMsg, false);
        SetShown(noClipMsg, false);
        SetShown(statusbar, false);
        SetShown(giphyLogo, false);
        SetShown(attributionLogo, false);
        SetShown(toolbar, true);
        if (clipPlayer is not null)
            player = clipPlayer.AddComponent<ClipPlayer>(p => p.ScaleMode = scaleMode == ScaleMode.AutoHeight ? ClipScaleMode.AutoHeight : ClipScaleMode.AutoWidth);
        SetShown(gifButton?.GameObject, true);
        SetShown(pngButton?.GameObject, true);
    }

    protected override void OnEnable()
    {
        if (ImageType == ImageFormat.PNG) LoadStaticImage();
        else clipLoad = StartRoutine(CRLoadAnimatedClip(clipStartDelay));
        RefreshShareButton();
        Focus(shareButton);
    }

    protected override void OnDisable()
    {
        CancelWork("the share screen closed");
        player?.Stop();
    }

    protected override void Update()
    {
        SetShown(modal, isExportingGif || isUploadingGif);
        SetShown(attributionLogo, isExportingGif && Sharer is { enableAttributionMark: true });
        SetShown(giphyLogo, KitServices.Giphy.IsUsingGiphy);
        if (gifButtonImage is not null) gifButtonImage.Color = ImageType == ImageFormat.GIF ? buttonEnableColor : buttonDisableColor;
        if (pngButtonImage is not null) pngButtonImage.Color = ImageType == ImageFormat.PNG ? buttonEnableColor : buttonDisableColor;
        // The window may have changed shape since the frame was fitted.
        if (previewAspect > 0f && BoxSize() != fittedBox) ScaleContainer(previewAspect);
    }

    // ------------------------------------------------------------------ preview

    public void SwitchFormat()
    {
        ImageType = ImageType == ImageFormat.GIF ? ImageFormat.PNG : ImageFormat.GIF;
        if (ImageType == ImageFormat.PNG) LoadStaticImage();
        else
        {
            StopRoutine(clipLoad);
            clipLoad = StartRoutine(CRLoadAnimatedClip(clipStartDelay));
        }
        RefreshShareButton();
    }

    /// <summary>A format button: picks its format (pressing the one already picked changes nothing).</summary>
    public void ChooseFormat(ImageFormat format)
    {
        if (ImageType != format) SwitchFormat();
    }

    public void LoadStaticImage()
    {
        StopRoutine(clipLoad);
        player?.Stop();
        if (ImgTex is null) SetShown(noImageMsg, true);
        else
        {
            SetShown(noImageMsg, false);
            if (staticImage is not null)
            {
                staticImage.Texture = ImgTex;
                staticImage.PreserveAspect = true;
            }
            ScaleContainer(ImgTex.Width / (float)ImgTex.Height);
        }
        SetShown(clipPlayer, false);
        SetShown(staticImage?.GameObject, true);
    }

    public IEnumerator CRLoadAnimatedClip(float playStartDelay)
    {
        SetShown(staticImage?.GameObject, false);
        SetShown(clipPlayer, true);
        yield return null;
        if (AnimClip is not { IsReleased: false } clip || clip.Frames.Count == 0)
        {
            SetShown(noClipMsg, true);
            yield break;
        }
        SetShown(noClipMsg, false);
        ScaleContainer(clip.Width / (float)clip.Height);
        player?.Play(clip, playStartDelay, loop: true);
    }

    /// <summary>
    /// Gives the preview frame the picture's aspect: the side <see cref="scaleMode"/> names follows the other. The
    /// frame stays inside the room its parent gives it, so a tall picture in a wide window shrinks rather than
    /// running over the buttons.
    /// </summary>
    public void ScaleContainer(float aspect)
    {
        if (containerRect is null || aspect <= 0f) return;
        previewAspect = aspect;
        fittedBox = BoxSize();
        var size = scaleMode == ScaleMode.AutoHeight
            ? new Vector2(fittedBox.X, fittedBox.X / aspect)
            : new Vector2(fittedBox.Y * aspect, fittedBox.Y);
        if (size.X > fittedBox.X) size *= fittedBox.X / size.X;
        if (size.Y > fittedBox.Y) size *= fittedBox.Y / size.Y;
        containerRect.SetSize(size);
    }

    private Vector2 BoxSize() => containerRect?.Transform.Parent?.GameObject.GetComponent<UiRect>()?.Size ?? Vector2.Zero;

    // ------------------------------------------------------------------ sharing

    public void Share()
    {
        if (isExportingGif || isUploadingGif) return;
        if (ImageType == ImageFormat.PNG) SharePNG();
        else ShareGIF();
    }

    public void SharePNG()
    {
        if (ImgTex is null)
        {
            Log.Info(NoScreenshotLog);
            return;
        }
        Tell(KitServices.Share.ShareImage(ImgTex, Sharer?.pngFilename ?? "screenshot", ConstructShareMessage(), ""));
    }

    public void ShareGIF()
    {
        if (giphyUrl.Length > 0) ShareURL(giphyUrl);
        else if (gifPath.Length == 0)
        {
            if (AnimClip is { IsReleased: false } clip && clip.Frames.Count > 0) ExportGIF();
            else Log.Warning(NothingRecordedLog);
        }
        else UploadGIFToGiphy(gifPath);
    }

    public void ExportGIF()
    {
        if (AnimClip is null) return;
        var sharer = Sharer;
        export = KitServices.GifExporter.Export(AnimClip, sharer?.gifFilename ?? "animated_screenshot", sharer?.gifLoop ?? 0,
            sharer?.gifQuality ?? 80, sharer?.gifThreadPriority ?? ThreadPriority.BelowNormal,
            OnGifExportProgress, OnGifExportCompleted, OnGifExportFailed);
        isExportingGif = true;
        exportClock.Restart();
        ShowGifExportingProgress(0f);
    }

    public void OnGifExportProgress(AnimatedClip clip, float progress) => ShowGifExportingProgress(progress);

    public void OnGifExportCompleted(AnimatedClip clip, string path)
    {
        isExportingGif = false;
        export = null;
        gifPath = path;
        Log.Info($"GIF of {clip.Frames.Count} frames saved to {path} ({SizeOf(path)} bytes) in {exportClock.ElapsedMilliseconds} ms.");
        UploadGIFToGiphy(path);
    }

    /// <summary>The exporter could not make the file (a full disk, a bad name): the player is told, and Share tries again.</summary>
    public void OnGifExportFailed(AnimatedClip clip, string why)
    {
        isExportingGif = false;
        export = null;
        ShowToolbar();
        Toast.Show($"The GIF could not be made: {why}.");
    }

    /// <summary>
    /// Uploads the GIF to Giphy, with the sharer's own account when it names both a user and a key, otherwise with
    /// the one in the settings. Without a key nothing is sent: the saved file itself is shared.
    /// </summary>
    public void UploadGIFToGiphy(string path)
    {
        var request = UploadRequest(path);
        var giphy = KitServices.Giphy;
        if (giphy.WhyUnavailable(request) is not null)
        {
            ShowToolbar();
            Tell(KitServices.Share.ShareFile(path, ConstructShareMessage(), ""));
            return;
        }
        upload = giphy.Upload(request, OnGiphyUploadProgress, OnGiphyUploadCompleted, OnGiphyUploadFailed);
        isUploadingGif = true;
        ShowGifUploadingProgress(0f);
    }

    private static GiphyUploadRequest UploadRequest(string path)
    {
        var sharer = Sharer;
        bool ownAccount = sharer is { giphyUsername.Length: > 0, giphyApiKey.Length: > 0 };
        return new GiphyUploadRequest(path, sharer?.giphyUploadTags ?? "",
            ownAccount ? sharer!.giphyUsername : null, ownAccount ? sharer!.giphyApiKey : null);
    }

    public void OnGiphyUploadProgress(float progress) => ShowGifUploadingProgress(progress);

    public void OnGiphyUploadCompleted(string url)
    {
        Log.Info("Giphy URL: " + url);
        giphyUrl = url;
        isUploadingGif = false;
        upload = null;
        ShowToolbar();
        ShareURL(url);
        RefreshShareButton();
    }

    public void OnGiphyUploadFailed(string error)
    {
        isUploadingGif = false;
        upload = null;
        ShowToolbar();
        AlertDialog.Show(UploadFailedTitle, UploadFailedMessage + error, [AlertDialog.DefaultButton], _ => StartRoutine(FocusOnceTheAlertHasGone()));
    }

    public void ShareURL(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Warning(InvalidUrlLog);
            return;
        }
        Tell(KitServices.Share.ShareLink(url, ""));
    }

    public string ConstructShareMessage() =>
        ShareMessage.Construct(Sharer?.shareMessage ?? "", ScoreManager.Instance?.Score ?? 0, AppInfo.Instance?.APP_NAME ?? AppInfo.DefaultAppName);

    /// <summary>The status bar's cancel: the export or upload stops and the buttons come back.</summary>
    public void Cancel() => CancelWork("by the player");

    private void CancelWork(string why)
    {
        if (export is { IsDone: false })
        {
            export.Cancel();
            Log.Info($"The GIF export was cancelled ({why}); nothing was saved.");
        }
        if (upload is { IsDone: false })
        {
            upload.Cancel();
            Log.Info($"The Giphy upload was cancelled ({why}).");
        }
        export = null;
        upload = null;
        if (!isExportingGif && !isUploadingGif) return;
        isExportingGif = false;
        isUploadingGif = false;
        ShowToolbar();
    }

    // ------------------------------------------------------------------ progress

    public void ShowGifExportingProgress(float progress) => ShowProgress(gifExportingText, progress);

    public void ShowGifUploadingProgress(float progress) => ShowProgress(gifUploadingText, progress);

    private void ShowProgress(string status, float progress)
    {
        bool toolbarWasShown = toolbar is { ActiveSelf: true };
        SetShown(toolbar, false);
        SetShown(statusbar, true);
        if (toolbarWasShown) Focus(cancelButton);
        if (statusText is not null) statusText.Text = status;
        if (progressBar is not null) progressBar.FillAmount = Math.Clamp(progress, 0f, 1f);
    }

    public void ShowToolbar()
    {
        bool wasHidden = toolbar is { ActiveSelf: false };
        SetShown(toolbar, true);
        SetShown(statusbar, false);
        if (wasHidden) Focus(shareButton);
    }

    /// <summary>The share button says what it will do; in GIF mode without Giphy, the line under it says why not.</summary>
    private void RefreshShareButton()
    {
        string caption, note;
        if (ImageType == ImageFormat.PNG)
        {
            caption = "SAVE PICTURE";
            note = "The picture goes to your pictures folder, the message to the clipboard.";
        }
        else if (giphyUrl.Length > 0)
        {
            caption = "COPY LINK";
            note = "The GIF is on Giphy; its link goes to the clipboard.";
        }
        else if (KitServices.Giphy.WhyUnavailable(UploadRequest(gifPath)) is { } why)
        {
            caption = "SAVE GIF";
            note = why;
        }
        else
        {
            caption = "UPLOAD TO GIPHY";
            note = "The GIF is saved, uploaded to Giphy, and its link goes to the clipboard.";
        }
        if (shareCaption is not null) shareCaption.Text = caption;
        if (shareNote is not null) shareNote.Text = note;
    }

    private IEnumerator FocusOnceTheAlertHasGone()
    {
        yield return null;
        Focus(shareButton);
    }

    private static long SizeOf(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;

    private static void Tell(ShareResult result)
    {
        if (!result.Succeeded) Log.Warning("Sharing failed: " + result.Toast);
        Toast.Show(result.Toast);
    }

    private static void SetShown(GameObject? target, bool shown)
    {
        if (target is not null && target.ActiveSelf != shown) target.SetActive(shown);
    }

    private static void Focus(UiButton? button)
    {
        if (button is { GameObject.ActiveInHierarchy: true }) World.Current.GetOrAddSystem<UiSystem>().SetFocus(button, showRing: true);
    }
}
