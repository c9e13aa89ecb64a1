/*
 * Holds the synthesiser's quick routes to slow, simple calculations of the same sound. Voice
 * supplies instruments to the note tests and the song test, and ReferenceEcho supplies the
 * expected echo to the echo test and the song test, so a change to either helper reaches more than
 * one test. The tests run from small to large: single notes, half-rate mixing, the echo by itself,
 * then a song that combines them. Notes in a batch must match exactly, while the other comparisons
 * allow a small rounding error.
 */
using Huedrop.Content.Audio;

namespace Huedrop.Content.Tests.Audio;

/// <summary>
/// The fast paths of the synthesiser against plain references: notes rendered side by side against each
/// alone, half-rate notes doubled while mixed against doubled first, the echo against a sample-by-sample
/// delay, and a whole song against placing every note one by one.
/// </summary>
public class SynthesisTests
{
    /// <summary>
    /// Each call returns a new instrument, and any name but the three listed gives the drum kit.
    /// The half-rate test casts "half" to SynthPatch, so that case must keep its type.
    /// </summary>
    static Instrument Voice(string name) => name switch
    {
        "saw" => new SynthPatch
        {
            Osc1 = Wave.Saw, Osc2 = Wave.Pulse, Osc2Mix = 0.5f, Unison = 3, NoiseMix = 0.1f, SubMix = 0.3f, Drive = 0.5f,
            FilterEnvOctaves = 2, VibratoCents = 20, VibratoDelay = 0.05f, PitchDropSemis = 3, Amp = new(0.01f, 0.1f, 0.5f, 0.05f),
        },
        "half" => new SynthPatch { Osc1 = Wave.Triangle, Osc2 = Wave.Square, Osc2Mix = 0.4f, Filter = FilterMode.Band, HalfRate = true, Amp = new(0.05f, 0.2f, 0.6f, 0.1f) },
        "fm" => new FmPatch { ModRatio = 3.5f, Index = 1.5f, IndexDecay = 0.1f, Partial2Mix = 0.3f, IndexSustain = 0.2f, Amp = new(0.002f, 0.2f, 0, 0.1f) },
        _ => new DrumKit(),
    };

    [Theory]
    [InlineData("saw")]
    [InlineData("half")]
    [InlineData("fm")]
    public void Notes_rendered_side_by_side_match_each_rendered_alone(string name)
    {
        var instrument = Voice(name);
        // Eleven notes of different pitches and lengths: a full group of eight and a partial one.
        var notes = Enumerable.Range(0, 11).Select(i => (midi: 40 + 3 * i, hold: 2000 + 1500 * (i % 4), variant: i % 3)).ToArray();
        // Each job gets a buffer of the length the instrument itself reports for that pitch and
        // hold, so release tails are compared as well.
        var jobs = notes.Select(n => instrument.Job(n.midi, n.hold, n.variant, new float[instrument.Frames(n.midi, n.hold)], 0)).ToArray();
        instrument.Render(jobs);
        for (var i = 0; i < notes.Length; i++)
        {
            var alone = new float[jobs[i].Length];
            // The lone note comes from a fresh instrument, so nothing the batch left behind can
            // hide a difference.
            var single = Voice(name);
            single.Render(single.Job(notes[i].midi, notes[i].hold, notes[i].variant, alone, 0));
            // Equality is exact: grouping notes may not change even the last bit of a sample.
            Assert.True(alone.AsSpan().SequenceEqual(jobs[i].Buffer), $"{name} note {i} (midi {notes[i].midi}) differs from the same note rendered alone");
            Assert.Contains(alone, x => x != 0);
        }
    }

    /// <summary>
    /// An odd first starts the mix between two half-rate samples, and int.MaxValue runs it to the
    /// note's end, where interpolation has no following sample to lean on.
    /// </summary>
    [Theory]
    [InlineData(0, 64)]
    [InlineData(1, 64)]
    [InlineData(7, 33)]
    [InlineData(0, int.MaxValue)]
    [InlineData(3, int.MaxValue)]
    public void A_half_rate_note_mixed_from_any_sample_matches_the_note_doubled_first(int first, int count)
    {
        var voice = (SynthPatch)Voice("half");
        var full = voice.Note(48, 3000);
        var half = new float[full.Length / 2];
        // Renders the same note at half the rate, into half as many samples as the full-rate note
        // has.
        voice.Render(voice.Job(48, 3000, 0, half, 0, half: true));
        count = Math.Min(count, full.Length - first);

        // The buffer starts at 0.25 so that overwriting would show: a note sample of 0.2 at gain
        // 0.7 must leave 0.25 + 0.14 = 0.39.
        var mixed = Enumerable.Repeat(0.25f, count).ToArray();
        Stereo.MulAddDoubled(mixed, half, first, 0.7f);
        for (var i = 0; i < count; i++)
            Assert.True(MathF.Abs(mixed[i] - (0.25f + 0.7f * full[first + i])) <= 1e-6f, $"sample {first + i}: {mixed[i]} against {0.25f + 0.7f * full[first + i]}");
    }

    /// <summary>The damped delay one sample at a time, as plainly as it can be written.</summary>
    static void ReferenceEcho(Echo e, float[] sendL, float[] sendR, float[] dst, bool loop)
    {
        var frames = sendL.Length;
        // A delay is at least one frame, since an empty line could not be indexed. A time of
        // 0.0213 seconds gives 1022 frames, the fraction being dropped.
        var d = Math.Max(1, (int)(e.Seconds * 48000));
        float[] lineL = new float[d], lineR = new float[d];
        var fb = Math.Clamp(e.Feedback, 0, 0.95f);
        // With a damp of 0 keep is 1 and the filter passes its input through; a higher damp makes
        // it follow more slowly.
        var keep = 1 - Math.Clamp(e.Damp, 0, 0.99f);
        float lpL = 0, lpR = 0;
        var w = 0;
        // Counts the trips round the line until feedback falls to a thousandth, and one more.
        // Feedback of 0.4 needs 7.5, rounded up to 8, so 9.
        var turns = fb > 0 ? (int)MathF.Ceiling(MathF.Log(0.001f) / MathF.Log(fb)) + 1 : 1;
        // Multiplies as long to avoid overflow and warms up over at most one loop. Nine turns of
        // 2400 frames in a 96000-frame loop start at frame 74400; fifteen turns of 1022 exceed
        // 9001 frames, so that warm-up starts at 0.
        var from = loop ? frames - (int)Math.Min(frames, (long)turns * d) : 0;
        for (var pass = loop ? 0 : 1; pass < 2; pass++)
            for (var f = pass == 1 ? 0 : from; f < frames; f++)
            {
                // The line is read before it is written at the same place, which makes the delay
                // exactly d frames.
                float outL = lineL[w], outR = lineR[w];
                lpL += keep * (outL - lpL);
                lpR += keep * (outR - lpR);
                if (e.PingPong)
                {
                    // Ping-pong feeds both sends, averaged, into the left line; each line then
                    // feeds the other, so echoes alternate sides beginning on the left.
                    lineL[w] = (sendL[f] + sendR[f]) * 0.5f + lpR * fb;
                    lineR[w] = lpL * fb;
                }
                else
                {
                    lineL[w] = sendL[f] + lpL * fb;
                    lineR[w] = sendR[f] + lpR * fb;
                }
                if (++w == d) w = 0;
                if (pass == 1)
                {
                    dst[2 * f] += outL;
                    dst[2 * f + 1] += outR;
                }
            }
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void The_echo_matches_a_delay_run_sample_by_sample(bool pingPong, bool loop)
    {
        var echo = new Echo(0.0213f, 0.6f, 0.45f, pingPong);
        var frames = 9001;
        var noise = new Noise(5);
        // Sparse clicks on each side, and one near the end whose echoes wrap round in a loop.
        float[] l = new float[frames], r = new float[frames];
        for (var f = 0; f < frames; f += 731) l[f] = noise.Next();
        for (var f = 300; f < frames; f += 977) r[f] = noise.Next();
        // Placed at frame 8981, its first echo is due 1022 frames later, at 10003, which a loop
        // folds to frame 1002.
        l[frames - 20] = 1;

        var expected = new float[2 * frames];
        ReferenceEcho(echo, l, r, expected, loop);
        var split = new float[2 * frames];
        echo.Apply(l, r, split, frames, 48000, loop);
        // In place: a stereo buffer whose own echoes, sent at one half, land back in it.
        var stereo = new float[2 * frames];
        for (var f = 0; f < frames; f++) (stereo[2 * f], stereo[2 * f + 1]) = (2 * l[f], 2 * r[f]);
        echo.ApplyInPlace(stereo, 0.5f, 48000, loop);

        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(split[i] - expected[i]) <= 1e-5f, $"sample {i}: {split[i]} against {expected[i]}");
            // Even indices are left and odd ones right; the dry sample is taken off so that only
            // the echo is compared.
            var dry = i % 2 == 0 ? 2 * l[i / 2] : 2 * r[i / 2];
            Assert.True(MathF.Abs(stereo[i] - dry - expected[i]) <= 1e-5f, $"in place, sample {i}: {stereo[i] - dry} against {expected[i]}");
        }
        Assert.Contains(expected, x => x != 0);
    }

    [Fact]
    public void A_song_is_every_note_placed_one_by_one_round_the_loop()
    {
        var song = new Song(240, 2, stems: 2) { Echo = new Echo(0.05f, 0.4f) };
        var lead = new SynthPatch { Amp = new(0.01f, 0.1f, 0.6f, 0.3f) };
        var pad = Voice("half");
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
        var framesPerBeat = 48000 * 60.0 / 240;
        for (var stem = 0; stem < 2; stem++)
        {
            var expected = new float[2 * frames];
            float[] sendL = new float[frames], sendR = new float[frames];
            var echo = false;
            foreach (var (track, events) in new[] { (a, a.Events.ToArray()), (b, b.Events.ToArray()), (c, c.Events.ToArray()), (d, d.Events.ToArray()) })
            {
                // Each stem is rebuilt separately, with only its own tracks and echo sends.
                if (track.Stem != stem) continue;
                var (gl, gr) = Stereo.PanGains(track.Pan);
                foreach (var e in events)
                {
                    var start = (int)Math.Round(e.Beat * framesPerBeat);
                    // The hold is the written length in frames shortened or stretched by the
                    // track's gate; the note's own array may run longer with its release.
                    var note = track.Instrument.Note(e.Midi, (int)Math.Round(e.Beats * framesPerBeat * track.Gate), e.Variant);
                    var g = track.Gain * e.Velocity;
                    for (var i = 0; i < note.Length; i++)
                    {
                        expected[2 * ((start + i) % frames)] += note[i] * g * gl;
                        // The right side starts Haas frames late, 120 on the first track, and
                        // wraps on its own account.
                        expected[2 * ((start + track.Haas + i) % frames) + 1] += note[i] * g * gr;
                        if (track.EchoSend <= 0) continue;
                        echo = true;
                        // Sends are taken after gain and pan but without the Haas shift.
                        sendL[(start + i) % frames] += note[i] * g * gl * track.EchoSend;
                        sendR[(start + i) % frames] += note[i] * g * gr * track.EchoSend;
                    }
                }
            }
            // The echo must wait until every note is in, since its warm-up reads the end of the
            // loop first.
            if (echo) ReferenceEcho(song.Echo, sendL, sendR, expected, true);
            var worst = 0f;
            var at = 0;
            for (var i = 0; i < expected.Length; i++)
            {
                var off = MathF.Abs(stems[stem][i] - expected[i]);
                // Keeps the largest error and its interleaved index, so a failure names the worst
                // sample instead of the first.
                if (off > worst) (worst, at) = (off, i);
            }
            Assert.True(worst <= 1e-4f, $"stem {stem}, sample {at}: {stems[stem][at]} against {expected[at]}");
            Assert.True(SoundFixture.Peak(expected) > 0.05f, $"stem {stem} is nearly silent");
        }
    }
}
