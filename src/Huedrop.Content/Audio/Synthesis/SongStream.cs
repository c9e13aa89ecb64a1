using Huedrop.Engine;

namespace Huedrop.Content.Audio;

/// <summary>
/// A music loop played from its notes: each block of a stem is mixed as it is needed and finished the way a
/// whole loop is (rounded off by the saturation, rid of DC, set to its level). What those steps need from the
/// whole loop (its peak, the DC blocker's state at frame 0 after warming on the loop's end) is found once,
/// in one pass over the loop when the stream is made; so block after block from 0 gives the very samples of
/// the whole loop, and every turn starts as the first did.
/// </summary>
internal sealed class SongStream : StreamedAudio
{
    /// <summary>Frames the DC blocker is warmed on before the place it starts from: a dozen of its time constants.</summary>
    const int DcWarm = Instrument.Rate / 4;

    readonly SongStem _stem;
    readonly long _sourceBytes;
    readonly float _k, _post;
    readonly float _r = Levelling.DcPole;
    float _x1L, _y1L, _x1R, _y1R;

    /// <param name="made">The song's notes; kept alive by the stream.</param>
    /// <param name="stem">Which stem this stream plays.</param>
    /// <param name="drive">The saturation's drive at the loop's peak; 0 for none.</param>
    /// <param name="peak">The peak the saturation brings the loop to; null to leave it at the rounded-off drive.</param>
    /// <param name="share">How many streams share <paramref name="made"/>'s notes, for <see cref="SourceBytes"/>.</param>
    /// <param name="start">What the pass over the loop finds (<see cref="Start"/>), when known already: the pass is skipped.</param>
    public SongStream(Song.Prepared made, int stem, float drive, float? peak, int share = 1, float[]? start = null) : base(made.Frames)
    {
        Made = made;
        _stem = made.Stem(stem);
        var top = 0f;
        if (start is [var knownTop, var x1L, var y1L, var x1R, var y1R])
        {
            top = knownTop;
            (_x1L, _y1L, _x1R, _y1R) = (x1L, y1L, x1R, y1R);
            (_k, _post) = Saturation(drive, peak, top);
        }
        else
        {
            // One pass over the loop as it comes out of the mix: its peak, and its last quarter second.
            var raw = new SongStem.Cursor(_stem);
            var block = new float[2 * BlockFrames];
            var tailFrom = Math.Max(0, Frames - DcWarm);
            var tail = new float[2 * (Frames - tailFrom)];
            for (var b = 0; b < BlockCount; b++)
            {
                var n = BlockLength(b);
                var o = block.AsSpan(0, 2 * n);
                raw.Mix(b, o);
                top = MathF.Max(top, Stereo.Peak(o));
                var b0 = b * BlockFrames;
                if (b0 + n > tailFrom)
                {
                    var skip = Math.Max(0, tailFrom - b0);
                    o[(2 * skip)..].CopyTo(tail.AsSpan(2 * (b0 + skip - tailFrom)));
                }
            }
            (_k, _post) = Saturation(drive, peak, top);
            if (_k > 0) Stereo.TanhScaled(tail, _k, _post);
            // The DC blocker's state at frame 0, warmed on the loop's end as Levelling.BlockDc warms it.
            (_x1L, _y1L) = Levelling.WarmDc(tail, 0);
            (_x1R, _y1R) = Levelling.WarmDc(tail, 1);
        }
        Start = [top, _x1L, _y1L, _x1R, _y1R];
        _sourceBytes = made.Bytes / Math.Max(1, share) + _stem.StateBytes + 4L * KeptBlocks * 2 * BlockFrames;
    }

    /// <summary>As Stereo.Saturate and Stereo.SaturateTo round a whole loop off: its k and the gain after.</summary>
    static (float k, float post) Saturation(float drive, float? peak, float top)
    {
        if (!(drive > 0) || !(top > 0)) return (0, 1);
        var k = drive / top;
        var rounded = Osc.Tanh(top * k);
        return (k, peak is { } p ? (rounded > 0 ? p / rounded : 1) : 1);
    }

    /// <summary>
    /// What the pass over the loop found: the peak out of the mix, and the DC blocker's state at frame 0 (left's
    /// last input and output, then right's). The same every build, so it can be kept beside the loop's gain.
    /// </summary>
    public float[] Start { get; }

    /// <summary>The song this stream is made from.</summary>
    public Song.Prepared Made { get; }

    /// <summary>The gain that sets the loop to its level; 1 until levelled.</summary>
    public float Gain { get; set; } = 1;

    public override long SourceBytes => _sourceBytes;

    protected override Cursor CreateCursor() => new SongCursor(this);

    sealed class SongCursor(SongStream s) : Cursor
    {
        readonly SongStem.Cursor _mix = new(s._stem);
        readonly float[] _scratch = new float[2 * BlockFrames];
        float _x1L, _y1L, _x1R, _y1R;

        public override void Seek(int block)
        {
            var dcBlocks = (DcWarm + BlockFrames - 1) / BlockFrames;
            var echoBlocks = s._stem.EchoWarmBlocks;
            Next = 0;
            if (block <= dcBlocks + echoBlocks + 1)
            {
                // Near the start: played from frame 0, exactly.
                while (Next < block) RenderNext(_scratch.AsSpan(0, 2 * s.BlockLength(Next)));
                return;
            }
            // Far in: the echo warmed from silence over enough turns for its feedback to die down, then the
            // DC blocker warmed over the blocks just before.
            _mix.ClearEcho();
            for (var b = block - dcBlocks - echoBlocks; b < block - dcBlocks; b++) _mix.Mix(b, _scratch.AsSpan(0, 2 * s.BlockLength(b)));
            (_x1L, _y1L, _x1R, _y1R) = (0, 0, 0, 0);
            for (Next = block - dcBlocks; Next < block;) RenderNext(_scratch.AsSpan(0, 2 * s.BlockLength(Next)));
        }

        public override void RenderNext(Span<float> dst)
        {
            var block = Next;
            if (block == 0) (_x1L, _y1L, _x1R, _y1R) = (s._x1L, s._y1L, s._x1R, s._y1R);
            _mix.Mix(block, dst);
            if (s._k > 0) Stereo.TanhScaled(dst, s._k, s._post);
            Levelling.BlockDc(dst, s._r, ref _x1L, ref _y1L, 0);
            Levelling.BlockDc(dst, s._r, ref _x1R, ref _y1R, 1);
            Stereo.Scale(dst, s.Gain);
            Next = block + 1 == s.BlockCount ? 0 : block + 1;
        }
    }

}
