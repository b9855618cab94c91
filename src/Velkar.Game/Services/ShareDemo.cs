using System.Diagnostics;
using Velkar.Engine;
using Velkar.Kit.Dialogs;

namespace Velkar.Game;

/// <summary>
/// For screenshots and the window tests of sharing: the first run ends with a wreck a few seconds in (no revival),
/// the share screen opens over the game-over card in the chosen format, its Share button is pressed when asked
/// for, and the program quits a moment after the screen has settled (the preview playing, or the toast up). Should the
/// share fail with an alert (an upload that failed), the alert is answered as a player would, and that settles it.
/// </summary>
public sealed class ShareDemo(ImageFormat format, bool pressShare) : IWorldSystem
{
    /// <summary>Seconds of play before the car is wrecked.</summary>
    public const float WreckAfterSeconds = 6f;
    /// <summary>Real seconds the open screen is looked at before Share is pressed.</summary>
    public const float PressAfterSeconds = 1.5f;
    /// <summary>Real seconds the settled screen stays before the program quits.</summary>
    public const float QuitAfterSeconds = 2f;

    /// <summary>What the demo saw, for the run's report.</summary>
    /// <param name="PreviewRect">The preview frame in window pixels from the top-left: x, y, width, height.</param>
    /// <param name="Alert">The title of the alert the share ended with instead of a toast, if it did.</param>
    public sealed record Outcome(string Format, int ClipFrames, int ClipWidth, int ClipHeight, float[] PreviewRect,
        string GifPath, long GifBytes, double ShareSeconds, string? Toast, string? Alert);

    private enum Step { Playing, WaitingForCard, Open, Pressed, Settled }

    private Step step;
    private double playingSince = -1;
    private readonly Stopwatch clock = new();
    private double pressedAt;
    private double settledAt;
    private double shareSeconds;
    private readonly AlertAnswerer alerts = new();
    private string? alertTitle;
    private World? world;

    public SystemStage Stage => SystemStage.Input;

    public Outcome? Result { get; private set; }

    public void Install(World target)
    {
        world = target;
        target.AddSystem(this);
    }

    public void OnFrameEnd()
    {
        var game = GameManager.Instance;
        var ui = EngineObject.FindObjectOfType<UIManager>();
        if (game is null || ui is null) return;
        switch (step)
        {
            case Step.Playing:
                if (game.GameState == GameState.GameOver)
                {
                    step = Step.WaitingForCard;
                    break;
                }
                if (game.GameState != GameState.Playing || game.playerController is not { IsBlownUp: false } car) break;
                if (playingSince < 0) playingSince = Time.TimeAsDouble;
                if (Time.TimeAsDouble - playingSince < WreckAfterSeconds || car.IsInvulnerable) break;
                Log.Info("Share demo: the car is wrecked.");
                game.currentRevivalAmount = 0;
                // More than the car has left, and never the grenade's 2, which counts toward an award.
                car.TakeDamage(Math.Max(3, car.currentHealth + 1));
                break;
            case Step.WaitingForCard:
                if (ui.gameOverUI is not { ActiveInHierarchy: true }) break;
                Log.Info("Share demo: the share screen opens.");
                ui.ShowShareUI();
                ui.shareUIController?.ChooseFormat(format);
                clock.Start();
                step = Step.Open;
                if (!pressShare) Settle();
                break;
            case Step.Open:
                if (pressShare && clock.Elapsed.TotalSeconds >= PressAfterSeconds)
                {
                    Log.Info("Share demo: Share is pressed.");
                    pressedAt = clock.Elapsed.TotalSeconds;
                    ui.shareUIController?.Share();
                    step = Step.Pressed;
                }
                break;
            case Step.Pressed:
                // Every alert is answered as a player would, but only the share's own settles it: another may come up
                // meanwhile (the first-run speed check's, on a slow machine) while the upload is still on its way.
                if (alerts.Answer() is { } alert)
                {
                    if (alert.Title == ShareUIController.UploadFailedTitle) alertTitle = alert.Title;
                    break;
                }
                // Done: the toast is up, or the alert has been answered (by the demo, or by the autopilot first).
                if (EngineObject.FindObjectOfType<Toast>() is null && alertTitle is null) break;
                shareSeconds = clock.Elapsed.TotalSeconds - pressedAt;
                Settle();
                break;
            case Step.Settled:
                if (clock.Elapsed.TotalSeconds - settledAt < QuitAfterSeconds) break;
                Result = Describe(ui);
                world?.RequestQuit();
                break;
        }
    }

    private void Settle()
    {
        settledAt = clock.Elapsed.TotalSeconds;
        step = Step.Settled;
    }

    private Outcome Describe(UIManager ui)
    {
        var share = ui.shareUIController;
        var clip = share?.AnimClip;
        var rect = share?.container?.Rect ?? default;
        string path = share?.GifPath ?? "";
        return new Outcome(format.ToString(), clip?.Frames.Count ?? 0, clip?.Width ?? 0, clip?.Height ?? 0,
            [rect.X, Screen.Height - rect.Y - rect.Height, rect.Width, rect.Height],
            path, path.Length > 0 && File.Exists(path) ? new FileInfo(path).Length : 0,
            Math.Round(shareSeconds, 3), EngineObject.FindObjectOfType<Toast>()?.Text, alertTitle);
    }
}
