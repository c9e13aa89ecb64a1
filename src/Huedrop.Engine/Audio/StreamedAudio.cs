namespace Huedrop.Engine;

/// <summary>
/// The samples of a long clip (music), made a block at a time as it plays instead of kept whole: interleaved
/// stereo, <see cref="Frames"/> long, in blocks of <see cref="BlockFrames"/> from frame 0. What makes the
/// samples is the maker's (<see cref="Cursor"/>); the stream keeps the last few blocks, so the voices that
/// read it, the resampler's look-back and a crossfade between two places all find what they need without
/// making a block twice.
/// <para>
/// A cursor renders its blocks one after another and carries its state (an echo, a filter) from each to the
/// next; reading somewhere else seeks, which warms that state up again. Everything happens on the thread
/// that renders the mixer, in whatever order the reads come: no lock, and the same reads give the same
/// samples. Buffers are made when the stream is; reading allocates only when a read grows the look-up window.
/// </para>
/// </summary>
public abstract class StreamedAudio
{
    /// <summary>Frames a block holds.</summary>
    public const int BlockFrames = 4096;

    /// <summary>Blocks the stream keeps made.</summary>
    public const int KeptBlocks = 4;

    const int Slots = KeptBlocks;
    const int Cursors = 2;

    readonly float[][] _blocks = new float[Slots][];
    readonly int[] _blockIndex = new int[Slots];
    readonly long[] _blockUse = new long[Slots];
    readonly Cursor?[] _cursors = new Cursor?[Cursors];
    readonly long[] _cursorUse = new long[Cursors];
    float[] _window = [];
    long _uses;

    protected StreamedAudio(int frames)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        Frames = frames;
        for (var i = 0; i < Slots; i++)
        {
            _blocks[i] = new float[2 * BlockFrames];
            _blockIndex[i] = -1;
        }
    }

    /// <summary>Length in frames; the last block may be shorter than the others.</summary>
    public int Frames { get; }

    /// <summary>Blocks of the stream.</summary>
    public int BlockCount => (Frames + BlockFrames - 1) / BlockFrames;

    /// <summary>Frames block <paramref name="block"/> holds.</summary>
    public int BlockLength(int block) => Math.Min(BlockFrames, Frames - block * BlockFrames);

    /// <summary>
    /// How far into a block (0..1) a straight read has to be for the next block to be made there and then, ahead
    /// of need; negative: only when needed. Streams that play together (stems) given different points make their
    /// blocks in different frames instead of all in one. The samples are the same either way.
    /// </summary>
    public float ReadAhead { get; set; } = -1;

    /// <summary>Bytes the stream keeps to make its samples from (notes, placements, states at the loop's start).</summary>
    public abstract long SourceBytes { get; }

    /// <summary>A new cursor at block 0, independent of every other.</summary>
    protected abstract Cursor CreateCursor();

    /// <summary>Makes blocks one after another, carrying its state from each to the next.</summary>
    public abstract class Cursor
    {
        /// <summary>The block <see cref="RenderNext"/> makes.</summary>
        public int Next { get; protected set; }

        /// <summary>Makes <paramref name="block"/> the next block, warming up whatever state it carries.</summary>
        public abstract void Seek(int block);

        /// <summary>Makes block <see cref="Next"/> into <paramref name="dst"/> (2 × its length) and moves on; after the last, block 0.</summary>
        public abstract void RenderNext(Span<float> dst);
    }

    /// <summary>The whole stream, every block made in turn by a cursor of its own (tools, tests and the WAV dump).</summary>
    public float[] RenderAll()
    {
        var all = new float[2 * Frames];
        var cursor = CreateCursor();
        for (var b = 0; b < BlockCount; b++) cursor.RenderNext(all.AsSpan(2 * b * BlockFrames, 2 * BlockLength(b)));
        return all;
    }

    /// <summary>Block <paramref name="block"/>, from the kept blocks or made now.</summary>
    ReadOnlySpan<float> Block(int block)
    {
        var use = ++_uses;
        var slot = 0;
        for (var i = 0; i < Slots; i++)
        {
            if (_blockIndex[i] == block)
            {
                _blockUse[i] = use;
                return _blocks[i].AsSpan(0, 2 * BlockLength(block));
            }
            if (_blockUse[i] < _blockUse[slot]) slot = i;
        }
        // A cursor that is already there carries on; else the one used longest ago seeks.
        var c = -1;
        for (var i = 0; i < Cursors; i++)
            if (_cursors[i] is { } k && k.Next == block) c = i;
        if (c < 0)
        {
            c = 0;
            for (var i = 0; i < Cursors; i++)
            {
                if (_cursors[i] is null) { c = i; break; }
                if (_cursorUse[i] < _cursorUse[c]) c = i;
            }
            var cursor = _cursors[c] ??= CreateCursor();
            if (cursor.Next != block) cursor.Seek(block);
        }
        _cursorUse[c] = use;
        var dst = _blocks[slot].AsSpan(0, 2 * BlockLength(block));
        _cursors[c]!.RenderNext(dst);
        _blockIndex[slot] = block;
        _blockUse[slot] = use;
        return dst;
    }

    /// <summary>
    /// Reads as <see cref="Resampler.Read{T}"/> does over the whole clip: <paramref name="n"/> frames into
    /// <paramref name="dst"/> from frame <paramref name="pos"/>, <paramref name="step"/> frames an output frame, the
    /// sound <paramref name="frames"/> long (a loop wraps there; a one-shot and frames past the stream read silence).
    /// </summary>
    internal void Read(int frames, double pos, double step, bool loop, float[] dst, int n)
    {
        var have = Math.Min(frames, Frames);
        if (step == 1.0 && pos == Math.Floor(pos))
        {
            Gather((long)pos, n, frames, have, loop, dst);
            if (ReadAhead >= 0 && n > 0) MakeAhead((long)pos + n - 1, frames, have, loop);
            return;
        }
        // The frames the cubic needs, one before the first and two past the last, gathered into a window.
        var first = (long)Math.Floor(pos) - 1;
        var count = (int)((long)Math.Floor(pos + (n - 1) * step) + 3 - first);
        if (_window.Length < 2 * count) _window = new float[(int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)(2 * count))];
        var w = _window;
        Gather(first, count, frames, have, loop, w);
        for (var f = 0; f < n; f++)
        {
            var p = pos + f * step;
            var i = (long)Math.Floor(p);
            var t = (float)(p - i);
            if (!loop && i >= frames)
            {
                dst[2 * f] = 0;
                dst[2 * f + 1] = 0;
                continue;
            }
            var k = (int)(2 * (i - first));
            dst[2 * f] = Resampler.Cubic(w[k - 2], w[k], w[k + 2], w[k + 4], t);
            dst[2 * f + 1] = Resampler.Cubic(w[k - 1], w[k + 1], w[k + 3], w[k + 5], t);
        }
    }

    void MakeAhead(long last, int frames, int have, bool loop)
    {
        if (loop && frames > 0) last %= frames;
        if (last < 0 || last >= have) return;
        var block = (int)(last / BlockFrames);
        if (last - (long)block * BlockFrames < ReadAhead * BlockLength(block)) return;
        var next = block + 1 < BlockCount ? block + 1 : loop ? 0 : -1;
        if (next < 0 || (long)next * BlockFrames >= have) return;
        for (var i = 0; i < Slots; i++)
            if (_blockIndex[i] == next) return;
        Block(next);
    }

    /// <summary><paramref name="n"/> frames from frame <paramref name="from"/> (which may be before 0) into <paramref name="dst"/>.</summary>
    void Gather(long from, int n, int frames, int have, bool loop, float[] dst)
    {
        var f = 0;
        var i = from;
        while (f < n)
        {
            if (loop && frames > 0) i = ((i % frames) + frames) % frames;
            int run;
            if (i < 0 || i >= have)
            {
                // Silence: before the start, past the stream's end (up to the loop's length), past a one-shot's end.
                run = i < 0 ? (int)Math.Min(n - f, -i) : loop ? (int)Math.Min(n - f, Math.Max(1, frames - i)) : n - f;
                dst.AsSpan(2 * f, 2 * run).Clear();
            }
            else
            {
                var block = (int)(i / BlockFrames);
                var within = (int)(i - (long)block * BlockFrames);
                run = (int)Math.Min(Math.Min(n - f, BlockLength(block) - within), have - i);
                Block(block).Slice(2 * within, 2 * run).CopyTo(dst.AsSpan(2 * f));
            }
            f += run;
            i += run;
        }
    }
}
