/*
 * Checks how WindowOptions.Parse turns command-line arguments into window settings, covering given
 * values, defaults, the minimum size and rejected input.
 */
using Velkar.Desktop.Window;

namespace Velkar.Desktop.Tests;

public sealed class WindowOptionsTests
{
    [Fact]
    public void Reads_its_own_options_and_leaves_the_others_alone()
    {
        // --seed and --data-dir are not among the values compared here; Parse has to pass over
        // them and their values without throwing.
        var o = WindowOptions.Parse(["--seed", "7", "--width", "1920", "--height", "1080", "--fullscreen",
            "--mute", "--frames", "300", "--screenshot", "out/shot.png", "--data-dir", "profile"]);

        Assert.Equal((1920, 1080, true, true, 300, "out/shot.png"),
            (o.Width, o.Height, o.Fullscreen, o.Mute, o.Frames, o.ScreenshotPath));
    }

    [Fact]
    public void Defaults_to_a_720p_window_without_limits()
    {
        var o = WindowOptions.Parse([]);
        Assert.Equal((1280, 720, false, false, 0, (string?)null),
            (o.Width, o.Height, o.Fullscreen, o.Mute, o.Frames, o.ScreenshotPath));
    }

    [Fact]
    public void A_window_smaller_than_the_minimum_is_grown_to_it()
    {
        // Both sides are below the minimum, so each is raised on its own rather than the pair
        // being refused.
        var o = WindowOptions.Parse(["--width", "100", "--height", "50"]);
        Assert.Equal((WindowOptions.MinimumWidth, WindowOptions.MinimumHeight), (o.Width, o.Height));
    }

    /// <summary>
    /// The rows are a word for a number, a fraction for a whole count, and an option that ends the
    /// line without its value.
    /// </summary>
    [Theory]
    [InlineData("--width", "wide")]
    [InlineData("--frames", "1.5")]
    [InlineData("--screenshot")]
    public void A_bad_or_missing_value_is_reported(params string[] args) =>
        Assert.Throws<FormatException>(() => WindowOptions.Parse(args));
}
