/*
 * Runs whole games under seeded random input and checks that a seed replays exactly, that no
 * invariant breaks and that the closing script finishes. Fuzz builds the host, checker and input
 * source, steps the game until it quits and condenses the run into an Outcome. A second test
 * checks how HeadlessWindow handles focus, minimising and size.
 */
using Velkar.Desktop.Invariants;
using Velkar.Desktop.Soak;
using Velkar.Engine;
using Velkar.Game;
using Velkar.Testing;

namespace Velkar.Desktop.Tests.Soak;

public sealed class FuzzInputTests
{
    /// <summary>
    /// A record compares by value, so one Assert.Equal on two outcomes covers every figure here.
    /// </summary>
    private sealed record Outcome(string Digest, int Frames, int Score, int GameCount, string Closing, int Broken, int Exceptions);

    /// <summary>A game fuzzed from <paramref name="seed"/> for <paramref name="frames"/> frames, then the closing script to its end.</summary>
    private static Outcome Fuzz(int seed, int frames)
    {
        // The game's own seed is fixed, so runs of equal length differ only by the fuzz seed.
        using var host = new GameTestHost(seed: 3);
        using var checker = new InvariantChecker(host.World, preferencesFile: null);
        host.World.AddSystem(checker);
        var fuzz = new FuzzInput(seed, frames, host.World, new HeadlessWindow(host.World));
        host.World.InputSource = fuzz;
        int ran = 0;
        // The cap ends a game that never asks to quit: 4,000 fuzzed frames allow 64,000 in all,
        // and the stage reached then shows that the closing script did not finish.
        while (!host.World.QuitRequested && ran < frames + 60_000)
        {
            host.Step();
            ran++;
        }
        return new Outcome(fuzz.Digest.ToString("x16"), ran, ScoreManager.Instance!.HighScore, GameManager.GameCount,
            fuzz.Closing.Reached.ToString(), checker.Broken, host.World.ExceptionCount);
    }

    [Fact]
    public void Fuzz_SameSeed_ReplaysIdentically_AndTheGameStillAnswers()
    {
        var first = Fuzz(seed: 11, frames: 4000);
        var again = Fuzz(seed: 11, frames: 4000);
        var other = Fuzz(seed: 12, frames: 4000);

        Assert.Equal(first, again);
        Assert.NotEqual(first.Digest, other.Digest);
        foreach (var run in new[] { first, other })
        {
            Assert.Equal(nameof(ClosingScript.Stage.Done), run.Closing);
            Assert.Equal(0, run.Broken);
            Assert.Equal(0, run.Exceptions);
        }
    }

    [Fact]
    public void HeadlessWindow_MinimisedOrUnfocused_StopsGameTimeUntilBothAreBack()
    {
        using var host = new TestHost();
        var window = new HeadlessWindow(host.World);
        window.SetMinimised(true);
        window.SetFocused(false);
        // Restored but still unfocused: one of the two reasons remains, so time must stay
        // suspended.
        window.SetMinimised(false);
        Assert.True(Time.Suspended);
        window.SetFocused(true);
        Assert.False(Time.Suspended);

        window.Resize(800, 500);
        window.ToggleFullscreen();
        Assert.Equal((HeadlessWindow.DisplayWidth, HeadlessWindow.DisplayHeight), (host.World.Screen.Width, host.World.Screen.Height));
        window.ToggleFullscreen();
        Assert.Equal((800, 500), (host.World.Screen.Width, host.World.Screen.Height));
    }
}
