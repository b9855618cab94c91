namespace Velkar.Desktop.Soak;

/// <summary>What a fuzzed run's report says of the fuzz: its seed, how much of it ran, its digest and whether the game answered after it.</summary>
public sealed record FuzzFigures(int Seed, int Frames, int FramesFuzzed, string Digest, string Closing, bool Answered, int ClosingFrames)
{
    public static FuzzFigures Of(FuzzInput fuzz) =>
        new(fuzz.Seed, fuzz.FuzzFrames, fuzz.FramesFuzzed, fuzz.Digest.ToString("x16"), fuzz.Closing.TimedOut ? $"timed out at {fuzz.Closing.Reached}" : fuzz.Closing.Reached.ToString(), fuzz.Closing.Passed, fuzz.Closing.Frames);
}
