using System.Numerics;
using System.Text;
using Velkar.Engine;

namespace Velkar.Desktop.Soak;

/// <summary>
/// Hostile input from a seed (--fuzz): pointer presses, quick taps and drags (now and then beyond the window's
/// edge), keys held and tapped (Escape, Enter and F11 among them), the gamepad's stick, typed text of every kind,
/// resizes, minimise and restore, focus lost and regained. Every choice comes from the seed alone, so a seed
/// replays the same stream; <see cref="Digest"/> sums up what was sent. After <see cref="FuzzFrames"/> frames (or
/// a length of real time) the window is put right and a <see cref="ClosingScript"/> plays Play → drive → restart with ordinary input, then
/// the run quits.
/// </summary>
public sealed class FuzzInput : IInputSource
{
    private static readonly Key[] Keys =
    [
        Key.Escape, Key.Escape, Key.Enter, Key.Enter, Key.Space, Key.Left, Key.Right, Key.Up, Key.Down, Key.A, Key.D,
        Key.Tab, Key.Backspace, Key.Delete, Key.Home, Key.End, Key.LeftShift, Key.LeftControl, Key.J, Key.M, Key.P, Key.Q,
        Key.Digit1, Key.F1, Key.F12, Key.PadA, Key.PadB, Key.PadStart, Key.PadLeft, Key.PadRight,
    ];

    // Latin, accents, a right-to-left script, CJK, emoji (surrogate pairs), controls, a lone surrogate and a BOM.
    private static readonly string[] Texts =
    [
        "a", "Z", "7", " ", "Max", "ß", "é", "Ünïcödé", "שלום", "漢字", "🚓", "🏎️💨", "\t", "\b", "\r\n", "\u0000", "\u001b",
        "\ud83d", "\ufeff", "%s%n", "<b>", "../../x", new string('W', 60),
    ];

    private readonly Random random;
    private readonly World world;
    private readonly IWindowControl window;
    private readonly ClosingScript closing;
    private readonly Dictionary<Key, int> heldUntil = new();
    private readonly List<Key> released = new();
    private readonly StringBuilder typed = new();
    private int frame;
    private bool pointerHeld;
    private Vector2 pointer, drag;
    private Vector2 stick;
    private int stickUntil, minimisedUntil = -1, unfocusedUntil = -1;
    private bool fullscreen;
    private ulong digest = 14695981039346656037UL;
    private readonly TimeSpan fuzzTime;
    private readonly System.Diagnostics.Stopwatch clock = new();
    private int fuzzEndedAt = -1;
    private readonly Action<bool> setMinimised, setUnfocused;

    /// <param name="fuzzFrames">Frames of hostile input; 0 for no limit in frames.</param>
    /// <param name="fuzzTime">Real time the hostile input may last; zero for no limit in time (a run limited in time does not replay frame for frame).</param>
    public FuzzInput(int seed, int fuzzFrames, World world, IWindowControl window, TimeSpan fuzzTime = default)
    {
        random = new Random(seed);
        Seed = seed;
        FuzzFrames = fuzzFrames;
        this.fuzzTime = fuzzTime;
        this.world = world;
        this.window = window;
        closing = new ClosingScript(world);
        setMinimised = window.SetMinimised;
        setUnfocused = away => window.SetFocused(!away);
    }

    public int Seed { get; }
    public int FuzzFrames { get; }
    /// <summary>Frames of hostile input sent so far.</summary>
    public int FramesFuzzed => fuzzEndedAt >= 0 ? fuzzEndedAt : frame;
    /// <summary>A hash of everything sent (input and window changes), for telling whether two runs got the same stream.</summary>
    public ulong Digest => digest;
    public ClosingScript Closing => closing;

    public void Sample(InputState state)
    {
        frame++;
        clock.Start();
        if (fuzzEndedAt < 0 && (FuzzFrames > 0 && frame > FuzzFrames || fuzzTime > TimeSpan.Zero && clock.Elapsed >= fuzzTime))
        {
            fuzzEndedAt = frame - 1;
            PutRight(state);
        }
        if (fuzzEndedAt < 0)
        {
            Fuzz(state);
            return;
        }
        if (closing.Step(state)) world.RequestQuit();
    }

    private void Fuzz(InputState state)
    {
        int w = Math.Max(1, world.Screen.Width), h = Math.Max(1, world.Screen.Height);
        FuzzPointer(state, w, h);
        FuzzKeys(state);
        FuzzText(state);
        FuzzWindow();
    }

    private void FuzzPointer(InputState state, int w, int h)
    {
        if (pointerHeld)
        {
            pointer += drag + new Vector2(Jitter(), Jitter());
            if (Chance(0.04)) drag = RandomDrag();
            if (Chance(0.05)) pointerHeld = false;
        }
        else if (Chance(0.03))
        {
            pointerHeld = true;
            pointer = Anywhere(w, h);
            drag = Chance(0.5) ? Vector2.Zero : RandomDrag();
        }
        bool tap = !pointerHeld && Chance(0.03);
        if (tap) pointer = Anywhere(w, h);
        state.SetPointer(pointerHeld, pointer, tap);
        Mix(pointerHeld ? 1 : tap ? 2 : 0, pointer.X, pointer.Y);

        if (frame >= stickUntil)
        {
            stick = Chance(0.3) ? new Vector2(Unit(), Unit()) : Vector2.Zero;
            stickUntil = frame + random.Next(5, 120);
        }
        state.LeftStick = stick;
        Mix(3, stick.X, stick.Y);
    }

    private void FuzzKeys(InputState state)
    {
        released.Clear();
        foreach (var (key, until) in heldUntil)
            if (frame >= until) released.Add(key);
        foreach (var key in released)
        {
            heldUntil.Remove(key);
            state.SetKey(key, false);
        }
        if (Chance(0.04))
        {
            var key = Keys[random.Next(Keys.Length)];
            if (Chance(0.4))
            {
                // A tap: pressed and released again between two frames.
                state.SetKey(key, false, pressedSinceLastFrame: true);
                Mix(4, (float)key, 0);
            }
            else
            {
                heldUntil[key] = frame + random.Next(1, 45);
                state.SetKey(key, true, pressedSinceLastFrame: true);
                Mix(5, (float)key, 0);
            }
        }
        foreach (var key in heldUntil.Keys) state.SetKey(key, true);
    }

    private void FuzzText(InputState state)
    {
        if (!Chance(0.01)) return;
        typed.Clear();
        int pieces = random.Next(1, 4);
        for (int i = 0; i < pieces; i++) typed.Append(Texts[random.Next(Texts.Length)]);
        state.AddTypedText(typed.ToString());
        foreach (char c in typed.ToString()) Mix(6, c, 0);
    }

    private void FuzzWindow()
    {
        if (Chance(0.002))
        {
            int width = Chance(0.2) ? Window.WindowOptions.MinimumWidth : random.Next(Window.WindowOptions.MinimumWidth, 1921);
            int height = Chance(0.2) ? Window.WindowOptions.MinimumHeight : random.Next(Window.WindowOptions.MinimumHeight, 1081);
            window.Resize(width, height);
            Mix(7, width, height);
        }
        if (Chance(0.0008))
        {
            fullscreen = !fullscreen;
            window.ToggleFullscreen();
            Mix(8, 0, 0);
        }
        minimisedUntil = Away(minimisedUntil, 9, setMinimised);
        unfocusedUntil = Away(unfocusedUntil, 10, setUnfocused);
    }

    /// <summary>A spell of a few frames in the background (minimised, or without the focus): begun now and then, ended on time.</summary>
    private int Away(int until, int kind, Action<bool> set)
    {
        if (until < 0 && Chance(0.0015))
        {
            set(true);
            Mix(kind, 1, 0);
            return frame + random.Next(2, 180);
        }
        if (until >= 0 && frame >= until)
        {
            set(false);
            Mix(kind, 0, 0);
            return -1;
        }
        return until;
    }

    /// <summary>The end of the fuzz: everything let go, the window back, in front and out of fullscreen.</summary>
    private void PutRight(InputState state)
    {
        pointerHeld = false;
        state.SetPointer(false, pointer);
        foreach (var key in heldUntil.Keys) state.SetKey(key, false);
        heldUntil.Clear();
        state.LeftStick = Vector2.Zero;
        if (fullscreen) window.ToggleFullscreen();
        fullscreen = false;
        window.SetMinimised(false);
        window.SetFocused(true);
        minimisedUntil = unfocusedUntil = -1;
    }

    private bool Chance(double p) => random.NextDouble() < p;
    private float Unit() => (float)(random.NextDouble() * 2 - 1);
    private float Jitter() => Unit() * 3f;
    private Vector2 RandomDrag() => new(Unit() * 40f, Unit() * 40f);

    // Mostly inside the window; one in twenty a little beyond an edge, as a drag that leaves it.
    private Vector2 Anywhere(int w, int h) => Chance(0.05)
        ? new Vector2((float)(random.NextDouble() * 1.2 - 0.1) * w, (float)(random.NextDouble() * 1.2 - 0.1) * h)
        : new Vector2((float)random.NextDouble() * w, (float)random.NextDouble() * h);

    private void Mix(int kind, float a, float b)
    {
        // FNV-1a over the event's kind and values, frame by frame.
        foreach (long part in (ReadOnlySpan<long>)[frame, kind, BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(b)])
        {
            digest ^= (ulong)part;
            digest *= 1099511628211UL;
        }
    }
}
