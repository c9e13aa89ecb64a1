/*
 * Checks both entry points of Echo, Apply with split sends and ApplyInPlace on a stereo buffer,
 * against one reference signal. ReferenceEcho adds the expected echoes to a silent buffer, then
 * the test feeds the same clicks to both calls and compares them within 1e-5. SongTests also calls
 * ReferenceEcho for a song's echo, so a change to it moves both tests.
 */
using Huedrop.Content.Audio;

namespace Huedrop.Content.Tests.Audio.Synthesis;

/// <summary>The echo's fast path against a sample-by-sample delay.</summary>
public class EchoTests
{
    /// <summary>The damped delay one sample at a time, as plainly as it can be written.</summary>
    internal static void ReferenceEcho(Echo e, float[] sendL, float[] sendR, float[] dst, bool loop)
    {
        var frames = sendL.Length;
        var d = Math.Max(1, (int)(e.Seconds * 48000));
        float[] lineL = new float[d], lineR = new float[d];
        var fb = Math.Clamp(e.Feedback, 0, 0.95f);
        var keep = 1 - Math.Clamp(e.Damp, 0, 0.99f);
        float lpL = 0, lpR = 0;
        var w = 0;
        // Passes through the line until the feedback has fallen by 60 dB, plus one: at 0.6, 13.5
        // rounds up to 14 and gives 15. The 0.95 clamp keeps the logarithm below zero. Without
        // feedback one pass still fills the line.
        var turns = fb > 0 ? (int)MathF.Ceiling(MathF.Log(0.001f) / MathF.Log(fb)) + 1 : 1;
        var from = loop ? frames - (int)Math.Min(frames, (long)turns * d) : 0;
        // A loop runs its tail first, unheard, so that pass 1 starts with the echoes carried over
        // the turn; a one-shot starts from a silent line.
        for (var pass = loop ? 0 : 1; pass < 2; pass++)
            for (var f = pass == 1 ? 0 : from; f < frames; f++)
            {
                float outL = lineL[w], outR = lineR[w];
                // Only what is fed back goes through the low-pass; outL and outR reach dst
                // undamped.
                lpL += keep * (outL - lpL);
                lpR += keep * (outR - lpR);
                if (e.PingPong)
                {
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
        l[frames - 20] = 1;

        var expected = new float[2 * frames];
        ReferenceEcho(echo, l, r, expected, loop);
        var split = new float[2 * frames];
        echo.Apply(l, r, split, frames, 48000, loop);
        // In place: a stereo buffer whose own echoes, sent at one half, land back in it.
        var stereo = new float[2 * frames];
        // Doubling the input cancels the send of one half, so the same expected echoes apply once
        // the dry signal is subtracted.
        for (var f = 0; f < frames; f++) (stereo[2 * f], stereo[2 * f + 1]) = (2 * l[f], 2 * r[f]);
        echo.ApplyInPlace(stereo, 0.5f, 48000, loop);

        for (var i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(split[i] - expected[i]) <= 1e-5f, $"sample {i}: {split[i]} against {expected[i]}");
            var dry = i % 2 == 0 ? 2 * l[i / 2] : 2 * r[i / 2];
            Assert.True(MathF.Abs(stereo[i] - dry - expected[i]) <= 1e-5f, $"in place, sample {i}: {stereo[i] - dry} against {expected[i]}");
        }
        // Guards against two silent signals passing as equal.
        Assert.Contains(expected, x => x != 0);
    }
}
