/*
 * Rebuilds a two-stem song by brute force and compares it with what Song.Render returns. Four
 * tracks cover the cases, then for each stem the test renders their notes singly, adds them into a
 * circular buffer with pan, gain and Haas delay, and gathers the echo sends apart.
 * EchoTests.ReferenceEcho adds the echo last, once the sends are complete, because it reads them
 * from the loop's end before its start.
 */
using Huedrop.Content.Audio;

namespace Huedrop.Content.Tests.Audio.Synthesis;

/// <summary>A whole song against placing every note one by one.</summary>
public class SongTests
{
    [Fact]
    public void A_song_is_every_note_placed_one_by_one_round_the_loop()
    {
        var song = new Song(240, 2, stems: 2) { Echo = new Echo(0.05f, 0.4f) };
        var lead = new SynthPatch { Amp = new(0.01f, 0.1f, 0.6f, 0.3f) };
        var pad = InstrumentTests.Voice("half");
        var kit = new DrumKit();
        // Dense parts and sparse ones, with and without a Haas delay and an echo, notes that ring past the loop's end, drums.
        var a = song.Add(lead, 0.5f, -0.4f, 0, 0.3f, haas: 120);
        for (var k = 0; k < 16; k++) a.Note(k * 0.5, 60 + k % 5, 1.5);
        var b = song.Add(pad, 0.6f, 0.3f, 0);
        b.Chord(0, "C3 E3 G3", 6).Chord(7, "D3 F3", 0.9);
        var c = song.Add(kit, 0.8f, 0, 1, 0.2f);
        c.Hits(Drum.Kick, "x...x...x..x....", 0, 2).Hits(Drum.ClosedHat, "..x.", 0, 2);
        var d = song.Add(new SynthPatch { Osc1 = Wave.Square, Amp = new(0.002f, 0.05f, 0.3f, 0.02f) }, 0.7f, 0.6f, 0, haas: 90);
        d.Note(3, 72, 0.25).Note(7.9, 74, 0.5);

        var stems = song.Render();

        var frames = song.Frames;
        // At 240 beats a minute and 48000 frames a second a beat lasts 12000 frames, so beat 7.9
        // starts at frame 94800.
        var framesPerBeat = 48000 * 60.0 / 240;
        for (var stem = 0; stem < 2; stem++)
        {
            var expected = new float[2 * frames];
            float[] sendL = new float[frames], sendR = new float[frames];
            var echo = false;
            foreach (var (track, events) in new[] { (a, a.Events.ToArray()), (b, b.Events.ToArray()), (c, c.Events.ToArray()), (d, d.Events.ToArray()) })
            {
                if (track.Stem != stem) continue;
                var (gl, gr) = Stereo.PanGains(track.Pan);
                foreach (var e in events)
                {
                    var start = (int)Math.Round(e.Beat * framesPerBeat);
                    var note = track.Instrument.Note(e.Midi, (int)Math.Round(e.Beats * framesPerBeat * track.Gate), e.Variant);
                    var g = track.Gain * e.Velocity;
                    for (var i = 0; i < note.Length; i++)
                    {
                        // The modulo folds a tail that passes the loop's end back onto its
                        // beginning.
                        expected[2 * ((start + i) % frames)] += note[i] * g * gl;
                        // Only the right side is shifted by Haas. The index stays valid because no
                        // track here has a negative delay, for which the remainder could turn
                        // negative.
                        expected[2 * ((start + track.Haas + i) % frames) + 1] += note[i] * g * gr;
                        if (track.EchoSend <= 0) continue;
                        echo = true;
                        // The sends leave Haas out on both sides, so the echo hears the right
                        // channel undelayed.
                        sendL[(start + i) % frames] += note[i] * g * gl * track.EchoSend;
                        sendR[(start + i) % frames] += note[i] * g * gr * track.EchoSend;
                    }
                }
            }
            if (echo) EchoTests.ReferenceEcho(song.Echo, sendL, sendR, expected, true);
            var worst = 0f;
            var at = 0;
            for (var i = 0; i < expected.Length; i++)
            {
                var off = MathF.Abs(stems[stem][i] - expected[i]);
                if (off > worst) (worst, at) = (off, i);
            }
            Assert.True(worst <= 1e-4f, $"stem {stem}, sample {at}: {stems[stem][at]} against {expected[at]}");
            // A near-silent reference would make the comparison above worth little.
            Assert.True(SoundFixture.Peak(expected) > 0.05f, $"stem {stem} is nearly silent");
        }
    }
}
