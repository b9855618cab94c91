/*
 * Checks the synthesized sounds for presence, loudness, names, order and clean looping, and the
 * chord table behind the music. One library is rendered by the class fixture and shared, so the
 * tests must not alter its samples. Loop quality is judged by Seam, which measures the bend where
 * a clip's end meets its start, and LoopsCleanly, which applies the limit. A further test feeds
 * that check deliberately broken loops, to prove that it can fail.
 */
using Velkar.Engine;
using Velkar.Game.Content.Sounds;
using Velkar.Testing;

namespace Velkar.Game.Tests.Content;

/// <summary>One synthesized library shared by the tests of this class (rendering it takes a moment).</summary>
public sealed class FreshLibrary
{
    public SoundLibrary Library { get; } = SoundLibrary.Load();
}

[Collection(nameof(SoundLibraryTests))]
public class SoundLibraryTests(FreshLibrary fresh) : IClassFixture<FreshLibrary>
{
    private readonly SoundLibrary library = fresh.Library;

    public static TheoryData<string> EffectNames => new(SoundTable.Effects.Select(e => e.Name));

    /// <summary>
    /// Ten times the logarithm of the mean square equals twenty times that of the RMS: a constant
    /// 0.1 gives 0.01 and so -20 dB. The tiny addend keeps silence finite, at -200 dB.
    /// </summary>
    private static double RmsDb(AudioClip clip)
    {
        double sum = 0;
        foreach (float v in clip.Samples) sum += v * (double)v;
        return 10 * Math.Log10(sum / clip.Samples.Length + 1e-20);
    }

    [Theory]
    [MemberData(nameof(EffectNames))]
    public void Effect_EachInTheTable_IsPresentShortMonoAndAudible(string name)
    {
        var clip = library.Get(name);
        Assert.Equal(name, clip.Name);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.03f, 3f);
        Assert.True(RmsDb(clip) > -30, $"{name} is too quiet: {RmsDb(clip):F1} dB");
    }

    [Fact]
    public void Effects_FilledFromTheTable_GiveEverySoundManagerSlotItsOwnClip()
    {
        using var host = new GameTestHost();
        var manager = SoundManager.Instance!;
        // Each table entry carries the action that puts a sound into its manager field, so a new
        // effect needs both an entry and a field.
        foreach (var entry in SoundTable.Effects) entry.Slot!(manager, new Sound(library.Get(entry.Name)));

        // Finds the slots by reflection over the public fields of type Sound, so a newly added
        // field is checked without changing this test.
        var slots = typeof(SoundManager).GetFields().Where(f => f.FieldType == typeof(Sound)).ToList();
        var clips = slots.Select(f => ((Sound)f.GetValue(manager)!).clip).ToList();
        Assert.All(slots.Zip(clips), p => Assert.True(p.Second is not null, $"{p.First.Name} has no clip in the table"));
        Assert.Equal(slots.Count, clips.Distinct().Count());
        // Together with the distinct clips above, equal counts rule out two entries writing to one
        // slot, where the later would overwrite the earlier.
        Assert.Equal(SoundTable.Effects.Count(), slots.Count);
    }

    [Fact]
    public void Lists_AsSynthesized_HoldTheLoopsTheGameNeeds()
    {
        Assert.True(library.Music.Count >= 3);
        Assert.True(library.Sirens.Count >= 2);
        Assert.Equal(4, library.Engines.Count);
        Assert.True(library.Drifts.Count >= 2);
        Assert.All(library.Music, m =>
        {
            Assert.Equal(2, m.Channels);
            Assert.True(m.Length >= 30f, $"{m.Name} lasts only {m.Length:F1} s");
        });
        Assert.Equal(library.All.Count, library.All.Select(c => c.Name).Distinct().Count());
        // The music renders apart from the rest: it still comes back in the table's order and by name.
        Assert.Equal(SoundTable.All.Select(e => e.Name), library.All.Select(c => c.Name));
        Assert.All(library.All, c => Assert.Same(c, library.Get(c.Name)));
        Assert.Throws<KeyNotFoundException>(() => library.Get("horn"));
    }

    [Fact]
    public void EveryClip_PeaksBelowFullScale_AndIsNotSilent()
    {
        Assert.All(library.All, clip =>
        {
            float peak = clip.Samples.Max(MathF.Abs);
            // Both bounds are exclusive: a peak of exactly 1 already fails.
            Assert.True(peak is > 0.1f and < 1f, $"{clip.Name} peaks at {peak}");
            Assert.True(RmsDb(clip) > -30, $"{clip.Name} is too quiet");
        });
    }

    /// <summary>
    /// How sharply a looping clip bends where its end meets its start (largest second difference over the seam),
    /// against the sharpest bend within 10 ms on either side of it.
    /// </summary>
    private static (float seam, float around) Seam(AudioClip clip, int channel)
    {
        int n = clip.Frames, ch = clip.Channels;
        // Wraps the frame index in both directions. C# keeps the sign of a remainder, hence the
        // second step: with 100 frames, -1 becomes 99. The frame is then scaled by the channel
        // count, as samples are interleaved.
        float At(int i) => clip.Samples[((i % n) + n) % n * ch + channel];
        // The second difference is zero along a straight line and grows with a jump or a kink, so
        // a steep but smooth wave is not mistaken for a click.
        float Bend(int i) => MathF.Abs(At(i + 1) - 2 * At(i) + At(i - 1));
        // Just these two bends span the seam: the one at -1 reads the last two frames and the
        // first, the one at 0 the last frame and the first two.
        float seam = Math.Max(Bend(-1), Bend(0)), around = 0f;
        // In frames, which is 10 ms at 44100 Hz.
        const int window = 441;
        for (int i = -window; i <= window; i++)
            if (i is not (-1 or 0)) around = Math.Max(around, Bend(i));
        return (seam, around);
    }

    /// <summary>
    /// The limit is relative, so noisy clips may bend more at the seam than smooth ones: with 0.01
    /// around it, up to 0.0151 passes. The small constant keeps near-silent seams from failing on
    /// rounding.
    /// </summary>
    private static bool LoopsCleanly(AudioClip clip) =>
        Enumerable.Range(0, clip.Channels).All(c => Seam(clip, c) is var (seam, around) && seam <= 1.5f * around + 1e-4f);

    [Fact]
    public void Loop_EachSynthesized_FlowsFromItsEndIntoItsStart()
    {
        var loops = library.Music.Concat(library.Sirens).Concat(library.Engines).Concat(library.Drifts);
        Assert.All(loops, clip => Assert.True(LoopsCleanly(clip), $"{clip.Name}: seam {Seam(clip, 0)}"));
    }

    [Theory]
    [InlineData(0.9041)]
    [InlineData(0.6173)]
    public void SeamCheck_TonalLoopCutMidCycle_IsCaught(double keepShare)
    {
        Assert.All(library.Sirens.Concat(library.Engines), clip =>
        {
            // Cuts by frames but slices samples, which is the same thing only for one channel, and
            // the copy is declared mono to match.
            int keep = (int)(clip.Frames * keepShare);
            var cut = new AudioClip("cut", clip.Samples.AsSpan(0, keep).ToArray(), clip.SampleRate, 1);
            Assert.False(LoopsCleanly(cut), $"{clip.Name} cut at {keepShare}: {Seam(cut, 0)}");
        });
        // At 440.37 Hz, 44100 samples hold 440.37 cycles, so the end lies 0.37 of a cycle away
        // from the start.
        var offCycle = new AudioClip("sine", Enumerable.Range(0, 44100).Select(i => MathF.Sin(MathF.Tau * 440.37f * i / 44100)).ToArray());
        Assert.False(LoopsCleanly(offCycle));
    }

    /// <summary>
    /// Tones are semitones above C, wrapped at 12. F#m starts at 6, its minor third is 9, and its
    /// fifth, 13, wraps to 1.
    /// </summary>
    [Theory]
    [InlineData("Am", new[] { 9, 0, 4 })]
    [InlineData("Bb", new[] { 10, 2, 5 })]
    [InlineData("E", new[] { 4, 8, 11 })]
    [InlineData("F#m", new[] { 6, 9, 1 })]
    public void ChordNames_GiveRootThirdAndFifth(string chord, int[] expected) =>
        Assert.Equal(expected, MusicTracks.ChordTones(chord));
}
