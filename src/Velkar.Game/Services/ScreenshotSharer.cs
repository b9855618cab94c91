using System.Collections;
using Velkar.Engine;
using Velkar.Kit.Sharing;

namespace Velkar.Game;

/// <summary>What the sharer captures: the screenshot, the clip, or both.</summary>
public enum SharedImageType { PNG = 0, GIF = 1, Both = 2 }

/// <summary>
/// Captures what the player may share at the end of a run: it records the main camera during play into the kit's
/// clip recorder, stops 1.5 s after the run leaves play (so the clip ends with the wreck), and grabs a screenshot
/// when the player's car is wrecked. Lives for the whole process.
/// </summary>
public sealed class ScreenshotSharer : Behaviour
{
    // kept names: public members keep the game's own spelling; do not tidy them.
    public static ScreenshotSharer? Instance;

    public bool disableSharing;
    public SharedImageType sharedImageFormat = SharedImageType.Both;
    public string shareMessage = "Awesome! I've just scored [score] in [AppName]! [#AppName]";
    public string gifFilename = "animated_screenshot";
    public string pngFilename = "screenshot";
    public bool gifAutoHeight = true;
    public int gifWidth = 320;
    public int gifHeight = 480;
    public int gifFps = 15;
    public float gifLength = 3f;
    public int gifLoop;
    public int gifQuality = 80;
    public ThreadPriority gifThreadPriority = ThreadPriority.BelowNormal;
    public bool enableAttributionMark;
    public string giphyUsername = "";
    public string giphyApiKey = "";
    public string giphyUploadTags = "velkar,drift,chase";

    /// <summary>Seconds of game time between leaving play and stopping the recording.</summary>
    public const float StopDelay = 1.5f;

    public Texture2D? CapturedScreenshot { get; private set; }
    public AnimatedClip? RecordedClip { get; private set; }

    private ClipRecorder? recorder;
    // The camera, and its recorder, go with every scene load; the frames stay for the next run's recording.
    private readonly ClipFramePool clipFrames = new();
    private RoutineHandle? stopRoutine;
    private Texture2D? screenshotPicture;

    protected override void Awake() => Singleton.ClaimFirst(ref Instance, this);

    // The screenshot's picture is made as the game starts, at the window's size, rather than in the frame of the first wreck.
    protected override void Start()
    {
        if (!disableSharing && sharedImageFormat is SharedImageType.PNG or SharedImageType.Both)
            screenshotPicture = new Texture2D(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), "Screenshot");
    }

    protected override void OnEnable()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        PlayerController.PlayerDied += PlayerController_PlayerDied;
    }

    protected override void OnDisable()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        PlayerController.PlayerDied -= PlayerController_PlayerDied;
    }

    protected override void OnDestroy()
    {
        if (RecordedClip is not null)
        {
            RecordedClip.Release();
            RecordedClip = null;
        }
        Singleton.Release(ref Instance, this);
    }

    private bool Records => !disableSharing && sharedImageFormat is SharedImageType.GIF or SharedImageType.Both;

    public void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.Playing)
        {
            if (!Records) return;
            // A stop still waiting belongs to the run that ended: it must not cut the new recording short.
            if (stopRoutine is not null)
            {
                StopRoutine(stopRoutine);
                stopRoutine = null;
                StopRecordClip();
            }
            RecordedClip?.Release();
            var camera = Camera.Main;
            if (camera is null)
            {
                Log.Warning("ScreenshotSharer: no main camera to record.");
                return;
            }
            recorder = camera.GetComponent<ClipRecorder>();
            if (recorder is null)
            {
                recorder = camera.GameObject.AddComponent<ClipRecorder>();
                recorder.Setup(gifAutoHeight, gifWidth, gifHeight, gifFps, Math.Max(1, (int)MathF.Round(gifLength)), clipFrames);
            }
            recorder.StartRecording();
        }
        else if (newState == GameState.PreGameOver || (newState == GameState.GameOver && oldState != GameState.PreGameOver))
        {
            if (recorder.IsAlive()) stopRoutine = StartRoutine(StopAfterDelay());
        }
    }

    private IEnumerator StopAfterDelay()
    {
        yield return new WaitSeconds(StopDelay);
        stopRoutine = null;
        StopRecordClip();
    }

    /// <summary>Stops the recorder and keeps the clip it hands over.</summary>
    public void StopRecordClip()
    {
        if (!recorder.IsAlive()) return;
        RecordedClip = recorder!.StopRecording();
    }

    public void PlayerController_PlayerDied()
    {
        if (disableSharing || sharedImageFormat is not (SharedImageType.PNG or SharedImageType.Both)) return;
        StartRoutine(CRCaptureScreenshot());
    }

    /// <summary>Draws the main camera once into a screen-sized target and copies it into the kept screenshot.</summary>
    public IEnumerator CRCaptureScreenshot()
    {
        yield return WaitEndOfFrame.Instance;
        var camera = Camera.Main;
        if (camera is null) yield break;
        var target = new RenderTexture(Math.Max(1, Screen.Width), Math.Max(1, Screen.Height), 24, "Screenshot");
        camera.TargetTexture = target;
        camera.Render();
        yield return null;
        if (camera.IsAlive()) camera.TargetTexture = null;
        yield return null;
        // Made once and reused; a window resized since the last capture gets a picture of the new size.
        if (screenshotPicture is null) screenshotPicture = new Texture2D(target.Width, target.Height, "Screenshot");
        else if (screenshotPicture.Width != target.Width || screenshotPicture.Height != target.Height)
            screenshotPicture.Reinitialize(target.Width, target.Height);
        CapturedScreenshot = screenshotPicture;
        if (CapturedScreenshot.ReadPixels(target, new Rect(0, 0, target.Width, target.Height), 0, 0)) CapturedScreenshot.Apply();
        target.Release();
    }
}
