using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Huedrop.Content.Audio;

/// <summary>A damped feedback delay over stereo, straight or ping-pong.</summary>
internal readonly record struct Echo(float Seconds, float Feedback, float Damp = 0.35f, bool PingPong = true)
{
    /// <summary>
    /// Adds the echoes of <paramref name="send"/> into <paramref name="dst"/> (interleaved, same length). With
    /// <paramref name="loop"/> the buffer is one turn of a loop: the delay first runs over its end so the
    /// echoes that spill past the end arrive at the start, and the loop stays seamless.
    /// </summary>
    public void Apply(float[] send, float[] dst, int rate, bool loop) => Run(new InterleavedSend(send, 1), dst, send.Length / 2, rate, loop);

    /// <summary>Adds the echoes of <paramref name="stereo"/> × <paramref name="sendGain"/> into itself; each frame is read before its echoes land.</summary>
    public void ApplyInPlace(float[] stereo, float sendGain, int rate, bool loop = false) =>
        Run(new InterleavedSend(stereo, sendGain), stereo, stereo.Length / 2, rate, loop);

    /// <summary>
    /// The same from separate left and right sends (the first <paramref name="frames"/> of each). The ping-pong
    /// only hears the middle of its send, so it may be given one channel holding (left + right) / 2 as both.
    /// </summary>
    public void Apply(float[] sendL, float[] sendR, float[] dst, int frames, int rate, bool loop) =>
        Run(new SplitSend(sendL, sendR), dst, frames, rate, loop);

    public interface ISend
    {
        /// <summary>The middle of both channels over <paramref name="count"/> frames from <paramref name="frame"/>, in <paramref name="scratch"/> or straight from the send.</summary>
        ReadOnlySpan<float> Mid(int frame, int count, Span<float> scratch);

        /// <summary>Both channels over <paramref name="count"/> frames from <paramref name="frame"/>.</summary>
        void Read(int frame, int count, Span<float> left, Span<float> right);
    }

    sealed class InterleavedSend(float[] s, float gain) : ISend
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ReadOnlySpan<float> Mid(int frame, int count, Span<float> scratch)
        {
            var src = s.AsSpan(2 * frame, 2 * count);
            var g = 0.5f * gain;
            for (var k = 0; k < count; k++) scratch[k] = (src[2 * k] + src[2 * k + 1]) * g;
            return scratch[..count];
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Read(int frame, int count, Span<float> left, Span<float> right)
        {
            var src = s.AsSpan(2 * frame, 2 * count);
            for (var k = 0; k < count; k++)
            {
                left[k] = src[2 * k] * gain;
                right[k] = src[2 * k + 1] * gain;
            }
        }
    }

    /// <summary>Separate left and right sends; the same array as both for a ping-pong's middle channel.</summary>
    public sealed class SplitSend(float[] l, float[] r) : ISend
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public ReadOnlySpan<float> Mid(int frame, int count, Span<float> scratch)
        {
            if (ReferenceEquals(l, r)) return l.AsSpan(frame, count);
            for (var k = 0; k < count; k++) scratch[k] = (l[frame + k] + r[frame + k]) * 0.5f;
            return scratch[..count];
        }

        public void Read(int frame, int count, Span<float> left, Span<float> right)
        {
            l.AsSpan(frame, count).CopyTo(left);
            r.AsSpan(frame, count).CopyTo(right);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static float MulAdd(float a, float b, float c) => Fma.IsSupported ? MathF.FusedMultiplyAdd(a, b, c) : a * b + c;

    /// <summary>Frames the delay line holds at <paramref name="rate"/>.</summary>
    public int DelayFrames(int rate) => Math.Max(1, (int)(Seconds * rate));

    /// <summary>
    /// Frames a loop's echo is run over its end before the pass that writes: enough turns of the line for the
    /// feedback to die down (−60 dB).
    /// </summary>
    public long WarmFrames(int rate)
    {
        var fb = Math.Clamp(Feedback, 0, 0.95f);
        var turns = fb > 0 ? (int)MathF.Ceiling(MathF.Log(0.001f) / MathF.Log(fb)) + 1 : 1;
        return (long)turns * DelayFrames(rate);
    }

    void Run(ISend send, float[] dst, int frames, int rate, bool loop)
    {
        if (frames == 0) return;
        var line = new Line(this, rate);
        if (loop)
        {
            var from = frames - (int)Math.Min(frames, WarmFrames(rate));
            line.Process(send, from, default, frames - from);
        }
        line.Process(send, 0, dst, frames);
    }

    /// <summary>
    /// The delay line and its damping, running: a whole loop's echo is one line over the loop, and a loop
    /// played a block at a time keeps one line and feeds it each block in turn, which gives the very same
    /// samples. <see cref="CopyFrom"/> takes over another line's state, so a run can start again from a kept one.
    /// </summary>
    public sealed class Line
    {
        readonly float[] _lineL, _lineR, _lpOutL, _lpOutR, _inL, _inR;
        readonly float _fb;
        readonly bool _pingPong;
        readonly Damping _damping;
        int _w;
        float _lpL, _lpR;

        public Line(Echo echo, int rate)
        {
            var d = echo.DelayFrames(rate);
            _lineL = new float[d];
            _lineR = new float[d];
            var run = Math.Min(d, Stretch);
            _lpOutL = new float[run];
            _lpOutR = new float[run];
            _inL = new float[run];
            _inR = echo.PingPong ? [] : new float[run];
            _fb = Math.Clamp(echo.Feedback, 0, 0.95f);
            _pingPong = echo.PingPong;
            _damping = new Damping(1 - Math.Clamp(echo.Damp, 0, 0.99f));
        }

        /// <summary>Floats the line keeps.</summary>
        public int Size => _lineL.Length + _lineR.Length;

        /// <summary>Copies the state of <paramref name="other"/> (a line of the same echo) into this one.</summary>
        public void CopyFrom(Line other)
        {
            other._lineL.CopyTo(_lineL, 0);
            other._lineR.CopyTo(_lineR, 0);
            (_w, _lpL, _lpR) = (other._w, other._lpL, other._lpR);
        }

        /// <summary>Back to silence.</summary>
        public void Clear()
        {
            Array.Clear(_lineL);
            Array.Clear(_lineR);
            (_w, _lpL, _lpR) = (0, 0, 0);
        }

        /// <summary>
        /// Runs <paramref name="count"/> frames of <paramref name="send"/> from its frame <paramref name="at"/> through the
        /// line, adding the echoes into <paramref name="dst"/> (interleaved, <paramref name="count"/> frames from its start)
        /// unless it is empty (a warming run).
        /// </summary>
        /// <remarks>
        /// The delay runs a stretch at a time: within one turn of the line every sample it puts out was written a
        /// turn before, so the outputs go into the mix eight at a time, the damping low-passes run eight samples
        /// at a time too, and the feedback goes back into the line eight at a time. It only strings those steps
        /// together, a few hundred times a loop, so the quick first compile serves.
        /// </remarks>
        public void Process(ISend send, int at, Span<float> dst, int count)
        {
            var d = _lineL.Length;
            var run = _lpOutL.Length;
            var write = !dst.IsEmpty;
            var f = 0;
            while (f < count)
            {
                var n = Math.Min(Math.Min(d - _w, count - f), run);
                var outL = _lineL.AsSpan(_w, n);
                var outR = _lineR.AsSpan(_w, n);
                // The send is read before the echoes land, as it may be the very buffer they land in.
                ReadOnlySpan<float> mid = default;
                if (_pingPong) mid = send.Mid(at + f, n, _inL);
                else send.Read(at + f, n, _inL.AsSpan(0, n), _inR.AsSpan(0, n));
                if (write) Stereo.AddInterleaved(dst.Slice(2 * f, 2 * n), outL, outR);
                _damping.Run(outL, outR, _lpOutL.AsSpan(0, n), _lpOutR.AsSpan(0, n), ref _lpL, ref _lpR);
                if (_pingPong)
                {
                    Feed(outL, mid, _lpOutR.AsSpan(0, n), _fb);
                    Feed(outR, default, _lpOutL.AsSpan(0, n), _fb);
                }
                else
                {
                    Feed(outL, _inL.AsSpan(0, n), _lpOutL.AsSpan(0, n), _fb);
                    Feed(outR, _inR.AsSpan(0, n), _lpOutR.AsSpan(0, n), _fb);
                }
                f += n;
                _w += n;
                if (_w == d) _w = 0;
            }
        }
    }

    /// <summary>Frames handled at a time: a stretch's scratch stays in the cache.</summary>
    const int Stretch = 2048;

    /// <summary>
    /// The damping low-pass lp = hold·lp + keep·x, eight samples at a time: each output of a vector is the
    /// sum of the inputs before it within the vector, weighted by powers of hold, plus the last output before
    /// the vector carried in. Only that carry (a shuffle and a multiply-add per eight samples) is serial.
    /// </summary>
    sealed class Damping
    {
        readonly Vector256<float>[] _columns = new Vector256<float>[Vec.Width];
        readonly Vector256<float> _carry;
        readonly float _keep, _hold;

        public Damping(float keep)
        {
            _keep = keep;
            _hold = 1 - keep;
            Span<float> c = stackalloc float[Vec.Width];
            for (var j = 0; j < Vec.Width; j++)
            {
                for (var i = 0; i < Vec.Width; i++) c[i] = i < j ? 0 : keep * MathF.Pow(_hold, i - j);
                _columns[j] = Vector256.Create((ReadOnlySpan<float>)c);
            }
            for (var i = 0; i < Vec.Width; i++) c[i] = MathF.Pow(_hold, i + 1);
            _carry = Vector256.Create((ReadOnlySpan<float>)c);
        }

        /// <summary>Both channels over a stretch, the two chains side by side.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Run(ReadOnlySpan<float> xl, ReadOnlySpan<float> xr, Span<float> yl, Span<float> yr, ref float stateL, ref float stateR)
        {
            var n = xl.Length;
            var k = 0;
            var cols = _columns.AsSpan();
            Vector256<float> c0 = cols[0], c1 = cols[1], c2 = cols[2], c3 = cols[3], c4 = cols[4], c5 = cols[5], c6 = cols[6], c7 = cols[7];
            var carry = _carry;
            var last = Vector256.Create(Vec.Width - 1);
            var pl = Vector256.Create(stateL);
            var pr = Vector256.Create(stateR);
            for (; k <= n - Vec.Width; k += Vec.Width)
            {
                var al = carry * pl;
                var ar = carry * pr;
                al = Vec.Fma(Vector256.Create(xl[k]), c0, al);
                ar = Vec.Fma(Vector256.Create(xr[k]), c0, ar);
                al = Vec.Fma(Vector256.Create(xl[k + 1]), c1, al);
                ar = Vec.Fma(Vector256.Create(xr[k + 1]), c1, ar);
                al = Vec.Fma(Vector256.Create(xl[k + 2]), c2, al);
                ar = Vec.Fma(Vector256.Create(xr[k + 2]), c2, ar);
                al = Vec.Fma(Vector256.Create(xl[k + 3]), c3, al);
                ar = Vec.Fma(Vector256.Create(xr[k + 3]), c3, ar);
                al = Vec.Fma(Vector256.Create(xl[k + 4]), c4, al);
                ar = Vec.Fma(Vector256.Create(xr[k + 4]), c4, ar);
                al = Vec.Fma(Vector256.Create(xl[k + 5]), c5, al);
                ar = Vec.Fma(Vector256.Create(xr[k + 5]), c5, ar);
                al = Vec.Fma(Vector256.Create(xl[k + 6]), c6, al);
                ar = Vec.Fma(Vector256.Create(xr[k + 6]), c6, ar);
                al = Vec.Fma(Vector256.Create(xl[k + 7]), c7, al);
                ar = Vec.Fma(Vector256.Create(xr[k + 7]), c7, ar);
                Vec.Store(al, yl, k);
                Vec.Store(ar, yr, k);
                pl = Vector256.Shuffle(al, last);
                pr = Vector256.Shuffle(ar, last);
            }
            float l = pl.ToScalar(), r = pr.ToScalar();
            for (; k < n; k++)
            {
                l = MulAdd(_hold, l, _keep * xl[k]);
                r = MulAdd(_hold, r, _keep * xr[k]);
                yl[k] = l;
                yr[k] = r;
            }
            stateL = l;
            stateR = r;
        }
    }

    /// <summary>line = input + fb·lp (no input when it is empty).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Feed(Span<float> line, ReadOnlySpan<float> input, ReadOnlySpan<float> lp, float fb)
    {
        var n = line.Length;
        var i = 0;
        var g = Vector256.Create(fb);
        if (input.IsEmpty)
        {
            for (; i <= n - Vec.Width; i += Vec.Width) Vec.Store(Vec.Load(lp, i) * g, line, i);
            for (; i < n; i++) line[i] = lp[i] * fb;
            return;
        }
        for (; i <= n - Vec.Width; i += Vec.Width) Vec.Store(Vec.Fma(Vec.Load(lp, i), g, Vec.Load(input, i)), line, i);
        for (; i < n; i++) line[i] = MulAdd(lp[i], fb, input[i]);
    }
}
