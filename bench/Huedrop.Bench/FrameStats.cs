using System.Diagnostics;

namespace Huedrop.Bench;

/// <summary>Frame times (between ticks, after the GPU finished), allocation and gen-0 collections of the frames after a warm-up.</summary>
sealed class FrameStats
{
    public const int WarmUp = 120;

    readonly List<double> _ms = new(8192);
    long _last;
    int _ticks;
    long _bytesAtStart;
    int _gen0AtStart;
    long _bytes;
    int _gen0;

    public string Renderer { get; set; } = "";

    /// <summary>Frames of the busy screen left untimed while the JIT was still compiling.</summary>
    public int SettleFrames { get; set; }

    /// <summary>Ends a frame.</summary>
    public void Tick()
    {
        var now = Stopwatch.GetTimestamp();
        if (_ticks == WarmUp)
        {
            _bytesAtStart = GC.GetAllocatedBytesForCurrentThread();
            _gen0AtStart = GC.CollectionCount(0);
        }
        else if (_ticks > WarmUp)
        {
            _ms.Add((now - _last) * 1000.0 / Stopwatch.Frequency);
            _bytes = GC.GetAllocatedBytesForCurrentThread() - _bytesAtStart;
            _gen0 = GC.CollectionCount(0) - _gen0AtStart;
        }
        _ticks++;
        _last = Stopwatch.GetTimestamp();
    }

    /// <summary>Adds another run's frames (runs alternate with the loop compared, so machine noise falls on both).</summary>
    public void Add(FrameStats other)
    {
        _ms.AddRange(other._ms);
        _bytes += other._bytes;
        _gen0 = Math.Max(_gen0, other._gen0);
        if (Renderer.Length == 0) Renderer = other.Renderer;
    }

    public int Count => _ms.Count;
    public double Mean => _ms.Count == 0 ? 0 : _ms.Average();
    public double Max => _ms.Count == 0 ? 0 : _ms.Max();
    public double P99
    {
        get
        {
            if (_ms.Count == 0) return 0;
            var sorted = _ms.Order().ToArray();
            return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(0.99 * sorted.Length) - 1)];
        }
    }
    public double BytesPerFrame => _ms.Count == 0 ? 0 : (double)_bytes / _ms.Count;
    /// <summary>Gen-0 collections of the worst single run.</summary>
    public int Gen0 => _gen0;
}
