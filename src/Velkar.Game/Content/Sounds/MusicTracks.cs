/*
 * Synthesises each music loop from its plan. Render makes a Session, which walks the bars step by
 * step and adds each voice, sample by sample, into shared buffers one loop long. Drums, bass,
 * arpeggio and lead go straight to left and right, some with a share in the echo and room sends,
 * while the pads wait in buffers of their own. The order after the walk is fixed: Pads, then Pump,
 * which needs the finished pads and every kick, then Master, which turns the sends into echo and
 * reverb and interleaves the result.
 */
using static Velkar.Game.Content.Sounds.Dsp;

namespace Velkar.Game.Content.Sounds;

/// <summary>
/// How one music loop goes: tempo, a chord per bar and sixteen-step patterns. Drum patterns use 'x' for a hit;
/// the bass uses 'r' root, 'f' fifth, 'o' octave, '-' to hold the note before, '.' for rest; arpeggio steps give
/// the index into the chord's tones (rising through octaves), -1 for rest. The second half of the loop
/// (from bar 9) switches to the "B" patterns and brings in the lead: a two-bar phrase ('x' a note, '-' held,
/// '.' rest) whose notes are again chord-tone indices, over the chord of the bar they fall in. The last bar
/// plays the fill.
/// </summary>
internal sealed record TrackPlan(
    string Name,
    double Bpm,
    string[] Chords,
    string Kick,
    string Snare,
    string SnareFill,
    string HatA,
    string HatB,
    string OpenHat,
    string Bass,
    int[] ArpA,
    int[] ArpB,
    string LeadRhythm,
    int[] LeadNotes,
    float PadCutoff,
    float ArpCutoff,
    float ArpWidth,
    float PumpDepth,
    uint Seed);

/// <summary>Renders a <see cref="TrackPlan"/> into a seamless stereo loop: drums, bass, pads, arpeggio, echo and room.</summary>
internal static class MusicTracks
{
    /// <summary>
    /// Four steps to a beat and four beats to a bar. One-bar patterns are indexed up to step 15, so
    /// they need sixteen entries; LeadRhythm spans two bars and needs 32.
    /// </summary>
    private const int StepsPerBar = 16;
    private const float MusicPeak = 0.8f;
    /// <summary>
    /// Seconds by which Master rotates the finished loop: 0.01 × 44100 = 441 frames.
    /// </summary>
    private const double LeadIn = 0.01;

    /// <summary>
    /// A step lasts 60 / 118 / 4 ≈ 0.127 s, so the sixteen bars run for about 32.5 s. LeadNotes
    /// holds one entry for each of the eight 'x' in LeadRhythm; keep the two in step when editing,
    /// since surplus notes are not heard and missing ones wrap to the first.
    /// </summary>
    public static readonly TrackPlan NeonRun = new(
        "music_neon_run", 118,
        ["Am", "Am", "F", "F", "C", "C", "G", "G", "Am", "Am", "F", "F", "C", "C", "E", "E"],
        Kick: "x...x...x...x...",
        Snare: "....x.......x...",
        SnareFill: "....x.......x.xx",
        HatA: "..x...x...x...x.",
        HatB: "x.x.x.x.x.x.x.xx",
        OpenHat: "..............x.",
        Bass: "r.r.r.r.r.r.o.r.",
        ArpA: [0, 1, 2, 3, 4, 3, 2, 1, 0, 1, 2, 3, 4, 3, 2, 1],
        ArpB: [0, 2, 4, 5, 4, 2, 3, 1, 0, 2, 4, 5, 6, 5, 4, 2],
        LeadRhythm: "x-----x-x-------x---x---x-x-x---",
        LeadNotes: [3, 2, 1, 2, 3, 4, 3, 2],
        PadCutoff: 1500f, ArpCutoff: 3200f, ArpWidth: 0.5f, PumpDepth: 0.4f, Seed: 101);

    public static readonly TrackPlan NightPursuit = new(
        "music_night_pursuit", 124,
        ["Dm", "Bb", "F", "C", "Dm", "Bb", "C", "A", "Dm", "Bb", "F", "C", "Dm", "Bb", "C", "A"],
        Kick: "x...x...x...x.x.",
        Snare: "....x.......x...",
        SnareFill: "....x...x.x.xxxx",
        HatA: "x.xxx.xxx.xxx.xx",
        HatB: "xxxxxxxxxxxxxxxx",
        OpenHat: "..x...x...x...x.",
        Bass: "roroforoforoforo",
        ArpA: [0, -1, 2, -1, 4, -1, 2, -1, 0, -1, 2, -1, 5, -1, 3, -1],
        ArpB: [0, 2, 4, 2, 1, 3, 5, 3, 0, 2, 4, 2, 6, 4, 3, 1],
        LeadRhythm: "x-x-x---x-------x-x-x-x-x-------",
        LeadNotes: [2, 3, 4, 3, 4, 3, 2, 1, 2],
        PadCutoff: 1100f, ArpCutoff: 2600f, ArpWidth: 0.35f, PumpDepth: 0.5f, Seed: 202);

    public static readonly TrackPlan ChromeHorizon = new(
        "music_chrome_horizon", 100,
        ["Em", "Em", "C", "C", "G", "G", "D", "D", "Em", "Em", "C", "C", "Am", "Am", "B", "B"],
        Kick: "x.......x.x.....",
        Snare: "........x.......",
        SnareFill: "........x.....x.",
        HatA: "x.x.x.x.x.x.x.x.",
        HatB: "x.xxx.x.x.xxx.x.",
        OpenHat: "......x.......x.",
        Bass: "r-------r---f---",
        ArpA: [0, -1, 1, -1, 2, -1, 3, -1, 4, -1, 3, -1, 2, -1, 1, -1],
        ArpB: [0, -1, 2, -1, 4, -1, 5, -1, 6, -1, 5, -1, 4, -1, 2, -1],
        LeadRhythm: "x-------x---x---x---------------",
        LeadNotes: [4, 3, 2, 3],
        PadCutoff: 2200f, ArpCutoff: 2000f, ArpWidth: 0.3f, PumpDepth: 0.25f, Seed: 303);

    /// <summary>
    /// Must stay below the three plans: static initialisers run in textual order, so placed above
    /// them this list would capture nulls.
    /// </summary>
    public static IReadOnlyList<TrackPlan> All { get; } = [NeonRun, NightPursuit, ChromeHorizon];

    /// <summary>Interleaved stereo samples of one loop of the track.</summary>
    public static float[] Render(TrackPlan plan) => new Session(plan).Render();

    /// <summary>Pitch classes of a chord name such as "Am", "Bb" or "E" (root first).</summary>
    internal static int[] ChordTones(string chord)
    {
        int root = chord[0] switch { 'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11, _ => throw new FormatException(chord) };
        int at = 1;
        // A flat adds 11 rather than subtracting 1, so the root stays positive for the remainders
        // below: "Bb" gives 11 + 11 = 22, then 10, 2 and 5. Without an 'm' next the chord is
        // major, and further characters are ignored.
        if (at < chord.Length && chord[at] == 'b') { root += 11; at++; }
        else if (at < chord.Length && chord[at] == '#') { root += 1; at++; }
        bool minor = at < chord.Length && chord[at] == 'm';
        return [root % 12, (root + (minor ? 3 : 4)) % 12, (root + 7) % 12];
    }

    /// <summary>Puts a pitch class into the octave window starting at <paramref name="low"/>.</summary>
    private static int InWindow(int pitchClass, int low) => low + ((pitchClass - low) % 12 + 12) % 12;

    /// <summary>One rendering: the loop's buses, written with wrap-around so notes ringing past the end sound at the start.</summary>
    private sealed class Session(TrackPlan plan)
    {
        private readonly double stepSeconds = 60.0 / plan.Bpm / 4.0;
        /// <summary>
        /// Repeats the stepSeconds formula because a field initialiser cannot read another instance
        /// field. The two must change together, or the steps no longer fill the loop.
        /// </summary>
        private readonly int length = Frames(plan.Chords.Length * StepsPerBar * (60.0 / plan.Bpm / 4.0));
        private float[] left = [], right = [], padL = [], padR = [], echoSend = [], roomSend = [];
        /// <summary>
        /// Drum noise and the starting phases of lead and pads are drawn from this one generator in
        /// call order, so adding or moving a hit also changes the noise that later notes receive.
        /// </summary>
        private Noise noise = new(plan.Seed);

        /// <summary>
        /// Rounds from the start of the loop instead of adding up rounded steps, so timing errors
        /// stay within half a frame and do not build up.
        /// </summary>
        private int StepFrame(int step) => (int)Math.Round(step * stepSeconds * Rate) % length;
        private int Bars => plan.Chords.Length;

        public float[] Render()
        {
            left = new float[length]; right = new float[length];
            padL = new float[length]; padR = new float[length];
            echoSend = new float[length]; roomSend = new float[length];

            var kicks = new List<int>();
            for (int bar = 0; bar < Bars; bar++)
            {
                bool last = bar == Bars - 1, secondHalf = bar >= Bars / 2;
                for (int s = 0; s < StepsPerBar; s++)
                {
                    int step = bar * StepsPerBar + s;
                    int at = StepFrame(step);
                    if (plan.Kick[s] == 'x') { Kick(at); kicks.Add(at); }
                    // Fill hits on the last three steps are softened to 0.7; in NeonRun's fill
                    // those are steps 14 and 15.
                    if ((last ? plan.SnareFill : plan.Snare)[s] == 'x') Snare(at, last && s > 12 ? 0.7f : 1f);
                    // The loud hats fall on steps 2, 6, 10 and 14, halfway between the beats.
                    if ((secondHalf ? plan.HatB : plan.HatA)[s] == 'x') Hat(at, s % 4 == 2 ? 1f : 0.6f, open: false);
                    if (secondHalf && plan.OpenHat[s] == 'x') Hat(at, 0.7f, open: true);
                    BassStep(bar, s, at);
                    if (secondHalf) LeadStep(bar, s, at);
                    int arp = (secondHalf ? plan.ArpB : plan.ArpA)[s];
                    // A step of -1 must be stopped here, since ArpNote would index before its
                    // array. Even steps lean left and odd ones right.
                    if (arp >= 0) Pluck(at, ArpNote(bar, arp), s % 2 == 0 ? -0.35f : 0.35f);
                }
            }
            Pads();
            Pump(kicks);
            return Master();
        }

        /// <summary>
        /// Subtracts the length just once, which is enough while start + j stays below two loop
        /// lengths, so no note may ring for longer than a whole loop.
        /// </summary>
        private int Wrap(int at) => at >= length ? at - length : at;

        private void Kick(int start)
        {
            var osc = new Osc();
            var clickLp = new Svf(2500f, 0.7f, Rate);
            int n = Frames(0.45);
            for (int j = 0; j < n; j++)
            {
                float t = (float)j / Rate;
                // Pitch drops from 148 Hz towards 48 Hz; after 0.1 s the exponential is about 0.06
                // and f about 54 Hz.
                double f = 48 + 100 * Math.Exp(-t * 28);
                float v = osc.Sine(f / Rate) * Ad(t, 0.002f, 6.5f) + 0.5f * clickLp.Low(noise.Next()) * MathF.Exp(-t * 300f);
                int i = Wrap(start + j);
                left[i] += v;
                right[i] += v;
            }
        }

        private void Snare(int start, float velocity)
        {
            var bp = new Svf(1800f, 0.8f, Rate);
            int n = Frames(0.35);
            for (int j = 0; j < n; j++)
            {
                float t = (float)j / Rate;
                // The pitch is constant, so the phase can be taken straight from t; the kick's
                // moving pitch needs an oscillator that is advanced frame by frame.
                float tone = 0.45f * MathF.Sin(MathF.Tau * 190f * t) * MathF.Exp(-t * 25f);
                float body = 1.3f * bp.Band(noise.Next()) * Ad(t, 0.001f, 13f);
                float v = 0.55f * velocity * (tone + body);
                int i = Wrap(start + j);
                left[i] += v;
                right[i] += v;
                roomSend[i] += 0.5f * v;
            }
        }

        private void Hat(int start, float velocity, bool open)
        {
            var hp = new Svf(7500f, 0.8f, Rate);
            // The lengths suit the decay rates: a closed hat has fallen to about 2% when it is cut
            // off and an open one to about 5%.
            int n = Frames(open ? 0.3 : 0.07);
            float decay = open ? 10f : 55f;
            for (int j = 0; j < n; j++)
            {
                float t = (float)j / Rate;
                float v = 0.16f * velocity * hp.High(noise.Next()) * Ad(t, 0.001f, decay);
                int i = Wrap(start + j);
                left[i] += v * 0.8f;
                right[i] += v * 1.2f;
                roomSend[i] += 0.2f * v;
            }
        }

        private void BassStep(int bar, int s, int at)
        {
            char c = plan.Bass[s];
            // A '-' sounds nothing by itself; it only lengthens the note before it in the count
            // below.
            if (c is '.' or '-') return;
            // Places the root between MIDI notes 31 and 42: for A, pitch class 9 becomes 33, which
            // is 55 Hz.
            int root = InWindow(ChordTones(plan.Chords[bar])[0], 31);
            int note = c switch { 'o' => root + 12, 'f' => root + 7, _ => root };
            int held = 1;
            while (s + held < StepsPerBar && plan.Bass[s + held] == '-') held++;
            // Holding stops at the bar line, where the chord may change. The factor 0.92 starts
            // the release just before the next step: ChromeHorizon's first note holds 8 × 0.15 ×
            // 0.92 ≈ 1.1 s.
            Bass(at, Midi(note), (float)(held * stepSeconds * 0.92));
        }

        private void Bass(int start, double frequency, float gate)
        {
            var saw = new Osc();
            var sub = new Osc();
            var lp = new Svf(800f, 1.2f, Rate);
            // The extra 0.06 s outlasts the 0.05 s release, so the envelope reaches 0 before the
            // loop ends and the note does not stop with a click.
            int n = Frames(gate + 0.06);
            for (int j = 0; j < n; j++)
            {
                float t = (float)j / Rate;
                // The cutoff falls from 1260 Hz towards 160 Hz and is refreshed every 16 frames,
                // about 0.36 ms. Frame 0 is included, so the 800 Hz given above is replaced before
                // the first sample.
                if ((j & 15) == 0) lp.Set(160f + 1100f * MathF.Exp(-t * 9f), 1.2f, Rate);
                float v = lp.Low(saw.Saw(frequency / Rate)) + 0.6f * sub.Sine(frequency / 2 / Rate);
                v *= 0.42f * Adsr(t, 0.003f, 0.12f, 0.75f, 0.05f, gate);
                int i = Wrap(start + j);
                left[i] += v;
                right[i] += v;
            }
        }

        private int ArpNote(int bar, int index)
        {
            // Sorting puts the lowest tone first, so index 0 need not be the root: Am gives 64,
            // 69, 72 (E, A, C), and index 4 is 69 + 12 = 81.
            var tones = ChordTones(plan.Chords[bar]).Select(pc => InWindow(pc, 64)).Order().ToArray();
            return tones[index % tones.Length] + 12 * (index / tones.Length);
        }

        private void LeadStep(int bar, int s, int at)
        {
            string rhythm = plan.LeadRhythm;
            // Position within the two-bar phrase, counted from the start of the second half. The
            // caller skips earlier bars, which would make it negative.
            int pos = (bar - Bars / 2) % 2 * StepsPerBar + s;
            if (rhythm[pos] != 'x') return;
            // The number of 'x' before this one selects the note. In NeonRun, position 16 follows
            // three hits and so plays LeadNotes[3].
            int index = rhythm[..pos].Count(c => c == 'x');
            int held = 1;
            while (pos + held < rhythm.Length && rhythm[pos + held] == '-') held++;
            int note = ArpNote(bar, plan.LeadNotes[index % plan.LeadNotes.Length]);
            Lead(at, Midi(note), (float)(held * stepSeconds));
        }

        /// <summary>A soft singing lead: two detuned saws through a gentle low pass, vibrato easing in as the note holds.</summary>
        private void Lead(int start, double frequency, float gate)
        {
            var a = new Osc(noise.Unit());
            var b = new Osc(noise.Unit());
            var lp = new Svf(2400f, 0.8f, Rate);
            int n = Frames(gate + 0.25);
            for (int j = 0; j < n; j++)
            {
                float t = (float)j / Rate;
                // Vibrato is absent for the first 0.15 s and reaches its full depth of 0.4% a
                // third of a second later, so short notes stay plain.
                double vibrato = 1 + 0.004 * Math.Sin(Math.Tau * 5.5 * t) * Math.Min(1, Math.Max(0, t - 0.15) * 3);
                double f = frequency * vibrato;
                float v = lp.Low(a.Saw(f * 0.997 / Rate) + b.Saw(f * 1.003 / Rate));
                v *= 0.09f * Adsr(t, 0.03f, 0.2f, 0.75f, 0.2f, gate);
                int i = Wrap(start + j);
                left[i] += v;
                right[i] += v;
                echoSend[i] += 0.4f * v;
                roomSend[i] += 0.35f * v;
            }
        }

        private void Pluck(int start, int note, float pan)
        {
            var osc = new Osc();
            var lp = new Svf(plan.ArpCutoff, 1.0f, Rate);
            double f = Midi(note);
            int n = Frames(0.3);
            // Linear panning whose gains add up to 1: a pan of -0.35 gives 0.675 left and 0.325
            // right.
            float gl = 0.5f - 0.5f * pan, gr = 0.5f + 0.5f * pan;
            for (int j = 0; j < n; j++)
            {
                float t = (float)j / Rate;
                // Each pluck opens at ArpCutoff and closes towards a quarter of it, 3200 to 800 Hz
                // in NeonRun.
                if ((j & 15) == 0) lp.Set(plan.ArpCutoff * (0.25f + 0.75f * MathF.Exp(-t * 14f)), 1.0f, Rate);
                float v = 0.2f * lp.Low(osc.Square(f / Rate, plan.ArpWidth)) * Ad(t, 0.002f, 9f);
                int i = Wrap(start + j);
                left[i] += v * gl;
                right[i] += v * gr;
                echoSend[i] += 0.45f * v;
                roomSend[i] += 0.25f * v;
            }
        }

        /// <summary>Held chords: repeated bars of one chord merge into one long swell.</summary>
        private void Pads()
        {
            // The header has no increment because the body advances by the whole run of equal
            // chords. A run does not join across the loop's end, even when the last chord equals
            // the first.
            for (int bar = 0; bar < Bars;)
            {
                int bars = 1;
                while (bar + bars < Bars && plan.Chords[bar + bars] == plan.Chords[bar]) bars++;
                int start = StepFrame(bar * StepsPerBar);
                float gate = (float)(bars * StepsPerBar * stepSeconds);
                foreach (int pc in ChordTones(plan.Chords[bar])) PadNote(start, Midi(InWindow(pc, 55)), gate);
                bar += bars;
            }
        }

        private void PadNote(int start, double frequency, float gate)
        {
            const double detune = 0.0045; // about 8 cents
            var low = new Osc(noise.Unit());
            var mid = new Osc(noise.Unit());
            var high = new Osc(noise.Unit());
            var lpL = new Svf(plan.PadCutoff, 0.7f, Rate);
            var lpR = new Svf(plan.PadCutoff, 0.7f, Rate);
            // One second covers the 0.9 s release, which overlaps the 0.4 s attack of the next
            // chord so that the two crossfade.
            int n = Frames(gate + 1.0);
            for (int j = 0; j < n; j++)
            {
                float t = (float)j / Rate;
                float a = low.Saw(frequency * (1 - detune) / Rate);
                float b = mid.Saw(frequency / Rate);
                float c = high.Saw(frequency * (1 + detune) / Rate);
                float env = 0.07f * Adsr(t, 0.4f, 0.6f, 0.8f, 0.9f, gate);
                int i = Wrap(start + j);
                // The lower saw goes left and the higher one right, with the centre saw in both,
                // which spreads the chord. The result stays off the main mix so that Pump can duck
                // the pads alone.
                padL[i] += env * lpL.Low(a + 0.7f * b);
                padR[i] += env * lpR.Low(c + 0.7f * b);
            }
        }

        /// <summary>Ducks the pads after every kick (the breathing synthwave pulse), then adds them to the mix.</summary>
        private void Pump(List<int> kicks)
        {
            var since = new float[length];
            // Ten seconds stands for "no recent kick": exp(-90) is practically 0, so the pads keep
            // full level there.
            Array.Fill(since, 10f);
            int window = Frames(0.5);
            foreach (int k in kicks)
                for (int j = 0; j < window; j++)
                {
                    int i = Wrap(k + j);
                    // Where the windows of two kicks overlap, the minimum keeps the time since the
                    // later one. Wrapping lets a kick near the end duck the start of the loop.
                    since[i] = Math.Min(since[i], (float)j / Rate);
                }
            for (int i = 0; i < length; i++)
            {
                // On the kick itself NeonRun's pads drop to 1 - 0.4 = 0.6. At the end of the 0.5 s
                // window the exponential is about 0.01, so the return to full level makes no
                // audible jump.
                float duck = 1f - plan.PumpDepth * MathF.Exp(-since[i] * 9f);
                left[i] += padL[i] * duck;
                right[i] += padR[i] * duck;
                roomSend[i] += 0.3f * (padL[i] + padR[i]) * duck;
            }
        }

        private float[] Master()
        {
            // StepFrame serves as a duration here: three steps, about 0.38 s in NeonRun.
            var (echoL, echoR) = PingPong(echoSend, StepFrame(3), 0.4f);
            var (roomL, roomR) = Room(roomSend);
            // The loop starts a moment before the first downbeat, so its seam falls in sustained sound, not on a hit.
            int lead = Frames(LeadIn);
            var mix = new float[2 * length];
            for (int o = 0; o < length; o++)
            {
                // Output frame 0 reads 441 frames before the end of the buses, so the first
                // downbeat lands at output frame 441.
                int i = (o - lead + length) % length;
                mix[2 * o] = left[i] + 0.6f * echoL[i] + 0.45f * roomL[i];
                mix[2 * o + 1] = right[i] + 0.6f * echoR[i] + 0.45f * roomR[i];
            }
            // Bringing the peak to 1 first gives the saturation the same drive however loud the
            // buses are. Saturate maps a peak of 1 back to 1, and the last step then sets the
            // output level.
            Normalize(mix, 1f);
            Saturate(mix, 1.3f);
            Normalize(mix, MusicPeak);
            return mix;
        }

        /// <summary>An echo that bounces left, right, left…, darker each time, run around the loop.</summary>
        private (float[] l, float[] r) PingPong(float[] send, int delay, float feedback)
        {
            var l = new float[length];
            var r = new float[length];
            var lpL = new Svf(3000f, 0.7f, Rate);
            var lpR = new Svf(3000f, 0.7f, Rate);
            // In the first pass the opening frames read echo buffers that are still empty at the
            // end. The second pass finds the tail there, so echoes carry over the seam.
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < length; i++)
                {
                    int j = (i - delay + length) % length;
                    l[i] = lpL.Low(send[j] + feedback * r[j]);
                    // The right side hears only the left, so one hit returns left after one delay,
                    // right after two at 0.4, then left after three at 0.16.
                    r[i] = lpR.Low(feedback * l[j]);
                }
            return (l, r);
        }

        /// <summary>A small room: parallel damped combs into allpasses, with slightly different lengths per side.</summary>
        private (float[] l, float[] r) Room(float[] send) => (RoomSide(send, 0), RoomSide(send, 23));

        private float[] RoomSide(float[] send, int spread)
        {
            // Delay lengths in frames, 1116 being about 25 ms. The right side's extra 23 keeps its
            // echoes from coinciding with the left's, which makes the room sound wide.
            int[] combs = [1116 + spread, 1188 + spread, 1277 + spread, 1356 + spread];
            int[] allpasses = [556 + spread, 441 + spread];
            const float feedback = 0.82f, damp = 0.3f, allpassGain = 0.5f;
            var output = new float[length];
            var combLines = combs.Select(c => new float[c]).ToArray();
            var combPos = new int[combs.Length];
            var combLow = new float[combs.Length];
            var apLines = allpasses.Select(a => new float[a]).ToArray();
            var apPos = new int[allpasses.Length];
            // Lines, positions and filter memory are kept between passes, so the second pass
            // starts with the reverb of the loop's end and overwrites the output of the first.
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < length; i++)
                {
                    float x = send[i] * 0.25f, sum = 0f;
                    for (int c = 0; c < combs.Length; c++)
                    {
                        float y = combLines[c][combPos[c]];
                        // A one-pole low pass inside the feedback, so high tones die away sooner.
                        // Its gain is at most 1, which leaves 0.82 per round trip and makes the
                        // ringing decay.
                        combLow[c] = y * (1f - damp) + combLow[c] * damp;
                        combLines[c][combPos[c]] = x + combLow[c] * feedback;
                        if (++combPos[c] == combs[c]) combPos[c] = 0;
                        sum += y;
                    }
                    for (int a = 0; a < allpasses.Length; a++)
                    {
                        float buffered = apLines[a][apPos[a]];
                        // The line must be written before sum is replaced, because both results
                        // need the incoming value.
                        apLines[a][apPos[a]] = sum + buffered * allpassGain;
                        sum = buffered - sum;
                        if (++apPos[a] == allpasses[a]) apPos[a] = 0;
                    }
                    output[i] = sum;
                }
            return output;
        }
    }
}
