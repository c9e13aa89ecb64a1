/*
 * Lays out a 64-beat score on tracks of one Song, from per-bar harmony tables, two melody halves
 * and drum step patterns. The bass, pad and arpeggio loops read Bass and Chords by bar index, so a
 * change there reaches those parts but not the melody or bell phrases, which are written out note
 * by note and must be kept in tune by hand. The halves meet at beat 32, bar 8, where MelodyB, the
 * bell line and a second crash come in.
 */
namespace Huedrop.Content.Audio;

/// <summary>The menu loop: bright and friendly, F major at 120 BPM, 16 bars (32 s).</summary>
internal static class MenuMusic
{
    /// <summary>
    /// Every entry needs at least three notes, since the arpeggio reads indices 0 to 2. The voices
    /// stay between D3 and C4, and Bass supplies the root, so E3 G3 C4 is heard over E2 in bar 1
    /// and over C2 in bar 5.
    /// </summary>
    static readonly string[] Chords =
    [
        "F3 A3 C4", "E3 G3 C4", "D3 F3 A3", "D3 F3 Bb3", "F3 A3 C4", "E3 G3 C4", "D3 F3 Bb3", "E3 G3 C4",
        "F3 A3 C4", "E3 G3 C4", "D3 F3 A3", "D3 F3 Bb3", "D3 G3 Bb3", "E3 G3 C4", "F3 A3 C4", "E3 G3 C4",
    ];

    static readonly string[] Bass = ["F2", "E2", "D2", "Bb1", "F2", "C2", "Bb1", "C2", "F2", "E2", "D2", "Bb1", "G1", "C2", "F2", "C2"];

    /// <summary>
    /// Eight bars, 32 beats with the rests counted. MelodyB is placed at beat 32, so a longer
    /// phrase here would overlap it.
    /// </summary>
    const string MelodyA =
        "C5/1.5 A4/.5 C5/1 F5/1 E5/1.5 D5/.5 C5/2 D5/1 F5/1 E5/.5 D5/.5 C5/1 D5/3 r/1 " +
        "C5/1.5 A4/.5 C5/1 F5/1 G5/1.5 F5/.5 E5/1 C5/1 D5/1 F5/1 A5/1 G5/1 G5/3 r/1";

    const string MelodyB =
        "A5/1 G5/.5 F5/.5 C5/1 F5/1 G5/1 E5/1 C5/2 F5/1 E5/.5 D5/.5 A4/1 D5/1 F5/1.5 E5/.5 D5/2 " +
        "D5/1 Bb4/1 D5/1 G5/1 E5/1 G5/1 C6/2 A5/1.5 G5/.5 F5/1 C5/1 E5/1 D5/1 C5/1 r/1";

    /// <summary>The loop's song, its notes laid out.</summary>
    public static Song Song()
    {
        // The echo of 0.375 s is three quarters of a 0.5 s beat, so repeats fall on the
        // sixteenth-note grid of the arpeggio.
        var song = new Song(bpm: 120, bars: 16) { Echo = new Echo(Seconds: 0.375f, Feedback: 0.32f, Damp: 0.4f) };
        var kit = new DrumKit { KickHz = 52, KickDecay = 0.28f };
        var bass = new SynthPatch
        {
            Osc1 = Wave.Square, Osc2 = Wave.Saw, Osc2Mix = 0.3f, SubMix = 0.7f, Cutoff = 520, KeyTrack = 0.3f,
            FilterEnvOctaves = 2.2f, FilterDecay = 0.1f, Resonance = 1.1f, Amp = new(0.003f, 0.25f, 0.55f, 0.05f), HalfRate = true,
        };
        var pad = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Triangle, Osc2Mix = 0.7f, Osc2Semis = 12, DetuneCents = 9, Cutoff = 1300,
            KeyTrack = 0.2f, Amp = new(0.3f, 1.2f, 0.75f, 0.4f), HalfRate = true,
        };
        var pluck = new SynthPatch
        {
            Osc1 = Wave.Pulse, PulseWidth = 0.3f, Cutoff = 800, KeyTrack = 0.6f, FilterEnvOctaves = 3, FilterDecay = 0.07f,
            Amp = new(0.002f, 0.16f, 0, 0.08f),
        };
        var lead = new SynthPatch
        {
            Osc1 = Wave.Triangle, Osc2 = Wave.Sine, Osc2Mix = 0.45f, Osc2Semis = 12, DetuneCents = 0, NoiseMix = 0.04f,
            Cutoff = 4800, KeyTrack = 0, Amp = new(0.025f, 0.4f, 0.8f, 0.12f), VibratoCents = 16, VibratoDelay = 0.18f,
        };
        var glock = new FmPatch { ModRatio = 3.5f, Index = 1.4f, IndexDecay = 0.08f, Amp = new(0.001f, 0.7f, 0, 0.4f) };

        var drums = song.Add(kit, gain: 0.9f);
        // The bar mark splits a two-bar pattern, so the extra kick comes in every second bar.
        drums.Hits(Drum.Kick, "X.......x.......|X.......x..x....", fromBar: 0, toBar: 16);
        drums.Hits(Drum.Clap, "....x.......x...", fromBar: 0, toBar: 16);
        drums.Hits(Drum.Snare, "..............-x", fromBar: 7, toBar: 8);
        // The busier of two snare fills: bar 7 leads into the second half, bar 15 back to the
        // start of the loop.
        drums.Hits(Drum.Snare, "..........-.x-xx", fromBar: 15, toBar: 16);
        var hats = song.Add(kit, gain: 0.45f, pan: 0.25f);
        hats.Hits(Drum.ClosedHat, "x.o.x.o.x.o.x.o.", fromBar: 0, toBar: 16);
        hats.Hits(Drum.OpenHat, "..............o.", fromBar: 3, toBar: 4);
        hats.Hits(Drum.OpenHat, "..............o.", fromBar: 11, toBar: 12);
        var shaker = song.Add(kit, gain: 0.35f, pan: -0.3f);
        shaker.Hits(Drum.Shaker, ".-.-.-.-.-.-.-.-", fromBar: 0, toBar: 16);
        var crash = song.Add(kit, gain: 0.4f, pan: -0.2f);
        // A step of four beats makes the single x fill its bar, giving one crash at the head of
        // each half.
        crash.Hits(Drum.Crash, "x", fromBar: 0, toBar: 1, stepBeats: 4).Hits(Drum.Crash, "x", fromBar: 8, toBar: 9, stepBeats: 4);

        var b = song.Add(bass, gain: 0.8f);
        b.Gate = 0.7f;
        for (var bar = 0; bar < 16; bar++)
            b.Riff(bar, Pitch.Parse(Bass[bar]), bar % 4 == 3 ? "0! . 0 12 . 12 7 5" : "0! . 0 12 . 0 7 12");

        var p = song.Add(pad, gain: 0.32f, haas: 240);
        var a = song.Add(pluck, gain: 0.28f, pan: 0.35f, echoSend: 0.35f);
        for (var bar = 0; bar < 16; bar++)
        {
            p.Chord(bar * 4, Chords[bar], beats: 4, velocity: 0.9f);
            var c = Pitch.Chord(Chords[bar]);
            // The chord an octave up plus its lowest note two octaves up. Bar 0 gives F4 A4 C5 F5,
            // and the order below plays them as F4 A4 C5 F5 C5 A4 C5 F5, then a varied second
            // half.
            int[] up = [c[0] + 12, c[1] + 12, c[2] + 12, c[0] + 24];
            int[] order = [0, 1, 2, 3, 2, 1, 2, 3, 0, 1, 2, 3, 2, 3, 1, 2];
            for (var s = 0; s < 16; s++) a.Note(bar * 4 + s * 0.25, up[order[s]], beats: 0.25, velocity: s % 4 == 0 ? 1f : 0.7f);
        }

        var l = song.Add(lead, gain: 0.55f, pan: -0.15f, echoSend: 0.3f);
        l.Phrase(beat: 0, MelodyA);
        l.Phrase(beat: 32, MelodyB);
        var g = song.Add(glock, gain: 0.3f, pan: 0.4f, echoSend: 0.4f);
        g.Gate = 0.5f;
        g.Phrase(beat: 32, "r/3 C6/1 r/3 E6/1 r/3 F6/1 r/3 A6/.5 G6/.5 r/3 D6/1 r/3 G6/1 r/3 A6/1 r/2 G6/1 E6/1");

        return song;
    }
}
