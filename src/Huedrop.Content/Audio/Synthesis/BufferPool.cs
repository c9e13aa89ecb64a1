namespace Huedrop.Content.Audio;

/// <summary>
/// Float buffers handed from one job to the next within a build, so the big scratch space of a song (its
/// echo send, its rendered notes) is allocated once per worker rather than per song and per note.
/// Rented buffers hold leftover samples; clear what must start silent.
/// </summary>
internal sealed class BufferPool
{
    /// <summary>Sizes are rounded up to this many floats (1 MB), so buffers fit songs of slightly different lengths.</summary>
    const int Grain = 1 << 18;

    readonly Lock _lock = new();
    readonly List<float[]> _free = [];

    public float[] Rent(int length)
    {
        lock (_lock)
        {
            var best = -1;
            for (var i = 0; i < _free.Count; i++)
                if (_free[i].Length >= length && (best < 0 || _free[i].Length < _free[best].Length)) best = i;
            if (best >= 0)
            {
                var b = _free[best];
                _free.RemoveAt(best);
                return b;
            }
        }
        var size = (int)Math.Min(Array.MaxLength, ((long)length + Grain - 1) / Grain * Grain);
        return GC.AllocateUninitializedArray<float>(Math.Max(size, length));
    }

    /// <summary>Lets every free buffer go (rented ones come back as usual); a later rent makes new ones.</summary>
    public void Clear()
    {
        lock (_lock) _free.Clear();
    }

    public void Return(float[] buffer)
    {
        lock (_lock) _free.Add(buffer);
    }
}
