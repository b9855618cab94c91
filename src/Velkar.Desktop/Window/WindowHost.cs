using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Velkar.Desktop.Audio;
using Velkar.Desktop.Input;
using Velkar.Desktop.Rendering;
using Velkar.Desktop.UI;
using Velkar.Engine;

namespace Velkar.Desktop.Window;

/// <summary>
/// The windowed mode: opens the window, runs the engine one frame per presented frame and closes
/// cleanly. The host presents the frame after the world's tick, capturing a screenshot first when
/// one is due.
/// </summary>
public sealed class WindowHost
{
    public const string NoDisplayMessage = "no display: run with --headless or under xvfb-run";
    public const string Title = "Velkar";
    private const float FirstFrameSeconds = 1f / 60f;
    private const int DefaultFrameRate = 60;

    private readonly WindowOptions options;
    private int appliedFrameRate = int.MinValue;
    private readonly WindowModeSync windowMode = new(SetBorderless, SetVSync);

    private WindowHost(WindowOptions options, World world)
    {
        this.options = options;
        World = world;
        Capture = new ScreenCapture();
        Renderer = new DesktopRenderer(world, Capture);
        world.AddSystem(Renderer);
        world.AddSystem(new RaylibUiDrawer(world, Renderer));
        world.AddSystem(new RaylibAudioOutput(world.GetOrAddSystem<AudioMixer>(), options.Mute));
        world.InputSource = input;
        world.GetOrAddSystem<VirtualFinger>();
        Velkar.Kit.KitServices.Clipboard = new RaylibClipboard();
    }

    private readonly RaylibInputSource input = new();

    public World World { get; }
    public DesktopRenderer Renderer { get; }
    public ScreenCapture Capture { get; }
    public WindowOptions Options => options;

    /// <summary>
    /// Holds the game in the background as a minimised or unfocused window is (set by the input fuzzer: Xvfb has no
    /// window manager to take the focus away).
    /// </summary>
    public bool HeldInBackground { get; set; }

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    /// <summary>
    /// Opens the window, boots the world (<paramref name="bootWorld"/>), lets <paramref name="startGame"/>
    /// add the other systems and load the first scene, and runs until the game quits, the window is
    /// closed or the frame budget is spent; <paramref name="lastFrame"/> then sees the world before it shuts
    /// down. Returns the process exit code.
    /// </summary>
    public static int Run(WindowOptions options, Func<World> bootWorld, Action<WindowHost> startGame, Action<WindowHost>? lastFrame = null)
    {
        if (!DisplayProbe.DisplayAvailable())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // No multisampling: both quality levels ask for none, and it doubles the cost of every pixel on a software GL.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(NoDisplayMessage);
            return 2;
        }
        WindowHost? host = null;
        try
        {
            Raylib.SetWindowMinSize(WindowOptions.MinimumWidth, WindowOptions.MinimumHeight);
            // Escape is the game's back key; only the window's close button ends the program.
            Raylib.SetExitKey(KeyboardKey.Null);
            host = new WindowHost(options, bootWorld());
            // The world has read the player's window mode by now; the command line has the last word for this run.
            WindowModeSync.ApplyCommandLine(options, host.World.Screen);
            startGame(host);
            host.RunFrames(lastFrame);
            return 0;
        }
        finally
        {
            host?.input.Dispose();
            Raylib.CloseWindow();
        }
    }

    private void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stopSignalled = true;
    }

    // Set from the runtime's signal thread; read once per frame.
    private volatile bool stopSignalled;

    private void RunFrames(Action<WindowHost>? lastFrame)
    {
        float dt = FirstFrameSeconds;
        // A termination signal or Ctrl+C ends the run as the close button does: the last frame, its screenshot and report.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        try
        {
            while (true)
            {
                BeforeTick();
                World.Tick(dt);
                Renderer.EnsureFrameBegun();
                FramesPresented++;
                bool last = World.QuitRequested || stopSignalled || Raylib.WindowShouldClose() ||
                            (options.Frames > 0 && FramesPresented >= options.Frames);
                if (last && options.ScreenshotPath is not null) Capture.Request(options.ScreenshotPath);
                Capture.WritePending();
                Renderer.EndFrame();
                if (FramesPresented == 1)
                    Log.Info($"First frame presented {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after start.");
                if (last) break;
                dt = Raylib.GetFrameTime();
            }
            lastFrame?.Invoke(this);
        }
        finally
        {
            // Shutting the world down saves preferences; GPU resources go before the window does.
            World.Shutdown();
            Renderer.Unload();
        }
    }

    private void BeforeTick()
    {
        windowMode.Apply(World.Screen, QualitySettings.VSyncCount);
        World.Screen.Width = Raylib.GetScreenWidth();
        World.Screen.Height = Raylib.GetScreenHeight();
        // Minimised or in the background: game time stops, the game's state stays as it is.
        Time.Suspended = Raylib.IsWindowMinimized() || !Raylib.IsWindowFocused() || HeldInBackground;
        int wanted = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : DefaultFrameRate;
        if (wanted != appliedFrameRate)
        {
            Raylib.SetTargetFPS(wanted);
            appliedFrameRate = wanted;
        }
    }

    private static void SetBorderless(bool on)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) != on) Raylib.ToggleBorderlessWindowed();
    }

    private static void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }
}
