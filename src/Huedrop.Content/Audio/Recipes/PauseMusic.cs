/*
 * Lays out a slow 32-beat score in which one loop over the bars writes a held chord and a drone
 * note from two parallel tables, and sparse bells, ticks and shaker are placed over them. A beat
 * lasts one second, so beats and seconds agree.
 */
namespace Huedrop.Content.Audio;

/// <summary>The arena pause loop: sparse and suspended, D at 60 BPM, 8 bars (32 s): sus chords, a drone, far bells.</summary>
internal static class PauseMusic
{
    /// <summary>
    /// No chord holds the third above its Drone note, so the harmony stays neither major nor minor:
    /// bar 0 is D, A and E over D2. Changing either table alone can break this.
    /// </summary>
    static readonly string[] Chords =
    [
        "D3 A3 E4", "E3 A3 D4", "G3 D4 A4", "E3 A3 B3", "D3 A3 E4", "E3 A3 D4", "C3 G3 D4", "E3 A3 B3",
    ];

    static readonly string[] Drone = ["D2", "A1", "G1", "E2", "D2", "A1", "C2", "A1"];

    /// <summary>The loop's song, its notes laid out.</summary>
    public static Song Song()
    {
        var song = new Song(bpm: 60, bars: 8) { Echo = new Echo(Seconds: 0.75f, Feedback: 0.5f, Damp: 0.55f) };
        var kit = new DrumKit();
        // The 1.6 s attack takes 40% of a four-second bar, so chords swell in rather than strike.
        var pad = new SynthPatch
        {
            Osc1 = Wave.Triangle, Osc2 = Wave.Saw, Osc2Mix = 0.35f, DetuneCents = 6, Cutoff = 800, KeyTrack = 0.3f,
            Amp = new(1.6f, 2f, 0.85f, 0.7f), HalfRate = true,
        };
        var sub = new SynthPatch
        {
            Osc1 = Wave.Sine, Osc2 = Wave.Triangle, Osc2Mix = 0.2f, Osc2Semis = 12, DetuneCents = 0, Cutoff = 400,
            KeyTrack = 0, Amp = new(1.2f, 2f, 0.8f, 0.7f), HalfRate = true,
        };
        var bell = new FmPatch
        {
            ModRatio = 3.5f, Index = 1.5f, IndexDecay = 0.4f, Partial2Ratio = 2.76f, Partial2Mix = 0.3f,
            Amp = new(0.002f, 1.1f, 0, 0.6f),
        };

        var p = song.Add(pad, gain: 0.4f, haas: 400);
        p.Gate = 0.85f;
        var d = song.Add(sub, gain: 0.6f);
        d.Gate = 0.8f;
        for (var bar = 0; bar < 8; bar++)
        {
            p.Chord(bar * 4, Chords[bar], beats: 4, velocity: 0.8f);
            d.Note(bar * 4, Pitch.Parse(Drone[bar]), beats: 4);
        }
        var bells = song.Add(bell, gain: 0.3f, pan: 0.35f, echoSend: 0.7f);
        // The lengths add up to 32 beats but ignore the bar lines: notes start at beats 0, 6, 7.5,
        // 12, 18, 20, 24 and 29.
        bells.Phrase(beat: 0, "A5/3 r/3 E6/1.5 D6/2.5 r/2 B5/4 r/2 A5/2 F#6/2 r/2 D6/3 r/2 E5/2 r/1");
        var t = song.Add(kit, gain: 0.18f, pan: -0.4f, echoSend: 0.4f);
        t.Hits(Drum.Tick, "x...o...x...o...|x...o...x...o.o.", fromBar: 0, toBar: 8, stepBeats: 0.25);
        var sh = song.Add(kit, gain: 0.12f, pan: 0.4f, echoSend: 0.3f);
        sh.Hits(Drum.Shaker, "........x.......", fromBar: 0, toBar: 8, stepBeats: 0.25);

        return song;
    }
}
