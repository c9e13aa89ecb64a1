namespace Huedrop.Content.Audio;

/// <summary>
/// The arena loop: driving, A minor at 150 BPM, as five stems: a base (drums, bass, power chords) of 40 bars
/// (64 s) and one part per player of 20 bars (32 s), each its own instrument and line, so the mixer can bring
/// one player's part forward. The base's second half is a variation over the same chords (a half-time
/// breakdown that builds back, then the driving part with a busier bass and the chords on every off-beat),
/// so a level of 88 s hears 64 s before anything repeats, while the player parts go round twice above it.
/// </summary>
internal static class ArenaMusic
{
    // A: Am F C G twice; B: F G Am Am F G E E; C: Am F G E back to the top.
    static readonly string[] Roots = ["A", "F", "C", "G", "A", "F", "C", "G", "F", "G", "A", "A", "F", "G", "E", "E", "A", "F", "G", "E"];

    static readonly string[] Chords =
    [
        "A3 C4 E4", "A3 C4 F4", "G3 C4 E4", "G3 B3 D4", "A3 C4 E4", "A3 C4 F4", "G3 C4 E4", "G3 B3 D4",
        "A3 C4 F4", "G3 B3 D4", "A3 C4 E4", "A3 C4 E4", "A3 C4 F4", "G3 B3 D4", "G#3 B3 E4", "G#3 B3 E4",
        "A3 C4 E4", "A3 C4 F4", "G3 B3 D4", "G#3 B3 E4",
    ];

    /// <summary>Player 1's lead, bar by bar.</summary>
    const string Lead =
        "A4/.5 C5/.5 E5/1 D5/.5 C5/.5 B4/1 C5/1.5 A4/.5 F4/2 G4/.5 C5/.5 E5/1 G5/1 E5/1 D5/2 B4/1 G4/1 " +
        "A4/.5 C5/.5 E5/1 A5/1 G5/1 F5/1.5 E5/.5 C5/2 E5/1 G5/1 C6/1 B5/1 B5/2 G5/1 D5/1 " +
        "A5/3 G5/.5 F5/.5 G5/2 D5/1 B4/1 C5/1 E5/1 A5/2 G5/1 E5/1 C5/1 E5/1 " +
        "F5/2 A5/1 C6/1 B5/2 D6/1 B5/1 G#5/2 B5/1 E6/1 D6/1 B5/1 G#5/1 E5/1 " +
        "A5/2 E5/2 F5/2 C5/2 D5/1 G5/1 B5/1 D6/1 E6/2 B5/1 G#5/1";

    public const int Stems = 5;

    /// <summary>Player n's stem, in the order of the arena's clips; stem 0, every track's own unless told, is the base.</summary>
    static int PlayerStem(int player) => 1 + player;

    /// <summary>Bars of the player parts; the base plays twice as many.</summary>
    public const int Bars = 20;

    /// <summary>The base's song and the players' (whose stem 0 is empty: the base is a song of its own, twice as long).</summary>
    public static (Song Base, Song Players) Songs()
    {
        const int bars = Bars;
        var echo = new Echo(Seconds: 0.3f, Feedback: 0.3f, Damp: 0.45f);
        var baseSong = new Song(bpm: 150, bars: 2 * bars, stems: 1) { Echo = echo };
        var song = new Song(bpm: 150, bars: bars, stems: Stems) { Echo = echo };
        var kit = new DrumKit { KickHz = 48, KickDecay = 0.22f, SnareTone = 200 };
        var bass = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Square, Osc2Mix = 0.4f, Osc2Semis = -12, Cutoff = 380,
            KeyTrack = 0.4f, FilterEnvOctaves = 2.5f, FilterDecay = 0.09f, Resonance = 1.3f, Drive = 0.4f,
            Amp = new(0.002f, 0.2f, 0.6f, 0.04f), HalfRate = true,
        };
        var power = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Saw, Osc2Mix = 0.9f, DetuneCents = 12, Cutoff = 1400, KeyTrack = 0.2f,
            FilterEnvOctaves = 1, FilterDecay = 0.15f, Drive = 0.6f, Amp = new(0.004f, 0.3f, 0.5f, 0.08f),
        };

        // ---- base: drums, bass, power chords; the first 20 bars as they always were, then the variation
        var drums = baseSong.Add(kit, gain: 0.95f);
        var hats = baseSong.Add(kit, gain: 0.4f, pan: 0.3f);
        var crash = baseSong.Add(kit, gain: 0.45f, pan: -0.3f);
        var b = baseSong.Add(bass, gain: 0.8f);
        b.Gate = 0.75f;
        var pw = baseSong.Add(power, gain: 0.28f, haas: 200);
        pw.Gate = 0.6f;

        drums.Hits(Drum.Kick, "X...x...X...x...", fromBar: 0, toBar: bars);
        drums.Hits(Drum.Snare, "....X.......X...", fromBar: 0, toBar: bars);
        drums.Hits(Drum.Snare, "............xoxX", fromBar: 7, toBar: 8);
        drums.Hits(Drum.Snare, "........-ox.xoxX", fromBar: 15, toBar: 16);
        drums.Hits(Drum.Snare, "....X...xoxoXxXX", fromBar: 19, toBar: bars);
        hats.Hits(Drum.ClosedHat, "x-o-x-o-x-o-x-o-", fromBar: 0, toBar: bars);
        hats.Hits(Drum.OpenHat, "..o...o...o...o.", fromBar: 8, toBar: 16);
        crash.Hits(Drum.Crash, "x", fromBar: 0, toBar: 1, stepBeats: 4)
            .Hits(Drum.Crash, "x", fromBar: 8, toBar: 9, stepBeats: 4)
            .Hits(Drum.Crash, "x", fromBar: 16, toBar: 17, stepBeats: 4);
        for (var bar = 0; bar < bars; bar++)
        {
            var root = Pitch.Parse(Roots[bar] + "2");
            b.Riff(bar, root, bar % 4 == 3 ? "0! 0 12 0 0! 12 10 12" : "0! 0 12 0 0! 0 12 0");
            // Root and fifth, pushed on the off-beats.
            var r = root + 12;
            foreach (var at in new[] { 0.0, 1.5, 3.0 })
                pw.Note(bar * 4 + at, r, beats: 0.5).Note(bar * 4 + at, r + 7, beats: 0.5);
        }

        // The variation. Bars 20–27: half time, the bass in long roots, the chords held; the hats build in the last two.
        const int v = bars;
        drums.Hits(Drum.Kick, "X.........X.....", fromBar: v, toBar: v + 8);
        drums.Hits(Drum.Snare, "........X.......", fromBar: v, toBar: v + 6);
        drums.Hits(Drum.Snare, "....x...x...xoxo", fromBar: v + 6, toBar: v + 7);
        drums.Hits(Drum.Snare, "xoxoxoxoXxXxXXXX", fromBar: v + 7, toBar: v + 8);
        hats.Hits(Drum.ClosedHat, "x...x...x...x...", fromBar: v, toBar: v + 6);
        hats.Hits(Drum.ClosedHat, "x-x-x-x-x-x-x-x-", fromBar: v + 6, toBar: v + 8);
        // Bars 28–39: driving again, four on the floor, open hats on the off-beats.
        drums.Hits(Drum.Kick, "X...X...X...X...", fromBar: v + 8, toBar: 2 * bars);
        drums.Hits(Drum.Snare, "....X.......X..x", fromBar: v + 8, toBar: 2 * bars - 1);
        drums.Hits(Drum.Snare, "....X...xoxoXxXX", fromBar: 2 * bars - 1, toBar: 2 * bars);
        hats.Hits(Drum.ClosedHat, "x-o-x-o-x-o-x-o-", fromBar: v + 8, toBar: 2 * bars);
        hats.Hits(Drum.OpenHat, "..o...o...o...o.", fromBar: v + 8, toBar: 2 * bars);
        crash.Hits(Drum.Crash, "x", fromBar: v, toBar: v + 1, stepBeats: 4)
            .Hits(Drum.Crash, "x", fromBar: v + 8, toBar: v + 9, stepBeats: 4)
            .Hits(Drum.Crash, "x", fromBar: v + 16, toBar: v + 17, stepBeats: 4);
        for (var bar = 0; bar < bars; bar++)
        {
            var at = v + bar;
            var root = Pitch.Parse(Roots[bar] + "2");
            var r = root + 12;
            if (bar < 8)
            {
                b.Note(at * 4, root, beats: 3);
                if (bar % 2 == 1) b.Note(at * 4 + 3, root + 12, beats: 0.5, velocity: 0.8f).Note(at * 4 + 3.5, root + 7, beats: 0.5, velocity: 0.8f);
                pw.Note(at * 4, r, beats: 3.5).Note(at * 4, r + 7, beats: 3.5);
            }
            else
            {
                b.Riff(at, root, bar % 4 == 3 ? "0! 12 0 12 0! 12 10 7" : "0! 12 0 12 0! 0 7 12");
                foreach (var off in new[] { 0.5, 1.5, 2.5, 3.5 })
                    pw.Note(at * 4 + off, r, beats: 0.4).Note(at * 4 + off, r + 7, beats: 0.4);
            }
        }

        // ---- player 0: square arpeggio in sixteenths, high and bright
        var chip = new SynthPatch
        {
            Osc1 = Wave.Pulse, PulseWidth = 0.25f, Osc2 = Wave.Square, Osc2Mix = 0.3f, Osc2Semis = 12, DetuneCents = 0,
            Cutoff = 5000, KeyTrack = 0, Amp = new(0.001f, 0.08f, 0.3f, 0.03f),
        };
        var p0 = song.Add(chip, gain: 0.3f, pan: -0.35f, stem: PlayerStem(0), echoSend: 0.3f);
        p0.Gate = 0.6f;
        for (var bar = 0; bar < bars; bar++)
        {
            var c = Pitch.Chord(Chords[bar]);
            int[] up = [c[0] + 12, c[1] + 12, c[2] + 12, c[0] + 24];
            int[] order = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 3, 1, 2, 3, 2];
            for (var s = 0; s < 16; s++) p0.Note(bar * 4 + s * 0.25, up[order[s]], beats: 0.25, velocity: s % 4 == 0 ? 1 : 0.65f);
        }

        // ---- player 1: overdriven saw lead, the tune
        var saw = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Saw, Osc2Mix = 0.7f, DetuneCents = 14, Cutoff = 2600, KeyTrack = 0.3f,
            FilterEnvOctaves = 1, FilterDecay = 0.2f, Drive = 0.7f, Amp = new(0.01f, 0.3f, 0.85f, 0.1f),
            VibratoCents = 20, VibratoDelay = 0.2f, VibratoRate = 6,
        };
        var p1 = song.Add(saw, gain: 0.5f, pan: 0.1f, stem: PlayerStem(1), echoSend: 0.35f);
        p1.Phrase(beat: 0, Lead);

        // ---- player 2: mallet counter-line, syncopated
        var mallet = new FmPatch { ModRatio = 4, Index = 2.2f, IndexDecay = 0.05f, Partial2Ratio = 10, Partial2Mix = 0.1f, Amp = new(0.001f, 0.35f, 0, 0.1f) };
        var p2 = song.Add(mallet, gain: 0.5f, pan: 0.4f, stem: PlayerStem(2), echoSend: 0.25f);
        p2.Gate = 0.5f;
        for (var bar = 0; bar < bars; bar++)
        {
            var c = Pitch.Chord(Chords[bar]);
            (double at, int note)[] hits = [(0, c[0]), (0.75, c[2]), (1.5, c[1] + 12), (2.5, c[2]), (3, c[0] + 12), (3.5, c[1])];
            foreach (var (at, note) in hits) p2.Note(bar * 4 + at, note + 12, beats: 0.5, velocity: at % 1 == 0 ? 1 : 0.75f);
        }

        // ---- player 3: brass stabs, syncopated chords
        var brass = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Pulse, PulseWidth = 0.4f, Osc2Mix = 0.6f, Unison = 2, DetuneCents = 16,
            Cutoff = 700, KeyTrack = 0.3f, FilterEnvOctaves = 2.2f, FilterDecay = 0.12f, Amp = new(0.008f, 0.2f, 0.4f, 0.1f), HalfRate = true,
        };
        var p3 = song.Add(brass, gain: 0.32f, pan: -0.1f, stem: PlayerStem(3), haas: 180);
        p3.Gate = 0.7f;
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = Chords[bar];
            foreach (var at in bar % 2 == 0 ? new[] { 0.5, 1.25, 2.5, 3.5 } : new[] { 0.5, 1.25, 2.0, 3.0, 3.5 })
                p3.Chord(bar * 4 + at, chord, beats: 0.35, velocity: at % 1 == 0.5 ? 1 : 0.8f);
        }

        return (baseSong, song);
    }
}
