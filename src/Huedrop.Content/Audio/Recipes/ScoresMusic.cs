/*
 * Lays out a 48-beat score as three phrases of four bars, with a horn melody over brass chords,
 * bass, a bell arpeggio and light percussion. One loop over the bars derives the bass, brass and
 * arpeggio from the Bass and Chords tables, which must both have 12 entries. The horn lines are
 * written out by hand, so they do not follow a change of harmony. The last phrase starts at beat
 * 32, where the second horn and second crash join.
 */
namespace Huedrop.Content.Audio;

/// <summary>The high-score loop: calm and proud, E-flat major at 90 BPM, 12 bars (32 s); horns over warm brass.</summary>
internal static class ScoresMusic
{
    static readonly string[] Chords =
    [
        "Eb3 G3 Bb3", "Eb3 Ab3 C4", "D3 F3 Bb3", "Eb3 G3 C4", "Eb3 Ab3 C4", "G3 Bb3 Eb4",
        "F3 Ab3 C4", "D3 F3 Bb3", "Eb3 G3 Bb3", "Eb3 Ab3 C4", "D3 F3 Bb3", "Eb3 G3 Bb3",
    ];

    static readonly string[] Bass = ["Eb2", "Ab1", "Bb1", "C2", "Ab1", "G1", "F1", "Bb1", "Eb2", "Ab1", "Bb1", "Eb2"];

    /// <summary>
    /// Each row is one four-bar phrase of 16 beats; the second horn copies the rhythm of the third
    /// row, so change the two together.
    /// </summary>
    const string Horn =
        "G4/2 Bb4/1 Eb5/1 C5/3 Bb4/1 D5/2 F5/1 D5/1 Eb5/3 r/1 " +
        "Eb5/1 D5/1 C5/1 Eb5/1 Bb4/3 G4/1 Ab4/1 C5/1 F5/1 Eb5/1 D5/3 r/1 " +
        "Eb5/2 G5/1 F5/1 Eb5/2 C5/2 D5/1 Eb5/1 F5/2 Eb5/3 r/1";

    /// <summary>The loop's song, its notes laid out.</summary>
    public static Song Song()
    {
        var song = new Song(bpm: 90, bars: 12) { Echo = new Echo(Seconds: 0.5f, Feedback: 0.3f, Damp: 0.5f) };
        var kit = new DrumKit { TomHz = 98 };
        var brass = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Saw, Osc2Mix = 0.8f, DetuneCents = 10, Cutoff = 900, KeyTrack = 0.4f,
            FilterEnvOctaves = 0.8f, FilterDecay = 0.6f, Amp = new(0.35f, 1.5f, 0.8f, 0.45f), HalfRate = true,
        };
        var horn = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Square, Osc2Mix = 0.3f, DetuneCents = 4, Cutoff = 1100, KeyTrack = 0.5f,
            FilterEnvOctaves = 1.2f, FilterDecay = 0.25f, Resonance = 0.9f, Amp = new(0.06f, 0.5f, 0.8f, 0.25f),
            VibratoCents = 14, VibratoDelay = 0.35f, VibratoRate = 5, HalfRate = true,
        };
        var bass = new SynthPatch
        {
            Osc1 = Wave.Triangle, Osc2 = Wave.Sine, Osc2Mix = 0.6f, Osc2Semis = -12, DetuneCents = 0, Cutoff = 700,
            KeyTrack = 0, Amp = new(0.01f, 0.8f, 0.6f, 0.3f), HalfRate = true,
        };
        var bell = new FmPatch
        {
            ModRatio = 2, Index = 1.8f, IndexDecay = 0.2f, Partial2Ratio = 3, Partial2Mix = 0.25f,
            Amp = new(0.002f, 0.6f, 0, 0.3f),
        };

        var t = song.Add(kit, gain: 0.8f);
        t.Hits(Drum.Timpani, "x...............|x.......o.......", fromBar: 0, toBar: 11);
        // The two-bar pattern above stops after bar 10, part way through its cycle, so that this
        // closing figure has bar 11 to itself and no strokes double up.
        t.Hits(Drum.Timpani, "x.......o...o.o.", fromBar: 11, toBar: 12);
        var brush = song.Add(kit, gain: 0.3f, pan: 0.2f);
        brush.Hits(Drum.Snare, "........o.......", fromBar: 0, toBar: 12);
        var sh = song.Add(kit, gain: 0.3f, pan: -0.3f);
        sh.Hits(Drum.Shaker, "..-...-...-...-.", fromBar: 0, toBar: 12);
        var crash = song.Add(kit, gain: 0.3f, pan: 0.3f);
        crash.Hits(Drum.Crash, "x", fromBar: 0, toBar: 1, stepBeats: 4).Hits(Drum.Crash, "x", fromBar: 8, toBar: 9, stepBeats: 4);

        var b = song.Add(bass, gain: 0.9f);
        var p = song.Add(brass, gain: 0.35f, haas: 300);
        var arp = song.Add(bell, gain: 0.22f, pan: 0.4f, echoSend: 0.45f);
        arp.Gate = 0.6f;
        for (var bar = 0; bar < 12; bar++)
        {
            var root = Pitch.Parse(Bass[bar]);
            // The lengths 2.5, 0.5 and 1 fill the four beats, with the last note a fifth above the
            // root: Eb2, Eb2, Bb2 in bar 0.
            b.Note(bar * 4, root, beats: 2.5).Note(bar * 4 + 2.5, root, beats: 0.5, velocity: 0.7f).Note(bar * 4 + 3, root + 7, beats: 1, velocity: 0.8f);
            p.Chord(bar * 4, Chords[bar], beats: 4, velocity: 0.9f);
            var c = Pitch.Chord(Chords[bar]);
            // Eight half-beat notes from a three-note chord, one or two octaves up. Bar 0 plays
            // Eb4 G4 Bb4 G5 Bb4 G4 Eb5 Bb4.
            int[] line = [c[0] + 12, c[1] + 12, c[2] + 12, c[1] + 24, c[2] + 12, c[1] + 12, c[0] + 24, c[2] + 12];
            for (var s = 0; s < 8; s++) arp.Note(bar * 4 + s * 0.5, line[s], beats: 0.5, velocity: s % 2 == 0 ? 0.9f : 0.6f);
        }
        var h = song.Add(horn, gain: 0.6f, pan: -0.1f, echoSend: 0.25f);
        h.Phrase(beat: 0, Horn);
        // A second horn a third below on the last phrase, for the proud close.
        var h2 = song.Add(horn, gain: 0.35f, pan: 0.2f, echoSend: 0.25f);
        // The final note is a fourth below the first horn, not a third: Bb4 under Eb5 belongs to
        // the closing chord of Eb, G and Bb, while C5 would not.
        h2.Phrase(beat: 32, "C5/2 Eb5/1 D5/1 C5/2 Ab4/2 Bb4/1 C5/1 D5/2 Bb4/3 r/1");

        return song;
    }
}
