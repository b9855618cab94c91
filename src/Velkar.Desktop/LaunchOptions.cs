using System.Globalization;
using Velkar.Desktop.Window;
using Velkar.Game;
using Velkar.Kit.Ads;

namespace Velkar.Desktop;

/// <summary>The command line of the game.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    /// <summary>Frames to run before quitting; 0 runs until the player quits.</summary>
    public int Frames { get; private set; }
    public int Seed { get; private set; } = Environment.TickCount & int.MaxValue;
    public bool SeedGiven { get; private set; }
    public string? DataDir { get; private set; }
    public string? ReportFile { get; private set; }
    public bool Autoplay { get; private set; }
    /// <summary>Check the game's invariants at the end of every frame and count the broken ones (--check-invariants).</summary>
    public bool CheckInvariants { get; private set; }
    /// <summary>Seed of a hostile input stream that replaces the player for --frames frames (--fuzz).</summary>
    public int? FuzzSeed { get; private set; }
    /// <summary>Real minutes the fuzz lasts, as well as or instead of a number of frames (--fuzz-minutes); 0 for no limit.</summary>
    public double FuzzMinutes { get; private set; }
    /// <summary>The power-up started on the car a few seconds into every run (--powerup), for demo clips and screenshots.</summary>
    public PowerupType? DemoPowerup { get; private set; }
    /// <summary>A sample full-screen ad put on screen once it has loaded (--ad), for screenshots.</summary>
    public AdKind? DemoAd { get; private set; }
    /// <summary>The share screen opened after a short first run (--share), for screenshots and the window tests.</summary>
    public (ImageFormat Format, bool Press)? DemoShare { get; private set; }
    /// <summary>Fixed frame time of a headless run (seconds).</summary>
    public float FrameTime { get; private set; } = 1f / 60f;
    private bool frameTimeGiven;
    public bool ShowHelp { get; private set; }
    private bool? splash;
    /// <summary>Whether the run opens on the splash and the intro: a window does unless told not to, a headless run only when asked.</summary>
    public bool Splash => splash ?? !Headless;
    /// <summary>Settings given with --set key=value; they win over the settings file and the environment.</summary>
    public List<KeyValuePair<string, string>> SettingOverrides { get; } = new();

    public int Width { get; private set; } = WindowOptions.DefaultWidth;
    public int Height { get; private set; } = WindowOptions.DefaultHeight;
    public bool Fullscreen { get; private set; }
    /// <summary>--width or --height was given.</summary>
    public bool SizeGiven { get; private set; }
    public bool Mute { get; private set; }
    public string? ScreenshotFile { get; private set; }

    public static string Usage => """
        Velkar - a one-finger arcade driving game.

        Usage: Velkar [options]

          --headless           run without a window, as fast as possible
          --frames N           run N frames, then quit (also with a window)
          --dt SECONDS         frame time of a headless run (default 0.016667; only with --headless)
          --seed S             seed of the game's random source
          --data-dir DIR       keep every user file (preferences, log, pictures, cache) under DIR
          --report FILE        write a JSON summary of the run to FILE at exit
          --autoplay           let the autopilot play (presses Play, steers, restarts)
          --check-invariants   check the game's invariants every frame; broken ones are logged
                               with their frame and counted in the report
          --fuzz SEED          random input from SEED for --frames frames (presses, drags, keys,
                               text, resizes, minimise, focus), then Play, drive and restart
          --fuzz-minutes M     end the fuzz after M minutes of real time (also without --frames)
          --powerup KIND       start a power-up on the car 8 s into every run, for demos:
                               speed, shield, score or destroy-all
          --ad KIND            show a sample ad once it has loaded (a rewarded one pays
                               nothing), for screenshots: rewarded or interstitial
          --share KIND         wreck the car 6 s into the first run, open the share screen
                               and quit 2 s later, for screenshots: gif or png, or
                               gif-share or png-share to press its Share button too
          --width W            window width in pixels (default 1280; also the screen of a headless run)
          --height H           window height in pixels (default 720; also the screen of a headless run)
          --fullscreen         start in borderless fullscreen (F11 toggles; not with --headless);
                               this, --width or --height win over the stored window mode for the run
          --mute               no sound
          --splash, --no-splash  open on the splash and the intro, or straight on the start
                               screen (default: splash with a window, none headless)
          --screenshot FILE    save a PNG of the last frame before exit (not with --headless)
          --set KEY=VALUE      override a setting (e.g. leaderboard.baseUrl); see the README
          --help               show this text
        """;

    /// <summary>Parses the arguments; throws <see cref="ArgumentException"/> with a message for the player on a bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new ArgumentException($"{a} needs a value.");
                return args[++i];
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NonNegativeInt(a, Value()); break;
                case "--dt":
                    o.FrameTime = float.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dt) && dt > 0 && dt <= 1
                        ? dt : throw new ArgumentException("--dt needs a number of seconds between 0 and 1.");
                    o.frameTimeGiven = true;
                    break;
                case "--seed":
                    o.Seed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed)
                        ? seed : throw new ArgumentException("--seed needs an integer.");
                    o.SeedGiven = true;
                    break;
                case "--data-dir": o.DataDir = PathValue(a, Value(), "folder"); break;
                case "--report": o.ReportFile = PathValue(a, Value(), "file"); break;
                case "--autoplay": o.Autoplay = true; break;
                case "--check-invariants": o.CheckInvariants = true; break;
                case "--fuzz":
                    o.FuzzSeed = int.TryParse(Value(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var fuzz)
                        ? fuzz : throw new ArgumentException("--fuzz needs an integer seed.");
                    break;
                case "--fuzz-minutes":
                    o.FuzzMinutes = double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) && minutes > 0 && minutes <= 24 * 60
                        ? minutes : throw new ArgumentException("--fuzz-minutes needs a number of minutes between 0 and 1440.");
                    break;
                case "--powerup":
                    o.DemoPowerup = Value() switch
                    {
                        "speed" => PowerupType.SpeedIncrease,
                        "shield" => PowerupType.Invulnerability,
                        "score" => PowerupType.ScoreIncrease,
                        "destroy-all" => PowerupType.DestroyEnemies,
                        _ => throw new ArgumentException("--powerup needs speed, shield, score or destroy-all."),
                    };
                    break;
                case "--ad":
                    o.DemoAd = Value() switch
                    {
                        "rewarded" => AdKind.RewardedVideo,
                        "interstitial" => AdKind.Interstitial,
                        _ => throw new ArgumentException("--ad needs rewarded or interstitial."),
                    };
                    break;
                case "--share":
                    o.DemoShare = Value() switch
                    {
                        "gif" => (ImageFormat.GIF, false),
                        "png" => (ImageFormat.PNG, false),
                        "gif-share" => (ImageFormat.GIF, true),
                        "png-share" => (ImageFormat.PNG, true),
                        _ => throw new ArgumentException("--share needs gif, png, gif-share or png-share."),
                    };
                    break;
                case "--width":
                    o.Width = Math.Max(WindowOptions.MinimumWidth, NonNegativeInt(a, Value()));
                    o.SizeGiven = true;
                    break;
                case "--height":
                    o.Height = Math.Max(WindowOptions.MinimumHeight, NonNegativeInt(a, Value()));
                    o.SizeGiven = true;
                    break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--splash": o.splash = true; break;
                case "--no-splash": o.splash = false; break;
                case "--screenshot": o.ScreenshotFile = PathValue(a, Value(), "file"); break;
                case "--set":
                    string pair = Value();
                    int eq = pair.IndexOf('=');
                    if (eq <= 0) throw new ArgumentException("--set needs key=value.");
                    o.SettingOverrides.Add(new(pair[..eq], pair[(eq + 1)..]));
                    break;
                case "--help" or "-h": o.ShowHelp = true; break;
                default: throw new ArgumentException($"Unknown option {a}. Run with --help to see the options.");
            }
        }
        o.RefuseOptionsOfTheOtherMode();
        return o;
    }

    /// <summary>Every option works in the mode it is given with, or the run is refused.</summary>
    private void RefuseOptionsOfTheOtherMode()
    {
        if (Headless && ScreenshotFile is not null) throw new ArgumentException("--screenshot needs a window; it cannot be used with --headless.");
        if (Headless && Fullscreen) throw new ArgumentException("--fullscreen needs a window; it cannot be used with --headless.");
        if (!Headless && frameTimeGiven) throw new ArgumentException("--dt sets the frame time of a headless run; use it with --headless.");
        if (FuzzSeed is not null && Autoplay) throw new ArgumentException("--fuzz and --autoplay both drive the game; give one of them.");
        if (FuzzSeed is not null && Frames == 0 && FuzzMinutes == 0) throw new ArgumentException("--fuzz needs --frames or --fuzz-minutes: how long the random input lasts.");
        if (FuzzSeed is null && FuzzMinutes > 0) throw new ArgumentException("--fuzz-minutes sets how long a fuzz lasts; use it with --fuzz.");
    }

    /// <summary>
    /// Checks every path the run will write (data folder, report, screenshot) before it starts; the first problem
    /// as one line for the player, or null.
    /// </summary>
    public string? CheckOutputPaths()
    {
        if (DataDir is not null && OutputPaths.FolderProblem(DataDir) is { } data) return $"--data-dir {DataDir}: {data}.";
        if (ReportFile is not null && OutputPaths.FileProblem(ReportFile) is { } report) return $"--report {ReportFile}: {report}.";
        if (ScreenshotFile is not null && OutputPaths.FileProblem(ScreenshotFile) is { } shot) return $"--screenshot {ScreenshotFile}: {shot}.";
        return null;
    }

    /// <summary>Frames after which the run ends; a fuzzed run ends itself once its closing script is through.</summary>
    public int FrameLimit => FuzzSeed is null ? Frames : 0;

    public WindowOptions ToWindowOptions() => new()
    {
        Width = Width,
        Height = Height,
        Fullscreen = Fullscreen,
        SizeGiven = SizeGiven,
        Mute = Mute,
        Frames = FrameLimit,
        ScreenshotPath = ScreenshotFile,
    };

    private static string PathValue(string option, string value, string what) =>
        value.Trim().Length > 0 ? value : throw new ArgumentException($"{option} needs a {what} name; it was empty.");

    private static int NonNegativeInt(string option, string value) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0
            ? n : throw new ArgumentException($"{option} needs a whole number of 0 or more.");
}
