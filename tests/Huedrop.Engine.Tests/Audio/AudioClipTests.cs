/*
 * Checks how an AudioClip stores its samples and how a clip whose sound arrives later behaves when
 * played. Where a test needs a reference, it renders that through a second AudioFixture, so the
 * two mixers share no state. A pending clip is settled once, by Publish or PublishSilence, and the
 * second class covers both ways and the refusals.
 */
namespace Huedrop.Engine.Tests.Audio;

public class AudioClipTests
{
    const int Rate = AudioFixture.Rate;

    [Theory]
    [InlineData(1f, 0.9f, 4)]    // a short sound stays float, exactly as made
    [InlineData(6f, 0.9f, 2)]    // a long one (music) is kept in 16 bits
    [InlineData(6f, 1.7f, 2)]    // louder than full scale: scaled to its own peak, not clipped
    public void A_long_clip_is_kept_in_half_the_memory_and_plays_within_a_16_bit_step(float seconds, float amplitude, int bytesPerSample)
    {
        var clip = AudioFixture.Sine(441, seconds, amplitude);
        Assert.Equal(bytesPerSample * 2L * clip.Frames, clip.SampleBytes);
        var made = new float[2 * clip.Frames];
        // Same expression in the same order as AudioFixture.Sine, so the float case can demand a
        // difference of exactly zero.
        for (var i = 0; i < clip.Frames; i++) made[2 * i] = made[2 * i + 1] = amplitude * MathF.Sin(2 * MathF.PI * 441 * ((float)i / Rate));
        // A 16-bit clip scaled to its own peak has steps of amplitude / 32767, about 5.2e-5 at
        // 1.7. Rounding to the nearest step is off by at most half of one; the 0.51 below leaves
        // room for float error.
        var step = bytesPerSample == 4 ? 0 : amplitude / 32767f;

        var samples = clip.Samples;
        var worst = 0f;
        for (var i = 0; i < made.Length; i++) worst = MathF.Max(worst, MathF.Abs(samples[i] - made[i]));
        Assert.True(worst <= step * 0.51f, $"stored samples off by {worst}");

        // A source plays it as it would play the float samples (the same half second as a short float clip).
        var f = new AudioFixture();
        f.Source(clip).Play();
        var heard = f.Render(Rate / 2);
        var g = new AudioFixture();
        // The range counts floats, not frames: Rate floats are Rate / 2 stereo frames, just the
        // half second rendered.
        g.Source(new AudioClip("float", made[..Rate])).Play();
        var reference = g.Render(Rate / 2);
        worst = 0;
        for (var i = 0; i < heard.Length; i++) worst = MathF.Max(worst, MathF.Abs(heard[i] - reference[i]));
        Assert.True(worst <= step + 1e-5f, $"played samples off by {worst}");
    }
}

public class PendingClipTests
{
    const int Rate = AudioFixture.Rate;

    [Fact]
    public void A_pending_clip_played_before_it_is_made_waits_for_it_says_so_once_and_plays_the_made_samples()
    {
        var made = AudioFixture.Sine(441, 0.5f);
        var told = 0;
        AudioClip? pending = null;
        // Made only once the reader has begun to wait: the wait itself is what is tested.
        pending = AudioClip.Pending(made.Name, c =>
        {
            told++;
            Assert.Same(pending, c);
            Task.Run(() => pending!.Publish(made));
        });
        Assert.False(pending.IsMade);

        var f = new AudioFixture();
        f.Source(pending).Play();
        var heard = f.Render(Rate / 4);
        // Two renders split the blocks differently from the reference's single one (12000 frames
        // end on a block of 224), yet the samples must match exactly.
        heard = [.. heard, .. f.Render(Rate / 4)];
        var g = new AudioFixture();
        g.Source(made).Play();
        var reference = g.Render(Rate / 2);

        Assert.True(pending.IsMade);
        Assert.Equal(1, told);
        Assert.Equal(reference, heard);
        Assert.Equal(made.Frames, pending.Frames);
        Assert.Null(pending.Failure);
    }

    [Fact]
    public void A_pending_clip_that_failed_plays_silence_and_a_clip_is_given_its_sound_only_once()
    {
        var failed = AudioClip.Pending("broken");
        failed.PublishSilence("no notes");
        var f = new AudioFixture();
        var s = f.Source(failed);
        s.Loop = true;
        s.Play();
        Assert.All(f.Render(Rate / 10), x => Assert.Equal(0, x));
        Assert.Equal("no notes", failed.Failure);

        Assert.Throws<InvalidOperationException>(() => failed.Publish(AudioFixture.Clip("broken", 0.1f, _ => 0.5f)));
        Assert.Throws<InvalidOperationException>(() => AudioFixture.Sine(441, 0.1f).PublishSilence("made already"));
        // The sine is named "sine441", so a clip pending as "one" refuses it; the test above
        // passes made.Name to Pending to match.
        Assert.Throws<ArgumentException>(() => AudioClip.Pending("one").Publish(AudioFixture.Sine(441, 0.1f)));
    }
}
