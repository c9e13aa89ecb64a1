/*
 * Builds a Song score from tables of note names and step patterns; the notes are only placed here,
 * not rendered. Chords and Bass hold one entry per bar and are read with the same bar index, so
 * both must cover all 16 bars, while the tune and the bell line are phrases placed once by beat.
 * Song() creates the echo and instruments, adds tracks with their own gain, pan and echo send,
 * then writes notes into them. With four beats to a bar the loop spans beats 0 to 64.
 */
namespace Huedrop.Content.Audio;

/// <summary>The classic-mode loop: playful and focused, G major at 125 BPM, 16 bars (30.72 s), on a steady pulse.</summary>
internal static class ClassicMusic
{
    /// <summary>
    /// The voices stay between F#3 and E4, so the harmony changes by small steps. The root need not
    /// be the lowest note: in bar 2, G3 C4 E4 sits over the C2 in Bass.
    /// </summary>
    static readonly string[] Chords =
    [
        "G3 B3 D4", "G3 B3 E4", "G3 C4 E4", "F#3 A3 D4", "G3 B3 D4", "G3 B3 E4", "A3 C4 E4", "F#3 A3 D4",
        "G3 C4 E4", "F#3 A3 D4", "F#3 B3 D4", "G3 B3 E4", "G3 C4 E4", "F#3 A3 D4", "G3 B3 D4", "F#3 A3 D4",
    ];

    static readonly string[] Bass = ["G2", "E2", "C2", "D2", "G2", "E2", "A2", "D2", "C2", "D2", "B1", "E2", "C2", "D2", "G2", "D2"];

    /// <summary>
    /// Each row is two bars, eight beats, and the eight rows add up to 64. A changed length must be
    /// made up within its bar, or the tune slips against the chords from there on.
    /// </summary>
    const string Tune =
        "G5/.5 r/.5 B5/.5 D6/.5 B5/.5 r/.5 G5/1 E5/.5 r/.5 G5/.5 B5/.5 A5/.5 G5/.5 E5/1 " +
        "E5/.5 G5/.5 C6/1 B5/.5 A5/.5 G5/1 F#5/.5 A5/.5 D6/1 C6/.5 A5/.5 F#5/1 " +
        "G5/.5 r/.5 B5/.5 D6/.5 G6/1 D6/1 E6/.5 D6/.5 B5/.5 G5/.5 E5/1 G5/1 " +
        "A5/.5 C6/.5 E6/.5 C6/.5 A5/1 E5/1 F#5/.5 G5/.5 A5/.5 B5/.5 C6/1 A5/1 " +
        "G5/1 E5/.5 G5/.5 C6/1 G5/1 A5/1 F#5/.5 A5/.5 D6/1 A5/1 " +
        "B5/.5 A5/.5 F#5/.5 D5/.5 B4/1 D5/1 E5/.5 F#5/.5 G5/.5 A5/.5 B5/2 " +
        "C6/.5 B5/.5 A5/.5 G5/.5 E5/1 G5/1 A5/.5 G5/.5 F#5/.5 E5/.5 D5/1 F#5/1 " +
        "G5/.5 B5/.5 D6/.5 G6/.5 D6/1 B5/1 A5/.5 B5/.5 A5/.5 F#5/.5 D5/2";

    /// <summary>The loop's song, its notes laid out.</summary>
    public static Song Song()
    {
        // A beat lasts 0.48 s at 125 BPM, so the 0.36 s echo falls three quarters of a beat late;
        // a new tempo needs a new echo time.
        var song = new Song(bpm: 125, bars: 16) { Echo = new Echo(Seconds: 0.36f, Feedback: 0.28f, Damp: 0.45f) };
        var kit = new DrumKit { KickHz = 55, KickDecay = 0.2f };
        var bass = new SynthPatch
        {
            Osc1 = Wave.Triangle, Osc2 = Wave.Square, Osc2Mix = 0.35f, SubMix = 0.4f, DetuneCents = 0, Cutoff = 700,
            KeyTrack = 0.3f, FilterEnvOctaves = 1.5f, FilterDecay = 0.06f, Amp = new(0.002f, 0.12f, 0.3f, 0.04f), HalfRate = true,
        };
        var marimba = new FmPatch { ModRatio = 4, Index = 1.6f, IndexDecay = 0.03f, Amp = new(0.001f, 0.3f, 0, 0.15f) };
        var pizz = new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Triangle, Osc2Mix = 0.5f, Cutoff = 900, KeyTrack = 0.5f, FilterEnvOctaves = 2,
            FilterDecay = 0.05f, Amp = new(0.002f, 0.12f, 0, 0.06f),
        };
        var organ = new SynthPatch
        {
            Osc1 = Wave.Sine, Osc2 = Wave.Sine, Osc2Mix = 0.5f, Osc2Semis = 12, DetuneCents = 3, SubMix = 0.3f,
            Cutoff = 3000, KeyTrack = 0, Amp = new(0.05f, 0.5f, 0.9f, 0.2f), HalfRate = true,
        };
        var glock = new FmPatch { ModRatio = 3.5f, Index = 1.2f, IndexDecay = 0.06f, Amp = new(0.001f, 0.6f, 0, 0.3f) };

        var drums = song.Add(kit, gain: 0.8f);
        drums.Hits(Drum.Kick, "x...x...x...x...", fromBar: 0, toBar: 16);
        drums.Hits(Drum.Rim, "....x.......x..-", fromBar: 0, toBar: 16);
        drums.Hits(Drum.Clap, "............x...", fromBar: 4, toBar: 8).Hits(Drum.Clap, "............x...", fromBar: 12, toBar: 16);
        var hats = song.Add(kit, gain: 0.35f, pan: 0.3f);
        hats.Hits(Drum.ClosedHat, "..x...x...x...x.", fromBar: 0, toBar: 16);
        var sh = song.Add(kit, gain: 0.25f, pan: -0.35f);
        sh.Hits(Drum.Shaker, "-.-.-.-.-.-.-.-.", fromBar: 8, toBar: 16);

        var b = song.Add(bass, gain: 0.8f);
        b.Gate = 0.5f;
        var pz = song.Add(pizz, gain: 0.25f, pan: -0.3f, echoSend: 0.3f);
        pz.Gate = 0.4f;
        var o = song.Add(organ, gain: 0.16f, haas: 300);
        for (var bar = 0; bar < 16; bar++)
        {
            // Every fourth bar ends 7 and 5 semitones above the root: in bar 15, D2 leads through
            // A2 to G2, the root the loop restarts on.
            b.Riff(bar, Pitch.Parse(Bass[bar]), bar % 4 == 3 ? "0! 12 0 12 0! 12 7 5" : "0! 12 0 12 0! 12 0 12");
            var c = Pitch.Chord(Chords[bar]);
            // Off-beat chord plucks keep the pulse light.
            foreach (var at in new[] { 0.5, 1.5, 2.5, 3.5 })
                foreach (var n in c) pz.Note(bar * 4 + at, n + 12, beats: 0.5, velocity: 0.8f);
            o.Chord(bar * 4, Chords[bar], beats: 4, velocity: 0.7f);
        }
        var m = song.Add(marimba, gain: 0.7f, pan: 0.1f, echoSend: 0.25f);
        m.Gate = 0.6f;
        m.Phrase(beat: 0, Tune);
        var g = song.Add(glock, gain: 0.22f, pan: 0.4f, echoSend: 0.45f);
        g.Gate = 0.5f;
        // Enters at bar 8 with the shaker; its eight bars of four beats end exactly on beat 64.
        g.Phrase(beat: 32, "r/3.5 G6/.5 r/3.5 A6/.5 r/3.5 B6/.5 r/3 E7/1 r/3.5 C7/.5 r/3.5 D7/.5 r/3 G7/1 r/2 F#7/2");

        return song;
    }
}
