using System.Runtime.CompilerServices;
using Huedrop.Engine;

namespace Huedrop.Content.Audio;

/// <summary>
/// A loop of bars at a tempo, made of tracks of notes and drum hits. Each distinct note is rendered once
/// and placed wherever it recurs, with wrap-around, so the tails of the last bar ring on into the first
/// exactly as they would on the next turn of the loop: the loop has no seam. Tracks that share a stem,
/// placement and echo send share a bus; each stem has one echo send, run as a loop too.
/// </summary>
internal sealed class Song(double bpm, int bars, int stems = 1, int beatsPerBar = 4)
{
    public const int Rate = Instrument.Rate;

    /// <summary>Frames mixed at a time: small enough that a block of every bus stays in cache; a played song's blocks are these.</summary>
    public const int Block = StreamedAudio.BlockFrames;

    readonly List<Track> _tracks = [];

    public double Bpm { get; } = bpm;
    public int Bars { get; } = bars;
    public int BeatsPerBar { get; } = beatsPerBar;
    public int Stems { get; } = stems;
    public double FramesPerBeat => Rate * 60.0 / Bpm;
    public int Frames => (int)Math.Round(Bars * BeatsPerBar * FramesPerBeat);

    /// <summary>The echo on every stem's send.</summary>
    public Echo Echo { get; set; } = new(0.3f, 0.35f);

    /// <summary>
    /// A track of <paramref name="instrument"/>'s notes at <paramref name="gain"/> and <paramref name="pan"/> (−1..1) in
    /// <paramref name="stem"/>, sending <paramref name="echoSend"/> of itself to the stem's echo, its right channel
    /// <paramref name="haas"/> samples late for width.
    /// </summary>
    public Track Add(Instrument instrument, float gain = 1, float pan = 0, int stem = 0, float echoSend = 0, int haas = 0)
    {
        var t = new Track(this, instrument, gain, pan, stem, echoSend, haas);
        _tracks.Add(t);
        return t;
    }

    /// <summary>
    /// Renders each stem as interleaved stereo of exactly <see cref="Frames"/> frames. Scratch space (the
    /// rendered notes) comes from <paramref name="pool"/> and goes back to it.
    /// </summary>
    public float[][] Render(BufferPool? pool = null) => Prepare(pool).RenderStems();

    /// <summary>
    /// Renders every distinct note once and places every event: what the song's stems are made of, to be
    /// mixed a block at a time (<see cref="SongStem"/>). The notes sit in scratch from <paramref name="pool"/>
    /// until they are kept in 16 bits of their own or the song is done with (<see cref="Prepared.Release"/>).
    /// With <paramref name="spread"/> the instruments render side by side on the thread pool: each writes only
    /// its own notes, so the samples are the same either way.
    /// </summary>
    public Prepared Prepare(BufferPool? pool = null, bool spread = false)
    {
        var notes = new NoteStore(pool ?? new BufferPool());
        return new Prepared(this, Place(Frames, notes, spread), notes);
    }

    /// <summary>A song's notes, rendered and placed on its buses.</summary>
    internal sealed class Prepared(Song song, List<Bus> buses, NoteStore store)
    {
        // Let go once the notes are kept or done with: the store holds the build's whole pool of scratch.
        NoteStore? _store = store;
        readonly long _floatSamples = store.Samples;
        readonly int _count = store.Count;
        int _notes;

        public int Frames { get; } = song.Frames;
        public Echo Echo { get; } = song.Echo;

        /// <summary>Bytes of the rendered notes and of their placements.</summary>
        public long Bytes => Pcm is not null ? BytesIn16Bits : 4L * _floatSamples + buses.Sum(b => b.Bytes);

        /// <summary>What <see cref="Bytes"/> comes to once the notes are kept in 16 bits.</summary>
        public long BytesIn16Bits => 2L * (Pcm?.Length ?? _floatSamples) + 8L * (Pcm is null ? _count : _notes) + buses.Sum(b => b.Bytes);

        /// <summary>One stem's buses, mixed a block at a time.</summary>
        public SongStem Stem(int stem) => new(buses.Where(b => b.Stem == stem).ToList(), Frames, Echo, Block);

        /// <summary>The notes in 16 bits, each scaled to its own peak; null while they are float scratch.</summary>
        public short[]? Pcm { get; private set; }

        /// <summary>
        /// Keeps the notes in 16 bits of their own, each scaled to its own peak (half the room of float, its
        /// rounding some 100 dB under the note itself), and hands the scratch back.
        /// </summary>
        public void KeepIn16Bits()
        {
            if (Pcm is not null || _store is null) return;
            var (pcm, bases, starts, steps) = _store.To16();
            foreach (var b in buses) b.To16(pcm, bases, starts, steps);
            Pcm = pcm;
            _notes = starts.Length;
            Release();
        }

        /// <summary>Hands the notes' scratch back (a song rendered whole needs them no more).</summary>
        public void Release()
        {
            _store?.Release();
            _store = null;
        }

        /// <summary>Every stem whole, as interleaved stereo of exactly <see cref="Frames"/> frames.</summary>
        public float[][] RenderStems()
        {
            var outs = new float[song.Stems][];
            for (var stem = 0; stem < outs.Length; stem++)
            {
                var o = GC.AllocateUninitializedArray<float>(2 * Frames);
                var cursor = new SongStem.Cursor(Stem(stem));
                for (var b0 = 0; b0 < Frames; b0 += Block)
                    cursor.Mix(b0 / Block, o.AsSpan(2 * b0, 2 * Math.Min(Block, Frames - b0)));
                outs[stem] = o;
            }
            return outs;
        }
    }

    /// <summary>
    /// Mixes the buses of one stem over frames <paramref name="b0"/> .. + <paramref name="n"/> into <paramref name="o"/>
    /// (interleaved), and their echo sends into <paramref name="sendL"/> (with a ping-pong echo, the middle of both
    /// channels) and <paramref name="sendR"/>, both block-long and cleared by the caller.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization | MethodImplOptions.NoInlining)]
    internal static void MixBlock(List<Bus> buses, int frames, int b0, int n, Span<float> o, Span<float> sendL, Span<float> sendR, bool pingPong,
        float[] window, float[] left, float[] right)
    {
        var l = left.AsSpan(0, n);
        var r = right.AsSpan(0, n);
        l.Clear();
        r.Clear();
        var hasSend = !sendL.IsEmpty;
        foreach (var bus in buses)
        {
            var echo = bus.EchoSend > 0 && hasSend;
            var send = echo ? sendL[..n] : default;
            var mid = bus.EchoSend * (pingPong ? 0.5f * (bus.Left + bus.Right) : bus.Left);
            if (bus.Sparse)
            {
                // Few notes at a time: each goes straight into the channels and the send.
                bus.Mix(b0, l, frames, bus.Left);
                bus.Mix(b0 - bus.Haas, r, frames, bus.Right);
                if (echo) bus.Mix(b0, send, frames, mid);
                if (echo && !pingPong) bus.Mix(b0, sendR[..n], frames, bus.EchoSend * bus.Right);
                continue;
            }
            // Many notes at once: summed once into a window that covers both channels (the right one
            // lags by the Haas delay), then spread.
            var lag = Math.Max(bus.Haas, 0);
            var w = window.AsSpan(0, n + Math.Abs(bus.Haas));
            w.Clear();
            bus.Mix(b0 - lag, w, frames, 1);
            var dry = w.Slice(lag, n);
            Stereo.Spread(l, r, send, dry, w.Slice(Math.Max(-bus.Haas, 0), n), bus.Left, bus.Right, mid);
            if (echo && !pingPong) Stereo.MulAdd(sendR[..n], dry, bus.EchoSend * bus.Right);
        }
        Stereo.Interleave(l, r, o[..(2 * n)]);
    }

    /// <summary>Renders every distinct note and lays each event on its bus, split where it wraps past the loop's end.</summary>
    List<Bus> Place(int frames, NoteStore notes, bool spread)
    {
        var buses = new List<Bus>();
        foreach (var t in _tracks)
        {
            if (t.EventCount == 0) continue;
            var bus = buses.Find(b => b.Stem == t.Stem && b.Pan == t.Pan && b.Haas == t.Haas && b.EchoSend == t.EchoSend);
            if (bus is null) buses.Add(bus = new Bus(t.Stem, t.Pan, t.Haas, t.EchoSend));
            foreach (var e in t.Events)
            {
                var start = (int)Math.Round(e.Beat * FramesPerBeat);
                if (start < 0 || start >= frames) throw new InvalidOperationException($"a note at beat {e.Beat} lies outside the {Bars}-bar loop");
                var hold = (int)Math.Round(e.Beats * FramesPerBeat * t.Gate);
                var (source, offset, length, half) = notes.Get(t.Instrument, e.Midi, hold, e.Variant);
                bus.Place(start, source, offset, length, half, t.Gain * e.Velocity, frames);
            }
        }
        notes.RenderAll(spread);
        foreach (var b in buses) b.Seal(frames);
        return buses;
    }

    /// <summary>
    /// A run of one rendered note on a bus, inside the loop. A note kept at half rate (<see cref="Half"/> samples
    /// of it) is doubled as it is mixed; <see cref="Skip"/> is then how far into the note the run begins.
    /// </summary>
    /// <remarks>A note kept in 16 bits has its samples in <see cref="Pcm"/> instead, its step folded into <see cref="Gain"/>.</remarks>
    readonly record struct Segment(int Start, int Length, float[] Source, int Offset, float Gain, int Half, int Skip, short[]? Pcm = null);

    /// <summary>Tracks of one stem that share pan, Haas delay and echo send: their notes summed as one mono signal.</summary>
    internal sealed class Bus(int stem, float pan, int haas, float echo)
    {
        Segment[] _segments = new Segment[64];
        int _count, _longest;

        public int Stem { get; } = stem;
        public float Pan { get; } = pan;
        public int Haas { get; } = haas;
        public float EchoSend { get; } = echo;
        public float Left { get; } = Stereo.PanGains(pan).l;
        public float Right { get; } = Stereo.PanGains(pan).r;

        /// <summary>Bytes the placements take.</summary>
        public long Bytes => (long)_count * Unsafe.SizeOf<Segment>();

        /// <summary>
        /// Points every placement at the 16-bit copy of the notes, where each scratch buffer begins at its base and
        /// each note (by where it starts there) has its own step.
        /// </summary>
        public void To16(short[] pcm, Dictionary<float[], int> bases, int[] starts, float[] steps)
        {
            for (var i = 0; i < _count; i++)
            {
                var s = _segments[i];
                var at = bases[s.Source] + s.Offset;
                // The note a run reads from: the last that starts at or before it (a run may begin inside one).
                var k = Array.BinarySearch(starts, at);
                if (k < 0) k = ~k - 1;
                _segments[i] = s with { Source = [], Offset = at, Pcm = pcm, Gain = s.Gain * steps[k] };
            }
            Array.Resize(ref _segments, _count);
        }

        public void Place(int start, float[] source, int offset, int length, bool half, float gain, int frames)
        {
            var at = start;
            var done = 0;
            while (done < length)
            {
                var n = Math.Min(length - done, frames - at);
                if (_count == _segments.Length) Array.Resize(ref _segments, 2 * _count);
                _segments[_count++] = half ? new Segment(at, n, source, offset, gain, length / 2, done) : new Segment(at, n, source, offset + done, gain, 0, 0);
                _longest = Math.Max(_longest, n);
                done += n;
                at = 0;
            }
        }

        /// <summary>
        /// True when the bus holds so few notes at a time that adding each straight into the channels costs less
        /// than summing them into a window first.
        /// </summary>
        public bool Sparse { get; private set; }

        public void Seal(int frames)
        {
            SortByStart();
            long samples = 0;
            for (var i = 0; i < _count; i++) samples += _segments[i].Length;
            var adds = EchoSend > 0 ? 3 : 2;
            Sparse = samples * (adds - 1) < 3L * frames;
        }

        /// <summary>A merge sort by start (stable): each track's notes come in order already, so runs merge quickly.</summary>
        void SortByStart()
        {
            var from = _segments;
            var to = new Segment[_segments.Length];
            for (var width = 1; width < _count; width *= 2)
            {
                for (var lo = 0; lo < _count; lo += 2 * width)
                {
                    int mid = Math.Min(lo + width, _count), hi = Math.Min(lo + 2 * width, _count);
                    int a = lo, b = mid, k = lo;
                    while (a < mid && b < hi) to[k++] = from[b].Start < from[a].Start ? from[b++] : from[a++];
                    while (a < mid) to[k++] = from[a++];
                    while (b < hi) to[k++] = from[b++];
                }
                (from, to) = (to, from);
            }
            _segments = from;
        }

        /// <summary>Adds the bus × <paramref name="scale"/> over frames <paramref name="from"/> .. + <paramref name="dst"/>.Length into <paramref name="dst"/>, wrapping around the loop.</summary>
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public void Mix(int from, Span<float> dst, int frames, float scale)
        {
            var at = ((from % frames) + frames) % frames;
            var j = 0;
            while (j < dst.Length)
            {
                var n = Math.Min(dst.Length - j, frames - at);
                MixInside(at, dst.Slice(j, n), scale);
                j += n;
                at = 0;
            }
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void MixInside(int a, Span<float> dst, float scale)
        {
            var b = a + dst.Length;
            // The first segment that may still sound at a: none starts earlier than the longest before it.
            int lo = 0, hi = _count;
            var earliest = a - _longest;
            while (lo < hi)
            {
                var mid = (lo + hi) >> 1;
                if (_segments[mid].Start < earliest) lo = mid + 1;
                else hi = mid;
            }
            for (var i = lo; i < _count; i++)
            {
                var s = _segments[i];
                if (s.Start >= b) break;
                var from = Math.Max(a, s.Start);
                var to = Math.Min(b, s.Start + s.Length);
                if (to <= from) continue;
                if (s.Pcm is { } pcm)
                {
                    if (s.Half > 0) Stereo.MulAddDoubled(dst.Slice(from - a, to - from), pcm.AsSpan(s.Offset, s.Half), s.Skip + from - s.Start, s.Gain * scale);
                    else Stereo.MulAdd(dst.Slice(from - a, to - from), pcm.AsSpan(s.Offset + from - s.Start, to - from), s.Gain * scale);
                }
                else if (s.Half > 0) Stereo.MulAddDoubled(dst.Slice(from - a, to - from), s.Source.AsSpan(s.Offset, s.Half), s.Skip + from - s.Start, s.Gain * scale);
                else Stereo.MulAdd(dst.Slice(from - a, to - from), s.Source.AsSpan(s.Offset + from - s.Start, to - from), s.Gain * scale);
            }
        }
    }

    /// <summary>
    /// Every distinct note of a song, packed into large pooled buffers. Notes are laid out as they are asked
    /// for and rendered afterwards, all of an instrument's at once.
    /// </summary>
    internal sealed class NoteStore(BufferPool pool)
    {
        const int Chunk = 1 << 20;

        readonly Dictionary<NoteKey, Slot> _notes = [];
        readonly Dictionary<Instrument, Jobs> _jobs = [];
        readonly List<Instrument> _order = [];
        readonly List<float[]> _buffers = [];
        float[]? _current;
        int _used;

        /// <summary>
        /// Where the note will be once <see cref="RenderAll"/> has run, and its length at the full rate. Notes made at
        /// half rate are kept so, in half the space, and doubled as they are mixed.
        /// </summary>
        public (float[] source, int offset, int length, bool half) Get(Instrument instrument, int midi, int hold, int variant)
        {
            var key = new NoteKey(instrument, midi, hold, variant);
            if (_notes.TryGetValue(key, out var slot)) return (slot.Source, slot.Offset, slot.Length, slot.Half);
            var length = instrument.Frames(midi, hold);
            var half = instrument.HalfRateNotes;
            var stored = half ? length / 2 : length;
            if (_current is null || _used + stored > _current.Length)
            {
                _current = pool.Rent(Math.Max(Chunk, stored));
                _buffers.Add(_current);
                _used = 0;
            }
            if (!_jobs.TryGetValue(instrument, out var jobs))
            {
                _jobs[instrument] = jobs = new Jobs();
                _order.Add(instrument);
            }
            jobs.Add(instrument.Job(midi, hold, variant, _current, _used, half: half));
            _notes[key] = new Slot(_current, _used, length, half);
            _used += stored;
            Samples += stored;
            return (_current, _used - stored, length, half);
        }

        /// <summary>Samples the notes take (half-rate notes at half).</summary>
        public long Samples { get; private set; }

        /// <summary>Distinct notes.</summary>
        public int Count => _notes.Count;

        /// <summary>
        /// Every note in 16 bits, each scaled to its own peak, in one array just large enough: that array, where
        /// each scratch buffer's notes begin in it, and each note's start (in order) and step.
        /// </summary>
        public (short[] Pcm, Dictionary<float[], int> Bases, int[] Starts, float[] Steps) To16()
        {
            var used = new int[_buffers.Count];
            foreach (var slot in _notes.Values)
            {
                var k = _buffers.IndexOf(slot.Source);
                used[k] = Math.Max(used[k], slot.Offset + Stored(slot));
            }
            var pcm = GC.AllocateUninitializedArray<short>(used.Sum());
            var bases = new Dictionary<float[], int>();
            var at = 0;
            for (var k = 0; k < _buffers.Count; k++)
            {
                bases[_buffers[k]] = at;
                at += used[k];
            }
            var starts = new int[_notes.Count];
            var steps = new float[_notes.Count];
            var i = 0;
            foreach (var slot in _notes.Values)
            {
                var note = slot.Source.AsSpan(slot.Offset, Stored(slot));
                var start = bases[slot.Source] + slot.Offset;
                var peak = Stereo.Peak(note);
                if (!(peak > 0) || !float.IsFinite(peak)) peak = 1;
                var toShort = 32767f / peak;
                for (var j = 0; j < note.Length; j++) pcm[start + j] = (short)Math.Clamp(MathF.Round(note[j] * toShort), -32767, 32767);
                starts[i] = start;
                steps[i++] = peak / 32767f;
            }
            Array.Sort(starts, steps);
            return (pcm, bases, starts, steps);
        }

        static int Stored(Slot s) => s.Half ? s.Length / 2 : s.Length;

        public void RenderAll(bool spread)
        {
            if (!spread || _order.Count < 2)
            {
                foreach (var instrument in _order) instrument.Render(_jobs[instrument].All);
                return;
            }
            // An instrument is never shared between songs, and its notes have slots of their own.
            var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 2) };
            Parallel.ForEach(_order, options, instrument => instrument.Render(_jobs[instrument].All));
        }

        sealed record Slot(float[] Source, int Offset, int Length, bool Half);

        /// <summary>One instrument's notes to render, in the order they were asked for.</summary>
        sealed class Jobs
        {
            NoteJob[] _jobs = new NoteJob[16];
            int _count;

            public ReadOnlySpan<NoteJob> All => _jobs.AsSpan(0, _count);

            public void Add(NoteJob job)
            {
                if (_count == _jobs.Length) Array.Resize(ref _jobs, 2 * _count);
                _jobs[_count++] = job;
            }
        }

        public void Release()
        {
            foreach (var b in _buffers) pool.Return(b);
            _buffers.Clear();
            _notes.Clear();
            _jobs.Clear();
            _order.Clear();
            _current = null;
        }
    }
}
