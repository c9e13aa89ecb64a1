namespace Huedrop.Engine;

/// <summary>
/// A look-ahead stereo limiter that keeps true peaks under <see cref="CeilingDb"/>. Each frame's peak is looked
/// at with the points between samples (the 4× interpolator of <see cref="LoudnessMeter"/>), the gain each
/// needs is held over the look-ahead and smoothed by a moving average of the same length, so the gain is
/// already down when the peak leaves the delay line and never steps; it recovers with an exponential release.
/// Both channels share one gain, so the image does not wander. Under the ceiling it passes the sound
/// through unchanged, only delayed by <see cref="Delay"/> frames. Allocates nothing after construction.
/// </summary>
public sealed class PeakLimiter
{
    /// <summary>Where true peaks end up at most, dBTP.</summary>
    public const float CeilingDb = -1f;

    /// <summary>The gain aims a little under the ceiling: the estimate of a peak between samples is not exact.</summary>
    const float AimDb = CeilingDb - 0.3f;

    readonly float _aim = MathF.Pow(10, AimDb / 20);
    readonly int _look, _hold;
    readonly bool _between;
    int _slot;
    readonly float _release;
    readonly int _mask;
    readonly float[] _l, _r;       // input history, a ring
    readonly float[] _queueNeed;   // the hold window's candidates for its minimum, ascending, a ring of _hold + 1
    readonly long[] _queueUntil;   // the frame after which each candidate has left the window
    readonly float[] _average;     // the released gain over the last _look frames, a ring
    int _qHead, _qCount;
    long _t;
    float _released = 1;
    double _sum;
    int _under;                    // frames in the averaging window whose gain is below 1

    /// <param name="sampleRate">Frames per second.</param>
    /// <param name="lookAheadSeconds">How early the gain starts to move before a peak.</param>
    /// <param name="releaseSeconds">Time constant of the recovery.</param>
    /// <param name="betweenSamples">Whether it looks for peaks between samples too (off: a cheaper sample-peak limiter, for sound that is measured again afterwards).</param>
    public PeakLimiter(int sampleRate = AudioMixer.SampleRate, float lookAheadSeconds = 0.003f, float releaseSeconds = 0.12f, bool betweenSamples = true)
    {
        _between = betweenSamples;
        _look = Math.Max(8, (int)(sampleRate * lookAheadSeconds));
        // The gain is held flat over the interpolator's reach on either side of a peak, so the points between
        // samples of the limited sound lie where they were estimated.
        _hold = _look + LoudnessMeter.Taps + 1;
        _release = 1 - MathF.Exp(-1f / (sampleRate * releaseSeconds));
        Delay = _look + LoudnessMeter.Taps - 1;
        var size = 1;
        while (size < Math.Max(Delay, LoudnessMeter.Taps) + 2) size <<= 1;
        _mask = size - 1;
        _l = new float[size];
        _r = new float[size];
        _queueNeed = new float[_hold + 1];
        _queueUntil = new long[_hold + 1];
        _average = new float[_look];
        Reset();
    }

    /// <summary>Frames between a sample going in and coming out.</summary>
    public int Delay { get; }

    /// <summary>Gain reduction in dB at the end of the last <see cref="Process"/> (0: not limiting).</summary>
    public float GainReductionDb { get; private set; }

    /// <summary>The most gain reduction since the start (or <see cref="ResetStatistics"/>), dB.</summary>
    public float MaxGainReductionDb { get; private set; }

    /// <summary>Frames processed, and frames with more than 0.1 dB / 1 dB / 3 dB of reduction, since the start.</summary>
    public long Frames { get; private set; }
    public long FramesOver01Db { get; private set; }
    public long FramesOver1Db { get; private set; }
    public long FramesOver3Db { get; private set; }

    public void ResetStatistics()
    {
        MaxGainReductionDb = 0;
        Frames = FramesOver01Db = FramesOver1Db = FramesOver3Db = 0;
    }

    static int Wrap(int i, int size) => i >= size ? i - size : i;

    /// <summary>Forgets the sound held in the delay line.</summary>
    public void Reset()
    {
        Array.Clear(_l);
        Array.Clear(_r);
        Array.Fill(_average, 1f);
        _qHead = _qCount = 0;
        _t = 0;
        _slot = 0;
        _released = 1;
        _sum = _look;
        _under = 0;
        GainReductionDb = 0;
    }

    /// <summary>Limits interleaved stereo in place (the output is the input <see cref="Delay"/> frames ago); non-finite samples become silence.</summary>
    public void Process(Span<float> interleaved)
    {
        var n = interleaved.Length / 2;
        const int half = LoudnessMeter.Taps / 2;
        var p0 = LoudnessMeter.Phases[0];
        var p1 = LoudnessMeter.Phases[1];
        var p2 = LoudnessMeter.Phases[2];
        var gain = 1f;
        float g01 = MathF.Pow(10, -0.1f / 20), g1 = MathF.Pow(10, -1f / 20), g3 = MathF.Pow(10, -3f / 20), least = 1f;
        var slots = _hold + 1;
        for (var f = 0; f < n; f++)
        {
            var inL = interleaved[2 * f];
            var inR = interleaved[2 * f + 1];
            if (!float.IsFinite(inL)) inL = 0;
            if (!float.IsFinite(inR)) inR = 0;
            var t = _t;
            _l[t & _mask] = inL;
            _r[t & _mask] = inR;

            // The peak of the stretch between frames t − half and t − half + 1, the points between them included.
            long m0 = (t - half) & _mask, m1 = (t - half + 1) & _mask;
            var peak = MathF.Max(MathF.Max(MathF.Abs(_l[m0]), MathF.Abs(_r[m0])), MathF.Max(MathF.Abs(_l[m1]), MathF.Abs(_r[m1])));
            // Points between samples rise at most a few dB over them: only look when it could matter.
            if (_between && peak > 0.7f * _aim)
            {
                float a0 = 0, a1 = 0, a2 = 0, b0 = 0, b1 = 0, b2 = 0;
                for (var k = 0; k < LoudnessMeter.Taps; k++)
                {
                    var i = (t - LoudnessMeter.Taps + 1 + k) & _mask;
                    float xl = _l[i], xr = _r[i];
                    a0 += p0[k] * xl;
                    a1 += p1[k] * xl;
                    a2 += p2[k] * xl;
                    b0 += p0[k] * xr;
                    b1 += p1[k] * xr;
                    b2 += p2[k] * xr;
                }
                var l = MathF.Max(MathF.Abs(a0), MathF.Max(MathF.Abs(a1), MathF.Abs(a2)));
                var r = MathF.Max(MathF.Abs(b0), MathF.Max(MathF.Abs(b1), MathF.Abs(b2)));
                peak = MathF.Max(peak, MathF.Max(l, r));
            }
            var need = peak > _aim ? _aim / peak : 1f;

            // Sliding minimum of the need over the hold window.
            while (_qCount > 0 && _queueNeed[Wrap(_qHead + _qCount - 1, slots)] >= need) _qCount--;
            var tail = Wrap(_qHead + _qCount, slots);
            _queueNeed[tail] = need;
            _queueUntil[tail] = t + _hold;
            _qCount++;
            while (_queueUntil[_qHead] <= t) { _qHead = Wrap(_qHead + 1, slots); _qCount--; }
            var held = _queueNeed[_qHead];

            // Release: creep back toward 1, never above what the window holds.
            _released = MathF.Min(held, _released + (1 - _released) * _release);
            if (held >= 1 && _released > 0.99999f) _released = 1;

            // Moving average over the look-ahead: the gain is down by the time the peak comes out.
            var slot = _slot;
            _slot = slot + 1 == _look ? 0 : slot + 1;
            var old = _average[slot];
            if (old < 1) _under--;
            if (_released < 1) _under++;
            _average[slot] = _released;
            _sum += _released - old;
            if (_under == 0) _sum = _look;
            gain = _under == 0 ? 1f : MathF.Min(1f, (float)(_sum / _look));

            var outAt = (t - Delay) & _mask;
            interleaved[2 * f] = _l[outAt] * gain;
            interleaved[2 * f + 1] = _r[outAt] * gain;
            _t = t + 1;

            least = MathF.Min(least, gain);
            if (gain < g01) FramesOver01Db++;
            if (gain < g1) FramesOver1Db++;
            if (gain < g3) FramesOver3Db++;
        }
        Frames += n;
        GainReductionDb = gain < 1 ? -20 * MathF.Log10(gain) : 0;
        if (least < 1) MaxGainReductionDb = MathF.Max(MaxGainReductionDb, -20 * MathF.Log10(least));
    }
}
