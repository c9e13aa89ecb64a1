namespace Huedrop.Content.Audio;

/// <summary>
/// The arena loop: driving, A minor at 150 BPM, 20 bars (32 s), as five stems of one length: a base
/// (drums, bass, power chords) and one part per player, each its own instrument and line, so the mixer
/// can bring one player's part forward.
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

    public static float[][] Render(BufferPool? pool = null)
    {
        var song = new Song(150, 20, Stems) { Echo = new Echo(0.3f, 0.3f, 0.45f) };
        const int bars = 20;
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

        // ---- base: drums, bass, power chords
        var drums = song.Add(kit, 0.95f);
        drums.Hits(Drum.Kick, "X...x...X...x...", 0, bars);
        drums.Hits(Drum.Snare, "....X.......X...", 0, bars);
        drums.Hits(Drum.Snare, "............xoxX", 7, 8);
        drums.Hits(Drum.Snare, "........-ox.xoxX", 15, 16);
        drums.Hits(Drum.Snare, "....X...xoxoXxXX", 19, 20);
        var hats = song.Add(kit, 0.4f, 0.3f);
        hats.Hits(Drum.ClosedHat, "x-o-x-o-x-o-x-o-", 0, bars);
        hats.Hits(Drum.OpenHat, "..o...o...o...o.", 8, 16);
        var crash = song.Add(kit, 0.45f, -0.3f);
        crash.Hits(Drum.Crash, "x", 0, 1, 4).Hits(Drum.Crash, "x", 8, 9, 4).Hits(Drum.Crash, "x", 16, 17, 4);
        var b = song.Add(bass, 0.8f);
        b.Gate = 0.75f;
        var pw = song.Add(power, 0.28f, 0, 0, 0, 200);
        pw.Gate = 0.6f;
        for (var bar = 0; bar < bars; bar++)
        {
            var root = Pitch.Parse(Roots[bar] + "2");
            b.Riff(bar, root, bar % 4 == 3 ? "0! 0 12 0 0! 12 10 12" : "0! 0 12 0 0! 0 12 0");
            // Root and fifth, pushed on the off-beats.
            var r = root + 12;
            foreach (var at in new[] { 0.0, 1.5, 3.0 })
                pw.Note(bar * 4 + at, r, 0.5).Note(bar * 4 + at, r + 7, 0.5);
        }

        // ---- player 0: square arpeggio in sixteenths, high and bright
        var chip = new SynthPatch
        {
            Osc1 = Wave.Pulse, PulseWidth = 0.25f, Osc2 = Wave.Square, Osc2Mix = 0.3f, Osc2Semis = 12, DetuneCents = 0,
            Cutoff = 5000, KeyTrack = 0, Amp = new(0.001f, 0.08f, 0.3f, 0.03f),
        };
        var p0 = song.Add(chip, 0.3f, -0.35f, 1, 0.3f);
        p0.Gate = 0.6f;
        for (var bar = 0; bar < bars; bar++)
        {
            var c = Pitch.Chord(Chords[bar]);
            int[] up = [c[0] + 12, c[1] + 12, c[2] + 12, c[0] + 24];
            int[] order = [0, 1, 2, 3, 2, 1, 0, 1, 2, 3, 2, 3, 1, 2, 3, 2];
            for (var s = 0; s < 16; s++) p0.Note(bar * 4 + s * 0.25, up[order[s]], 0.25, s % 4 == 0 ? 1 : 0.65f);
        }

        // ---- player 1: overdriven saw lead, the tune
        var saw = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Saw, Osc2Mix = 0.7f, DetuneCents = 14, Cutoff = 2600, KeyTrack = 0.3f,
            FilterEnvOctaves = 1, FilterDecay = 0.2f, Drive = 0.7f, Amp = new(0.01f, 0.3f, 0.85f, 0.1f),
            VibratoCents = 20, VibratoDelay = 0.2f, VibratoRate = 6,
        };
        var p1 = song.Add(saw, 0.5f, 0.1f, 2, 0.35f);
        p1.Phrase(0, Lead);

        // ---- player 2: mallet counter-line, syncopated
        var mallet = new FmPatch { ModRatio = 4, Index = 2.2f, IndexDecay = 0.05f, Partial2Ratio = 10, Partial2Mix = 0.1f, Amp = new(0.001f, 0.35f, 0, 0.1f) };
        var p2 = song.Add(mallet, 0.5f, 0.4f, 3, 0.25f);
        p2.Gate = 0.5f;
        for (var bar = 0; bar < bars; bar++)
        {
            var c = Pitch.Chord(Chords[bar]);
            (double at, int note)[] hits = [(0, c[0]), (0.75, c[2]), (1.5, c[1] + 12), (2.5, c[2]), (3, c[0] + 12), (3.5, c[1])];
            foreach (var (at, note) in hits) p2.Note(bar * 4 + at, note + 12, 0.5, at % 1 == 0 ? 1 : 0.75f);
        }

        // ---- player 3: brass stabs, syncopated chords
        var brass = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Pulse, PulseWidth = 0.4f, Osc2Mix = 0.6f, Unison = 2, DetuneCents = 16,
            Cutoff = 700, KeyTrack = 0.3f, FilterEnvOctaves = 2.2f, FilterDecay = 0.12f, Amp = new(0.008f, 0.2f, 0.4f, 0.1f), HalfRate = true,
        };
        var p3 = song.Add(brass, 0.32f, -0.1f, 4, 0, 180);
        p3.Gate = 0.7f;
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = Chords[bar];
            foreach (var at in bar % 2 == 0 ? new[] { 0.5, 1.25, 2.5, 3.5 } : new[] { 0.5, 1.25, 2.0, 3.0, 3.5 })
                p3.Chord(bar * 4 + at, chord, 0.35, at % 1 == 0.5 ? 1 : 0.8f);
        }

        return song.Render(pool);
    }
}
