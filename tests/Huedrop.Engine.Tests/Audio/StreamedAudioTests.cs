namespace Huedrop.Engine.Tests.Audio;

/// <summary>A clip made a block at a time against the same samples kept whole.</summary>
public class StreamedAudioTests
{
    const int Rate = AudioFixture.Rate;

    /// <summary>A sound with a running state, as music has: each block continues the phase the last one left.</summary>
    sealed class Chirp(int frames) : StreamedAudio(frames)
    {
        public int Made, Seeks;

        public override long SourceBytes => 0;

        public static float Sample(long i, int ch) => 0.4f * MathF.Sin(0.0005f * i * (1 + 0.0001f * i)) + (ch == 0 ? 0.1f : -0.1f) * MathF.Cos(0.05f * i);

        protected override Cursor CreateCursor() => new Turn(this);

        sealed class Turn(Chirp s) : Cursor
        {
            long _at;

            public override void Seek(int block)
            {
                s.Seeks++;
                Next = block;
                _at = (long)block * BlockFrames;
            }

            public override void RenderNext(Span<float> dst)
            {
                s.Made++;
                for (var f = 0; f < dst.Length / 2; f++, _at++)
                {
                    dst[2 * f] = Sample(_at, 0);
                    dst[2 * f + 1] = Sample(_at, 1);
                }
                Next = Next + 1 == s.BlockCount ? 0 : Next + 1;
                if (Next == 0) _at = 0;
            }
        }
    }

    static float[] Whole(int frames)
    {
        var s = new float[2 * frames];
        for (var i = 0; i < frames; i++) (s[2 * i], s[2 * i + 1]) = (Chirp.Sample(i, 0), Chirp.Sample(i, 1));
        return s;
    }

    [Theory]
    [InlineData(1f, true, 0f, -1f)]        // straight copies, round the loop's turn
    [InlineData(1f, true, 0f, 0.3f)]       // the same, each next block made ahead
    [InlineData(1f, false, 0f, 0.9f)]      // a one-shot that ends
    [InlineData(0.73f, true, 0f, -1f)]     // resampled across block edges and the turn
    [InlineData(1.5f, false, 0f, -1f)]     // resampled to its end
    [InlineData(1f, true, 1.23457f, -1f)]  // started between two frames
    public void A_streamed_clip_plays_the_very_samples_of_the_same_clip_kept_whole(float pitch, bool loop, float start, float readAhead)
    {
        // 1.1 s: under the length that would be kept in 16 bits, so the whole clip is the float samples themselves.
        const int frames = 52_817;
        var heard = new float[2][];
        var chirp = new Chirp(frames) { ReadAhead = readAhead };
        var clips = new[] { new AudioClip("streamed", chirp), new AudioClip("whole", Whole(frames)) };
        for (var k = 0; k < 2; k++)
        {
            var f = new AudioFixture();
            var s = f.Source(clips[k]);
            (s.Pitch, s.Loop) = (pitch, loop);
            s.Play();
            s.Time = start;
            // Odd reads: block edges fall anywhere inside them.
            heard[k] = f.Render(2 * frames, block: 1_237);
        }
        Assert.True(AudioFixture.Rms(heard[1]) > 0.1f);
        Assert.Equal(heard[1], heard[0]);
        // Made ahead or when needed, no block is made twice in a turn (a one-shot's blocks once in all).
        Assert.InRange(chirp.Made, chirp.BlockCount, loop ? 2 * chirp.BlockCount + 2 : chirp.BlockCount);
    }

    [Fact]
    public void Streams_playing_together_with_different_read_ahead_points_make_their_blocks_in_different_frames()
    {
        var f = new AudioFixture();
        var streams = new[] { new Chirp(8 * StreamedAudio.BlockFrames) { ReadAhead = 0.25f }, new Chirp(8 * StreamedAudio.BlockFrames) { ReadAhead = 0.75f } };
        foreach (var s in streams)
        {
            var source = f.Source(new AudioClip("stem", s));
            source.Loop = true;
            source.Play();
        }
        var buffer = new float[2 * 800];
        var together = 0;
        for (var frame = 0; frame < 200; frame++)
        {
            var before = streams.Select(s => s.Made).ToArray();
            f.Mixer.Render(buffer);
            if (streams[0].Made > before[0] && streams[1].Made > before[1]) together++;
        }
        // Only the first frame, which needs the first block of each.
        Assert.Equal(1, together);
    }

    [Fact]
    public void Each_block_is_made_once_a_turn_even_for_two_voices_in_different_places_and_reading_allocates_nothing()
    {
        var chirp = new Chirp(10 * StreamedAudio.BlockFrames + 123);
        var clip = new AudioClip("streamed", chirp);
        var f = new AudioFixture();
        var a = f.Source(clip, name: "a");
        var b = f.Source(clip, name: "b");
        a.Loop = b.Loop = true;
        a.Play();
        b.Play();
        b.Time = 0.5f;
        a.Pitch = 1.01f;
        f.Render(chirp.Frames, block: 801);
        // Each voice went once round; neither made the other seek again.
        Assert.InRange(chirp.Made, 2 * chirp.BlockCount, 2 * chirp.BlockCount + 4);
        Assert.InRange(chirp.Seeks, 1, 2);

        var buffer = new float[2 * 801];
        Assert.Equal(0, Allocations.Quietest(() =>
        {
            for (var i = 0; i < 70; i++) f.Mixer.Render(buffer);
        }));
    }
}
