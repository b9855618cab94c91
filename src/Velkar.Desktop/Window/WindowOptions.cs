using System.Globalization;

namespace Velkar.Desktop.Window;

/// <summary>
/// The command-line options of the windowed mode: size, fullscreen, mute, a frame budget and a
/// screenshot of the last frame. Options it does not know are left to the other parsers.
/// </summary>
public sealed class WindowOptions
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const int MinimumWidth = 640;
    public const int MinimumHeight = 360;

    public int Width { get; set; } = DefaultWidth;
    public int Height { get; set; } = DefaultHeight;
    public bool Fullscreen { get; set; }
    public bool Mute { get; set; }

    /// <summary>Quit after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; set; }

    /// <summary>PNG written from the last frame before the program ends; null for none.</summary>
    public string? ScreenshotPath { get; set; }

    /// <summary>Reads the window options out of <paramref name="args"/>; throws <see cref="FormatException"/> on a bad value.</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        for (int i = 0; i < args.Count; i++)
        {
            switch (args[i])
            {
                case "--width": o.Width = Math.Max(MinimumWidth, ReadInt(args, ref i)); break;
                case "--height": o.Height = Math.Max(MinimumHeight, ReadInt(args, ref i)); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--mute": o.Mute = true; break;
                case "--frames": o.Frames = Math.Max(0, ReadInt(args, ref i)); break;
                case "--screenshot": o.ScreenshotPath = ReadValue(args, ref i); break;
            }
        }
        return o;
    }

    private static string ReadValue(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count) throw new FormatException($"{args[i]} needs a value.");
        return args[++i];
    }

    private static int ReadInt(IReadOnlyList<string> args, ref int i)
    {
        string name = args[i];
        string value = ReadValue(args, ref i);
        if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
            throw new FormatException($"{name} expects a whole number, not \"{value}\".");
        return n;
    }
}
