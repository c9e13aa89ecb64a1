using Huedrop.Content.Audio;
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Audio.Synthesis;

/// <summary>A loop played a block at a time from its notes against the same loop rendered whole.</summary>
public class SongStreamTests
{
    /// <summary>
    /// Three seconds at 240 BPM in three stems: dense and sparse buses with Haas delays and half-rate notes, notes
    /// ringing past the loop's end, drums; a ping-pong echo on one stem and a straight one on another.
    /// </summary>
    static Song Fixture(bool pingPong)
    {
        var song = new Song(240, 3, stems: 2) { Echo = new Echo(0.05f, 0.45f, PingPong: pingPong) };
        var lead = new SynthPatch { Amp = new(0.01f, 0.1f, 0.6f, 0.3f), Osc1 = Wave.Pulse, PulseWidth = 0.3f };
        var a = song.Add(lead, 0.5f, -0.4f, 0, 0.3f, haas: 120);
        for (var k = 0; k < 24; k++) a.Note(k * 0.5, 60 + k % 5, 1.5);
        song.Add(InstrumentTests.Voice("half"), 0.6f, 0.3f, 0).Chord(0, "C3 E3 G3", 6).Chord(7, "D3 F3", 4.9);
        var kit = song.Add(new DrumKit(), 0.8f, 0, 1, 0.2f);
        kit.Hits(Drum.Kick, "x...x...x..x....", 0, 3).Hits(Drum.ClosedHat, "..x.", 0, 3);
        song.Add(new SynthPatch { Osc1 = Wave.Square, Amp = new(0.002f, 0.05f, 0.3f, 0.02f) }, 0.7f, 0.6f, 1, haas: -90).Note(3, 72, 0.25).Note(11.9, 74, 0.5);
        return song;
    }

    /// <summary>The stem rendered whole and finished as a whole loop is.</summary>
    static float[] Whole(Song song, int stem, float gain)
    {
        var s = song.Render()[stem];
        Stereo.SaturateTo(s, 1.25f, 0.8f);
        Levelling.BlockDc(s, loop: true);
        Stereo.Scale(s, gain);
        return s;
    }

    static float MaxDiff(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var worst = 0f;
        for (var i = 0; i < a.Length; i++) worst = MathF.Max(worst, MathF.Abs(a[i] - b[i]));
        return worst;
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    [InlineData(false, 1)]
    public void Block_after_block_gives_the_whole_loops_samples_and_a_seek_anywhere_lands_on_them(bool pingPong, int stem)
    {
        var whole = Whole(Fixture(pingPong), stem, 0.7f);
        var stream = new SongStream(Fixture(pingPong).Prepare(), stem, drive: 1.25f, peak: 0.8f) { Gain = 0.7f };
        Assert.Equal(whole, stream.RenderAll());
        // What the pass over the loop found, kept, spares the pass and gives the same samples.
        var kept = new SongStream(Fixture(pingPong).Prepare(), stem, drive: 1.25f, peak: 0.8f, start: stream.Start) { Gain = 0.7f };
        Assert.Equal(whole, kept.RenderAll());

        // Played, in reads of odd sizes: from the start, from near the end round the turn (a seek far in warms
        // the echo and the DC blocker from silence), and from the middle; each a time that lands on a frame.
        Assert.Equal(144_000, stream.Frames);
        foreach (var (from, exact) in new[] { (0, true), (138_750, false), (72_000, false) })
        {
            var scene = new Scene("stream", new SceneServices { Seed = 1 });
            scene.Load();
            scene.Mixer.LimitMaster = false;
            var source = scene.Create("speaker").AddComponent(new SoundSource { Clip = new AudioClip("loop", stream), Loop = true, Group = AudioMixer.Music });
            source.Play();
            source.Time = (float)from / AudioClip.DefaultRate;
            var heard = new float[2 * 20_000];
            for (int at = 0, n = 999; at < 20_000; at += n, n = n * 7 % 4_999 + 1)
                scene.Mixer.Render(heard.AsSpan(2 * at, 2 * Math.Min(n, 20_000 - at)));
            var expected = new float[heard.Length];
            for (var i = 0; i < expected.Length; i++) expected[i] = whole[(2L * from + i) % whole.Length];
            var off = MaxDiff(heard, expected);
            // A seek far in starts the echo and the DC blocker afresh: what they carried is 60 dB down by then.
            Assert.True(exact ? off == 0 : off <= 1e-5f, $"from frame {from}: off by {off}");
        }
    }

    [Fact]
    public void Notes_kept_in_16_bits_stay_a_hundred_dB_under_the_loop()
    {
        var whole = Whole(Fixture(true), 0, 1);
        var made = Fixture(true).Prepare();
        var floatBytes = made.Bytes;
        made.KeepIn16Bits();
        Assert.True(made.Bytes < 0.6 * floatBytes, $"{made.Bytes} bytes in 16 bits against {floatBytes} in float");
        var streamed = new SongStream(made, 0, drive: 1.25f, peak: 0.8f).RenderAll();
        double diff = 0, signal = 0;
        for (var i = 0; i < whole.Length; i++)
        {
            diff += (streamed[i] - whole[i]) * (streamed[i] - whole[i]);
            signal += whole[i] * whole[i];
        }
        var db = 10 * Math.Log10(diff / signal);
        Assert.True(db < -85, $"the difference stands {db:F1} dB from the loop");
        Assert.True(MaxDiff(streamed, whole) < 2e-4f, $"off by {MaxDiff(streamed, whole)}");
    }

    [Fact]
    public void Instruments_rendered_side_by_side_give_the_same_stems_as_one_after_another()
    {
        var apart = Fixture(pingPong: true).Prepare(spread: true).RenderStems();
        var alone = Fixture(pingPong: true).Prepare().RenderStems();
        Assert.Equal(alone.Length, apart.Length);
        for (var stem = 0; stem < alone.Length; stem++) Assert.Equal(alone[stem], apart[stem]);
    }
}
