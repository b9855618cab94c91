using System.Numerics;
using Velkar.Engine;
using Velkar.Engine.UI;
using Velkar.Game;

namespace Velkar.Desktop.Soak;

/// <summary>
/// What a player does after the fuzz, through ordinary input only, to show the game still answers: Escape while a
/// panel is up, a name typed where one is asked for, PLAY clicked (or the run the fuzz left finished), the car driven in alternating turns until the
/// run ends, NO THANKS on the revival offer, RESTART on the game-over card, and the next run seen playing.
/// </summary>
public sealed class ClosingScript(World world)
{
    public enum Stage { Play, Drive, Restart, Replaying, Done }

    // Game time the whole script may take: a run driven without dodging ends within a few minutes.
    private const double BudgetSeconds = 600;
    private const int PressGapFrames = 20;
    private const double TurnSeconds = 2.5;
    public const string TypedName = "Soak";

    private double startedAt = -1;
    private int nextPressFrame;
    private bool released = true;

    /// <summary>How far the script got (where it stuck, when it ran out of time).</summary>
    public Stage Reached
    {
        get => reached;
        private set
        {
            reached = value;
            Log.Info($"After the fuzz: {value} (frame {Time.FrameCount}).");
        }
    }

    private Stage reached = Stage.Play;
    public bool TimedOut { get; private set; }
    public bool Passed => Reached == Stage.Done;
    public int Frames { get; private set; }

    /// <summary>One frame of the script; true once it has finished (passed or out of time).</summary>
    public bool Step(InputState input)
    {
        Frames++;
        if (startedAt < 0) startedAt = Time.UnscaledTimeAsDouble;
        if (Reached == Stage.Done || TimedOut) return true;
        if (Time.UnscaledTimeAsDouble - startedAt > BudgetSeconds)
        {
            Log.Warning($"After the fuzz the game did not get through Play, drive and restart in time (stuck at {Reached}).");
            TimedOut = true;
            return true;
        }
        Let(input);
        var game = GameManager.Instance;
        var ui = EngineObject.FindObjectOfType<UIManager>();
        if (game is null || ui is null) return false;
        if (Reached == Stage.Drive && game.GameState == GameState.Playing)
        {
            Drive(input);
            return false;
        }
        if (!ReadyForPress()) return false;
        var interfaceSystem = world.GetSystem<UiSystem>();

        // A text field asking for something (the player's name): type a name and confirm it.
        if (interfaceSystem?.Focused is UiInputField)
        {
            input.AddTypedText(TypedName);
            Tap(input, Key.Enter);
            return false;
        }
        // A panel, dialog or ad over the screens: Escape closes it (or skips the ad).
        if (interfaceSystem?.Modal is not null)
        {
            Tap(input, Key.Escape);
            return false;
        }
        switch (Reached)
        {
            case Stage.Play when game.GameState == GameState.Playing:
                Reached = Stage.Drive;
                break;
            // The fuzz may leave the game anywhere: the start screen, a run, its end.
            case Stage.Play when game.GameState == GameState.Prepare:
                Click(input, ui.playBtn);
                break;
            case Stage.Play when game.GameState == GameState.PreGameOver:
                Click(input, ui.endRunBtn);
                break;
            case Stage.Play when game.GameState == GameState.GameOver:
                Click(input, ui.restartBtn);
                break;
            case Stage.Drive when game.GameState == GameState.PreGameOver:
                Click(input, ui.endRunBtn);
                break;
            case Stage.Drive when game.GameState == GameState.GameOver:
                Reached = Stage.Restart;
                break;
            case Stage.Restart when game.GameState == GameState.Playing:
                Reached = Stage.Replaying;
                break;
            case Stage.Restart:
                Click(input, ui.restartBtn);
                break;
            case Stage.Replaying when game.GameState == GameState.Playing:
                Reached = Stage.Done;
                Log.Info("After the fuzz the game answered: played, drove, ended the run and restarted.");
                return true;
        }
        return false;
    }

    private bool ReadyForPress() => Time.FrameCount >= nextPressFrame;

    // Every press is let go on the next frame, as a click is.
    private void Let(InputState input)
    {
        if (released) return;
        input.SetPointer(false, input.PointerPosition);
        input.SetKey(Key.Escape, false);
        input.SetKey(Key.Enter, false);
        released = true;
    }

    private void Tap(InputState input, Key key)
    {
        input.SetKey(key, true, pressedSinceLastFrame: true);
        Pressed();
    }

    private void Click(InputState input, GameObject? button)
    {
        if (button is not { ActiveInHierarchy: true } || button.GetComponent<UiButton>() is not { } control) return;
        input.SetPointer(true, control.Rect.Center, pressedSinceLastFrame: true);
        Pressed();
    }

    private void Pressed()
    {
        released = false;
        nextPressFrame = Time.FrameCount + PressGapFrames;
    }

    /// <summary>Holds one half of the window, then the other, without dodging anything.</summary>
    private void Drive(InputState input)
    {
        bool right = (int)(Time.TimeAsDouble / TurnSeconds) % 2 == 0;
        var at = new Vector2(world.Screen.Width * (right ? 0.8f : 0.2f), world.Screen.Height * 0.5f);
        input.SetPointer(true, at);
        // Let go the frame after, and leave a gap before the next click.
        released = false;
        nextPressFrame = Time.FrameCount + PressGapFrames;
    }
}
