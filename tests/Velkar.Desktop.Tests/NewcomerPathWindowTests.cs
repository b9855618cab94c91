using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests;

/// <summary>
/// A newcomer's first runs, played on the real program's window with real X input: the splash and the intro
/// skipped, the name typed (with a caret move) and confirmed, the tutorial read, the exit question put away,
/// Play, steering with both halves of the window, the wreck, the revival video, the next wreck, the rating
/// prompt put off, the garage and its carousel, Restart. Every step is checked on the program's own screenshots
/// (the J key) or its log, and the run's report and stored name at the end. A second start then turns the sound
/// off and leaves through the exit question's Yes: the program ends by itself with 0, the switch saved.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class NewcomerPathWindowTests : IDisposable
{
    // VELKAR_NEWCOMER_SIZE (e.g. 640x900) plays it in another window size; VELKAR_TEST_SHOTS keeps its screenshots in a folder.
    private static readonly (int W, int H) Size = ParseSize(Environment.GetEnvironmentVariable("VELKAR_NEWCOMER_SIZE")) ?? (1280, 720);
    private static readonly int Width = Size.W, Height = Size.H;
    private static readonly string? KeepShotsIn = Environment.GetEnvironmentVariable("VELKAR_TEST_SHOTS");
    private static readonly TimeSpan WreckTimeout = TimeSpan.FromSeconds(150);
    private readonly string dir = Directory.CreateTempSubdirectory("velkar-newcomer-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>The window, its log and its screenshots.</summary>
    private sealed class Window(PrivateDisplay display, string data, string id)
    {
        private string LogFile => Path.Combine(data, "data", "velkar.log");

        public void Do(params string[] args) => display.Xdotool(args);

        public void MoveTo(Vector2 p) => Do("mousemove", "--window", id, ScreenLayout.Px(p.X), ScreenLayout.Px(p.Y));

        public void Click(Vector2 p)
        {
            MoveTo(p);
            Do("click", "1");
        }

        public void Hold(Vector2 p, int milliseconds)
        {
            MoveTo(p);
            Do("mousedown", "1");
            Thread.Sleep(milliseconds);
            Do("mouseup", "1");
        }

        public void Key(string key) => Do("key", "--window", id, key);

        /// <summary>
        /// Types text, or presses named keys, as a player does: into the window that has the keyboard. Each stroke
        /// waits out the longest frame of a loaded machine, so each reaches the game in a frame of its own.
        /// </summary>
        public void Type(string text)
        {
            Do("type", "--delay", "80", text);
            Thread.Sleep(StrokeGap);
        }

        public void Press(string key)
        {
            Do("key", "--delay", "80", key);
            Thread.Sleep(StrokeGap);
        }

        private const int StrokeGap = 700;

        /// <summary>Presses J, the game's screenshot key, and loads the picture once the log says it is written.</summary>
        public PngImage Shot()
        {
            int taken = WindowLog.Count(LogFile, "Screenshot saved");
            Do("keydown", "j", "keyup", "j");
            Assert.True(WindowLog.WaitFor(LogFile, "Screenshot saved", TimeSpan.FromSeconds(10), taken + 1), "the J key wrote no screenshot");
            var file = Path.Combine(data, "data", "SS", $"asda{taken}.png");
            if (KeepShotsIn is { Length: > 0 } keep)
            {
                Directory.CreateDirectory(keep);
                File.Copy(file, Path.Combine(keep, $"{Width}x{Height}-{taken:D3}.png"), overwrite: true);
            }
            return PngImage.Load(file);
        }

        /// <summary>Drives on (holding the left half) until <paramref name="shown"/> holds on a screenshot.</summary>
        public PngImage DriveUntil(Func<PngImage, bool> shown, string what)
        {
            var until = DateTime.UtcNow + WreckTimeout;
            MoveTo(new Vector2(Width * 0.25f, Height * 0.5f));
            Do("mousedown", "1");
            try
            {
                while (DateTime.UtcNow < until)
                {
                    Thread.Sleep(1500);
                    var shot = Shot();
                    if (shown(shot)) return shot;
                }
            }
            finally { Do("mouseup", "1"); }
            throw new TimeoutException($"{what} did not show within {WreckTimeout.TotalSeconds} s of driving.");
        }
    }

    /// <summary>Waits for the program's first frame and finds its window.</summary>
    private static Window Open(PrivateDisplay display, string data)
    {
        Assert.True(WindowLog.WaitFor(Path.Combine(data, "data", "velkar.log"), "First frame presented", TimeSpan.FromSeconds(60)),
            "the window never presented its first frame");
        Thread.Sleep(500);
        string id = display.Xdotool("search", "--onlyvisible", "--name", "^Velkar$").Split('\n')[0].Trim();
        return new Window(display, data, id);
    }

    /// <summary>The mean colour of a small square around <paramref name="p"/>.</summary>
    private static Vector3 ColourAt(PngImage image, Vector2 p, int half = 4)
    {
        var sum = Vector3.Zero;
        int n = 0;
        for (int y = (int)p.Y - half; y <= (int)p.Y + half; y++)
            for (int x = (int)p.X - half; x <= (int)p.X + half; x++)
            {
                var (r, g, b) = image[Math.Clamp(x, 0, image.Width - 1), Math.Clamp(y, 0, image.Height - 1)];
                sum += new Vector3(r, g, b);
                n++;
            }
        return sum / n;
    }

    // The neon faces of the buttons, far from the dark streets under them.
    private static bool Magenta(Vector3 c) => c.X > 170 && c.Y < 120 && c.Z > 70;
    private static bool Cyan(Vector3 c) => c.X < 130 && c.Y > 160 && c.Z > 160;
    private static bool HeartPink(Vector3 c) => c.X > 150 && c.Y < 120 && c.X > c.Z;

    /// <summary>Off the caption in the middle of a button: on its plain face, <paramref name="left"/> canvas units left of centre.</summary>
    private static Vector2 Face(ScreenLayout at, Vector2 centre, float left) => centre - new Vector2(left * at.Scale, 0f);

    [PrivateDisplayFact]
    public void Newcomer_PlaysRevivesLosesVisitsTheGarageAndRestarts_WithRealInput()
    {
        var at = ScreenLayout.Measure(Width, Height);
        string data = Path.Combine(dir, "profile"), report = Path.Combine(dir, "run.json");
        using var display = new PrivateDisplay(Width, Height);
        var steps = new List<string>();
        bool IsPlaying(PngImage s) => HeartPink(ColourAt(s, at.Heart)) && !Magenta(ColourAt(s, Face(at, at.Play, 150f)));

        FirstRunCheck.MarkDone(data);

        var run = ProgramRun.Start(
            ["--width", $"{Width}", "--height", $"{Height}", "--data-dir", data, "--report", report, "--mute",
             "--set", "ads.loadDelay=0.5", "--set", "ads.rewardedSeconds=2"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null },
            whileRunning: program =>
            {
                try
                {
                    var window = Open(display, data);
                    string log = Path.Combine(data, "data", "velkar.log");

                    // The window opens on the splash, which lasts five seconds unless a key skips it.
                    Assert.Equal(0, WindowLog.Count(log, "Splash over"));
                    window.Key("space");
                    Assert.True(WindowLog.WaitFor(log, "Splash over", TimeSpan.FromSeconds(2.5)), "a key did not skip the splash");
                    steps.Add("splash skipped");

                    // A click ends the intro at once: what is typed right after lands in the name panel's field,
                    // which the intro keeps hidden for its 2.5 s.
                    Assert.True(WindowLog.WaitFor(log, "Intro playing", TimeSpan.FromSeconds(30)), "the intro did not start");
                    window.Click(new Vector2(Width * 0.5f, Height * 0.25f));
                    Assert.True(WindowLog.WaitFor(log, "Intro over", TimeSpan.FromSeconds(10)), "a click did not end the intro");
                    Thread.Sleep(400);
                    window.Type("Mx");
                    window.Press("Left");
                    window.Type("a");
                    window.Press("Return");
                    Thread.Sleep(800);
                    Assert.True(Magenta(ColourAt(window.Shot(), Face(at, at.TutorialForward, 70f))), "no tutorial after the name");
                    steps.Add("name entered");
                    for (int page = 1; page <= 3; page++)
                    {
                        window.Click(at.TutorialForward);
                        Thread.Sleep(500);
                    }
                    steps.Add("tutorial read");

                    Assert.True(Magenta(ColourAt(window.Shot(), Face(at, at.Play, 150f))), "the start screen shows no PLAY button");
                    steps.Add("start screen");

                    window.Key("Escape");
                    Thread.Sleep(800);
                    Assert.True(Cyan(ColourAt(window.Shot(), Face(at, at.ExitYes, 90f))), "Escape on the start screen did not ask whether to exit");
                    window.Key("Escape");
                    Thread.Sleep(800);
                    var back = window.Shot();
                    Assert.False(Cyan(ColourAt(back, Face(at, at.ExitYes, 90f))), "Escape did not put the exit question away");
                    Assert.True(Magenta(ColourAt(back, Face(at, at.Play, 150f))), "the start screen did not come back after the exit question");
                    steps.Add("exit question put away");

                    // A quick click: press and release between two frames.
                    window.Click(at.Play);
                    Thread.Sleep(800);
                    Assert.True(IsPlaying(window.Shot()), "after PLAY the run's hearts are not shown");
                    steps.Add("playing");

                    window.Hold(new Vector2(Width * 0.25f, Height * 0.5f), 1500);
                    window.Hold(new Vector2(Width * 0.75f, Height * 0.5f), 1500);
                    Assert.True(IsPlaying(window.Shot()), "steering left and right ended the run at once");
                    steps.Add("steered");

                    window.DriveUntil(s => Cyan(ColourAt(s, Face(at, at.Revive, 100f))), "the revival offer");
                    steps.Add("revival offer");
                    window.Click(at.Revive);
                    Thread.Sleep(800);
                    Assert.False(Cyan(ColourAt(window.Shot(), Face(at, at.Revive, 100f))), "the offer stayed up under the video");
                    // The video runs its two seconds; then its close button has the keys.
                    Thread.Sleep(2500);
                    window.Key("Return");
                    Thread.Sleep(1000);
                    Assert.True(IsPlaying(window.Shot()), "after the video the run did not go on");
                    steps.Add("revived");

                    // The revival made this the second start, so a second after the game-over screen the game asks for a
                    // rating, over it: a screenshot may come too late to see the screen bare.
                    window.DriveUntil(s => Magenta(ColourAt(s, Face(at, at.Restart, 130f))) || WindowLog.Count(log, "Asking for a rating") > 0,
                        "the game-over screen");
                    steps.Add("game over");

                    Assert.True(WindowLog.WaitFor(log, "Asking for a rating", TimeSpan.FromSeconds(10)), "no rating request after the second start's game over");
                    Thread.Sleep(500);
                    Assert.False(Magenta(ColourAt(window.Shot(), Face(at, at.Restart, 130f))), "the rating prompt is not over the game-over screen");
                    window.Key("Escape");
                    Thread.Sleep(800);
                    Assert.True(Magenta(ColourAt(window.Shot(), Face(at, at.Restart, 130f))), "Escape did not put the rating prompt off");
                    steps.Add("rating put off");

                    window.Click(at.Cars);
                    Thread.Sleep(1500);
                    var garage = window.Shot();
                    Assert.False(Magenta(ColourAt(garage, Face(at, at.Restart, 130f))), "the garage did not replace the game-over screen");
                    window.MoveTo(at.Garage);
                    window.Do("mousedown", "1");
                    for (int i = 1; i <= 10; i++)
                    {
                        window.MoveTo(at.Garage - new Vector2(30f * i, 0f));
                        Thread.Sleep(30);
                    }
                    window.Do("mouseup", "1");
                    Thread.Sleep(1200);
                    var dragged = window.Shot();
                    Assert.True(Difference(garage, dragged, at.Garage) > 8f, "dragging did not turn the carousel");
                    steps.Add("garage dragged");

                    window.Key("Escape");
                    Thread.Sleep(800);
                    Assert.True(Magenta(ColourAt(window.Shot(), Face(at, at.Restart, 130f))), "Escape did not bring back the game-over screen");
                    window.Click(at.Restart);
                    Thread.Sleep(1500);
                    Assert.True(IsPlaying(window.Shot()), "RESTART did not start the next run");
                    steps.Add("restarted");
                }
                finally
                {
                    // The termination signal ends the program as its close button does, report and all.
                    if (!program.HasExited) Process.Start("kill", ["-TERM", program.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
                }
            },
            timeout: TimeSpan.FromSeconds(480));

        Assert.Equal(["splash skipped", "name entered", "tutorial read", "start screen", "exit question put away", "playing", "steered",
            "revival offer", "revived", "game over", "rating put off", "garage dragged", "restarted"], steps);
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Errors}");
        using var json = JsonDocument.Parse(File.ReadAllBytes(report));
        var r = json.RootElement;
        Assert.Equal("Playing", r.GetProperty("state").GetString());
        Assert.Equal(1, r.GetProperty("revivals").GetInt32());
        Assert.Equal(1, r.GetProperty("gameCount").GetInt32());
        Assert.Equal(0, r.GetProperty("exceptions").GetInt32());
        using (var named = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "config", "preferences.json"))))
        {
            var p = named.RootElement;
            Assert.Equal("Max", p.GetProperty(UIManager.NameKey).GetString());
            Assert.InRange(p.GetProperty(UIManager.UniqueIdKey).GetInt32(), UIManager.MinUserNumber, UIManager.MaxUserNumber - 1);
            Assert.Equal(1, p.GetProperty(UIManager.HasCompletedTutorialKey).GetInt32());
        }

        // The next start: the sound switched off, then Escape and the exit question's Yes end the program.
        File.Delete(Path.Combine(data, "data", "velkar.log"));
        bool asked = false;
        var second = ProgramRun.Start(
            ["--width", $"{Width}", "--height", $"{Height}", "--data-dir", data, "--mute", "--no-splash"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["WAYLAND_DISPLAY"] = null },
            whileRunning: program =>
            {
                try
                {
                    var window = Open(display, data);
                    window.Click(at.Settings);
                    Thread.Sleep(800);
                    window.Click(at.SoundOn);
                    Thread.Sleep(500);
                    window.Key("Escape");
                    Thread.Sleep(800);
                    Assert.True(Magenta(ColourAt(window.Shot(), Face(at, at.Play, 150f))), "Escape did not close the settings first");
                    window.Key("Escape");
                    Thread.Sleep(800);
                    Assert.True(Cyan(ColourAt(window.Shot(), Face(at, at.ExitYes, 90f))), "Escape on the start screen did not ask whether to exit");
                    asked = true;
                    window.Click(at.ExitYes);
                    Assert.True(program.WaitForExit(TimeSpan.FromSeconds(20)), "Yes did not end the program");
                }
                finally
                {
                    if (!program.HasExited) Process.Start("kill", ["-TERM", program.Id.ToString(CultureInfo.InvariantCulture)])!.WaitForExit();
                }
            },
            timeout: TimeSpan.FromSeconds(120));
        Assert.True(asked);
        Assert.True(second.ExitCode == 0, $"exit code {second.ExitCode}\n{second.Errors}");
        Assert.True(WindowLog.Count(Path.Combine(data, "data", "velkar.log"), "Leaving the game.") == 1, "the program ended, but not through the exit question");
        using var saved = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(data, "config", "preferences.json")));
        Assert.Equal(SoundManager.SOUND_OFF, saved.RootElement.GetProperty(SoundManager.SOUND_PREF_KEY).GetInt32());
        Assert.Equal(3, saved.RootElement.GetProperty("TAVOR_GAMES_PLAYED").GetInt32());
    }

    /// <summary>How much a square of the picture around <paramref name="p"/> changed, as a mean over its channels.</summary>
    private static float Difference(PngImage a, PngImage b, Vector2 p)
    {
        float sum = 0f;
        int n = 0;
        for (int dy = -120; dy <= 120; dy += 8)
            for (int dx = -200; dx <= 200; dx += 8)
            {
                var q = p + new Vector2(dx, dy);
                sum += Vector3.Distance(ColourAt(a, q, 1), ColourAt(b, q, 1));
                n++;
            }
        return sum / n;
    }

    private static (int, int)? ParseSize(string? text)
    {
        var parts = text?.Split('x');
        return parts is [var w, var h] && int.TryParse(w, out int width) && int.TryParse(h, out int height) ? (width, height) : null;
    }
}
