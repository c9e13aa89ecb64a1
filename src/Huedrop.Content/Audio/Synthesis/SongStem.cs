namespace Huedrop.Content.Audio;

/// <summary>
/// One stem of a song, mixed a block at a time from its placed notes: the dry buses and the stem's echo. The
/// echo of a loop starts each turn in the state a whole loop's render gives it at frame 0 (run over the loop's
/// end first), so block after block from 0 gives the very samples of the whole stem.
/// </summary>
internal sealed class SongStem
{
    readonly List<Song.Bus> _buses;
    readonly int _widest;
    readonly Echo.Line? _start;

    public SongStem(List<Song.Bus> buses, int frames, Echo echo, int block)
    {
        _buses = buses;
        Frames = frames;
        Echo = echo;
        BlockFrames = block;
        foreach (var b in buses) _widest = Math.Max(_widest, Math.Abs(b.Haas));
        HasEcho = buses.Any(b => b.EchoSend > 0);
        if (!HasEcho || frames == 0) return;
        // The loop's echo warmed over its end, exactly as a whole loop's echo is.
        _start = new Echo.Line(echo, Song.Rate);
        var from = frames - (int)Math.Min(frames, echo.WarmFrames(Song.Rate));
        var warm = new Cursor(this, withEcho: false);
        var scratch = new float[2 * block];
        for (var b = from / block; b * block < frames; b++)
        {
            var b0 = b * block;
            var n = Math.Min(block, frames - b0);
            warm.Mix(b, scratch.AsSpan(0, 2 * n));
            var skip = Math.Max(0, from - b0);
            _start.Process(warm.Send, skip, default, n - skip);
        }
    }

    public int Frames { get; }
    public Echo Echo { get; }
    public bool HasEcho { get; }
    public int BlockFrames { get; }

    /// <summary>
    /// Blocks of the echo's warming after a seek: twice the turns a whole loop warms over, so that what the
    /// line would have carried from further back is 120 dB down, not 60, and the seek lands on the loop's samples.
    /// </summary>
    public int EchoWarmBlocks => HasEcho ? (int)((2 * Echo.WarmFrames(Song.Rate) + BlockFrames - 1) / BlockFrames) : 0;

    /// <summary>Floats the echo's state at the loop's start takes.</summary>
    public long StateBytes => 4L * (_start?.Size ?? 0);

    /// <summary>Mixes blocks in turn: its own scratch and its own running echo.</summary>
    internal sealed class Cursor
    {
        readonly SongStem _stem;
        readonly float[] _window, _left, _right, _sendL, _sendR;
        readonly Echo.Line? _line;

        public Cursor(SongStem stem, bool withEcho = true)
        {
            _stem = stem;
            var block = stem.BlockFrames;
            _window = new float[block + stem._widest];
            _left = new float[block];
            _right = new float[block];
            var echo = stem.HasEcho;
            _sendL = echo ? new float[block] : [];
            _sendR = echo && !stem.Echo.PingPong ? new float[block] : [];
            Send = new Echo.SplitSend(_sendL, echo && !stem.Echo.PingPong ? _sendR : _sendL);
            if (echo && withEcho) _line = new Echo.Line(stem.Echo, Song.Rate);
        }

        /// <summary>The echo send of the last block mixed.</summary>
        public Echo.ISend Send { get; }

        /// <summary>Silences the running echo (before a warming run from somewhere new).</summary>
        public void ClearEcho() => _line?.Clear();

        /// <summary>
        /// Block <paramref name="block"/> of the stem into <paramref name="o"/> (interleaved, the block's length), its
        /// echo added; block 0 starts the echo afresh from the loop's start.
        /// </summary>
        public void Mix(int block, Span<float> o)
        {
            var n = o.Length / 2;
            var b0 = block * _stem.BlockFrames;
            if (_stem.HasEcho)
            {
                _sendL.AsSpan(0, n).Clear();
                if (_sendR.Length > 0) _sendR.AsSpan(0, n).Clear();
            }
            Song.MixBlock(_stem._buses, _stem.Frames, b0, n, o, _sendL, _sendR, _stem.Echo.PingPong, _window, _left, _right);
            if (_line is null) return;
            if (block == 0) _line.CopyFrom(_stem._start!);
            _line.Process(Send, 0, o, n);
        }
    }
}
