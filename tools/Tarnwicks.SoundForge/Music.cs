/*
 * Turns a few numbers per piece into a mono sample buffer that can loop, and holds the table of
 * pieces to render. Render walks the bars in order, picks each bar's chord, and mixes instrument
 * buffers from Synth at times worked out in seconds, then calls DrumBar for that bar's percussion.
 * The melody comes from two phrases drawn up front by Phrase and turned into pitches by ChordNote.
 * Randomness starts from the song's seed, so the order of the random draws is part of the tune.
 */
using static Tarnwicks.SoundForge.Synth;

namespace Tarnwicks.SoundForge;

/// <summary>
/// Only uses the Full kit but silences pad, arpeggio and melody whatever the With flags say, and
/// keeps the bass to every second bar.
/// </summary>
public enum Drums { None, Light, Full, March, Only }

/// <summary>A looping piece: a chord progression played by bass, pad and arpeggio, a seeded melody in an A A B A
/// form, and drums. Tails that run past the end are folded onto the start, so the loop has no seam.</summary>
public sealed record Song(string File, string Bus, int Bpm, int Bars, int[][] Chords, Drums Drums, int Seed,
    bool WithPad = true, bool WithArp = true, bool WithMelody = true, bool SixteenthArp = false, bool BellMelody = false)
{
    /// <summary>
    /// Four beats to a bar: 16 bars at 100 BPM last 16 * 4 * 60 / 100 = 38.4 seconds.
    /// </summary>
    public double Seconds => Bars * 4 * 60.0 / Bpm;

    /// <summary>
    /// Layers are summed without a limit, so peaks can pass 1; the caller has to normalize the
    /// result before converting it to PCM.
    /// </summary>
    public float[] Render()
    {
        var beat = 60.0 / Bpm;
        var length = Samples(Seconds);
        // MixInto drops whatever passes the end of the buffer, so three spare seconds catch notes
        // still ringing after the last bar.
        var buf = new float[length + Samples(3)];
        var random = new Random(Seed);
        // Both phrases draw from one generator, so swapping these calls or adding a draw before
        // them changes the melody.
        var phraseA = Phrase(random);
        var phraseB = Phrase(random);

        for (var bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % Chords.Length];
            var t0 = bar * 4 * beat;
            var root = chord[0];

            if (Drums != Drums.Only || bar % 2 == 1)
                for (var b = 0; b < 4; b++)
                {
                    var eighth = Drums is Drums.Full or Drums.Only;
                    // Full and Only split each beat into two short notes; the other styles hold
                    // one note for 0.9 of the beat.
                    MixInto(buf, Bass(Midi(root - 24), beat * (eighth ? 0.45 : 0.9)), t0 + b * beat, 0.55);
                    // The off-beat note repeats the low root on even beats and jumps an octave up
                    // on odd ones: for a root of 60, 36 and then 48.
                    if (eighth) MixInto(buf, Bass(Midi(root - (b % 2 == 0 ? 24 : 12)), beat * 0.45), t0 + (b + 0.5) * beat, 0.4);
                }

            if (WithPad && Drums != Drums.Only)
                foreach (var note in chord) MixInto(buf, Pad(Midi(note), 4 * beat), t0, 0.12);

            if (WithArp && Drums != Drums.Only)
            {
                var steps = SixteenthArp ? 16 : 8;
                var step = 4 * beat / steps;
                for (var s = 0; s < steps; s++)
                {
                    // Alternates one pass through the chord an octave up with one as written: CMaj
                    // gives 72, 76, 79, then 60, 64, 67, then starts high again.
                    var note = chord[s % chord.Length] + (s / chord.Length % 2 == 0 ? 12 : 0);
                    MixInto(buf, Pluck(Midi(note), step * 3, step * 0.9), t0 + s * step, 0.16);
                }
            }

            if (WithMelody && Drums != Drums.Only)
            {
                // Four-bar phrases, A A B A; the phrase's own degrees follow the bar's chord.
                var phrase = (bar / 4 % 4) == 2 ? phraseB : phraseA;
                // Start and length count eighths, hence the beat / 2 below.
                foreach (var (at, length8, degree) in phrase[bar % 4])
                {
                    var note = ChordNote(chord, degree) + 12;
                    var seconds = length8 * beat / 2;
                    // A bell gets 0.4 seconds beyond its written length to ring out, while a lead
                    // stops on time.
                    var voice = BellMelody ? Bell(Midi(note), seconds + 0.4, 0.3) : Lead(Midi(note), seconds);
                    MixInto(buf, voice, t0 + at * beat / 2, BellMelody ? 0.22 : 0.2);
                }
            }

            DrumBar(buf, t0, beat, bar);
        }

        // Fold the tails over the start, then cut to the loop's length.
        for (var i = length; i < buf.Length; i++) buf[i - length] += buf[i];
        Array.Resize(ref buf, length);
        return buf;
    }

    private void DrumBar(float[] buf, double t0, double beat, int bar)
    {
        // Noise seeds follow from song and bar, so hits vary between bars yet repeat on each run:
        // seed 2, bar 3 gives 2048.
        var seed = Seed * 1000 + bar * 16;
        switch (Drums)
        {
            case Drums.None:
                return;
            case Drums.Light:
                MixInto(buf, Kick(), t0, 0.5);
                MixInto(buf, Kick(), t0 + 2 * beat, 0.4);
                for (var e = 0; e < 8; e++) MixInto(buf, Hat(seed + e), t0 + e * beat / 2, e % 2 == 0 ? 0.12 : 0.07);
                MixInto(buf, Snare(seed + 9), t0 + 3 * beat, 0.18);
                return;
            case Drums.Full:
            case Drums.Only:
                for (var b = 0; b < 4; b++) MixInto(buf, Kick(), t0 + b * beat, 0.6);
                MixInto(buf, Snare(seed + 1), t0 + beat, 0.35);
                MixInto(buf, Snare(seed + 2), t0 + 3 * beat, 0.35);
                for (var s = 0; s < 16; s++) MixInto(buf, Hat(seed + 3 + s), t0 + s * beat / 4, s % 4 == 2 ? 0.14 : 0.07);
                // Each fourth bar ends in a snare roll over its last beat, rising through gains
                // 0.15, 0.19, 0.23 and 0.27.
                if (bar % 4 == 3) for (var s = 12; s < 16; s++) MixInto(buf, Snare(seed + 20 + s), t0 + s * beat / 4, 0.15 + 0.04 * (s - 12));
                return;
            case Drums.March:
                MixInto(buf, Kick(), t0, 0.6);
                MixInto(buf, Kick(), t0 + 2 * beat, 0.6);
                // Positions are sixteenths: 4 and 12 fall on the second and fourth beats and are
                // accented.
                foreach (var s in new[] { 4, 6, 7, 12, 14, 15 }) MixInto(buf, Snare(seed + s), t0 + s * beat / 4, s % 4 == 0 ? 0.3 : 0.18);
                for (var e = 0; e < 8; e++) MixInto(buf, Hat(seed + 30 + e), t0 + e * beat / 2, 0.06);
                return;
        }
    }

    // Degrees count chord tones: 0, 1, 2 are the triad, 3 the root an octave up, negatives go down.
    private static int ChordNote(int[] chord, int degree)
    {
        // Floor is needed because integer division rounds toward zero, which would leave degree -1
        // with index -1. Here -1 on CMaj gives octave -1, index 2, so 67 - 12 = 55; degree 4 gives
        // 64 + 12 = 76.
        var octave = (int)Math.Floor(degree / (double)chord.Length);
        var index = degree - octave * chord.Length;
        return chord[index] + 12 * octave;
    }

    // Four bars of (start in eighths, length in eighths, chord degree).
    private static List<(int At, int Length, int Degree)>[] Phrase(Random random)
    {
        // Every start plus length stays within eight eighths, so no written note reaches into the
        // next bar's chord.
        var rhythms = new[]
        {
            new[] { (0, 2), (2, 2), (4, 3), (7, 1) },
            new[] { (0, 3), (3, 1), (4, 4) },
            new[] { (0, 1), (1, 1), (2, 2), (4, 2), (6, 2) },
            new[] { (0, 4), (4, 2), (6, 2) },
            new[] { (0, 2), (3, 1), (4, 2), (6, 1), (7, 1) },
        };
        var bars = new List<(int, int, int)>[4];
        // Kept across bars, so the line moves on from the last walked degree instead of jumping
        // back.
        var degree = 2;
        for (var b = 0; b < 4; b++)
        {
            bars[b] = new();
            var rhythm = b == 3 ? new[] { (0, 2), (2, 6) } : rhythms[random.Next(rhythms.Length)];
            foreach (var (at, len) in rhythm)
            {
                // Next excludes its upper bound, so a step is -2 to 2; at degree 5 a step of +2
                // stays at 5.
                degree = Math.Clamp(degree + random.Next(-2, 3), -1, 5);
                // The phrase's closing long note is forced to degree 3, the root an octave up, so
                // it ends at rest.
                bars[b].Add((at, len, b == 3 && at > 0 ? 3 : degree));
            }
        }
        return bars;
    }

    private static int[] C(params int[] notes) => notes;

    // Chords as MIDI triads around middle C.
    private static readonly int[] CMaj = C(60, 64, 67), Dm = C(62, 65, 69), Em = C(64, 67, 71), FMaj = C(65, 69, 72),
        GMaj = C(67, 71, 74), Am = C(57, 60, 64), BbMaj = C(58, 62, 65), DMaj = C(62, 66, 69), EMaj = C(64, 68, 71);

    /// <summary>
    /// Must stay below the chord fields: static initializers run in textual order, and placed above
    /// them the songs would capture null chords. Songs share these arrays, so treat them as
    /// read-only.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Song> All = new Dictionary<string, Song>
    {
        // The floor: easy-going, never tiring over a long session.
        ["BGM"] = new("music/floor.qoa", "Background", 100, 16, new[] { CMaj, GMaj, Am, FMaj, CMaj, FMaj, GMaj, CMaj }, Drums.Light, 1, BellMelody: true),
        // The speaker boost: the same floor, louder and faster.
        ["SpeakerBoost"] = new("music/speaker-boost.qoa", "BackgroundOther", 128, 20, new[] { FMaj, CMaj, Dm, BbMaj }, Drums.Full, 2),
        // The season end's tap game: urgent.
        ["PrestigeGameMusic"] = new("music/tap-game.qoa", "BackgroundOther", 140, 20, new[] { Dm, BbMaj, FMaj, CMaj }, Drums.Full, 3, SixteenthArp: true),
        ["FightBGM"] = new("music/fight.qoa", "MiniGamesMusic", 120, 16, new[] { Am, FMaj, Dm, EMaj }, Drums.March, 4, WithPad: false),
        ["FightDrums"] = new("music/fight-drums.qoa", "MiniGamesMusic", 120, 16, new[] { Am, Am, FMaj, EMaj }, Drums.Only, 5),
        ["PuzzleBG"] = new("music/puzzle.qoa", "MiniGamesMusic", 84, 12, new[] { FMaj, Am, BbMaj, CMaj }, Drums.None, 6, BellMelody: true),
        ["MiniOpsPopup"] = new("music/mini-games.qoa", "MiniGamesMusic", 108, 16, new[] { GMaj, Em, CMaj, DMaj }, Drums.Light, 7),
        ["CasinoMusic"] = new("music/daily-spin.qoa", "MiniGamesMusic", 132, 18, new[] { CMaj, Am, Dm, GMaj, Em, Am, FMaj, GMaj }, Drums.Full, 8, BellMelody: true),
    };
}
