namespace Huedrop.Content;

/// <summary>
/// Hands the sound build's jobs to its workers in order. Each song in the making holds song-long scratch
/// (its notes in float), so once the first screens' sounds are made a worker starts a song only while no
/// other song is in the making: it takes the next job that is not a song meanwhile, or none when only songs
/// are left (the worker making the song goes on to them). Before that, songs are made side by side, since
/// the loading waits for them. Thread-safe.
/// </summary>
internal sealed class JobQueue(IReadOnlyList<bool> songs)
{
    readonly Lock _lock = new();
    readonly bool[] _taken = new bool[songs.Count];
    int _songsLeft = songs.Count(s => s);
    int _songsMaking;

    /// <summary>The next job to make, or −1 when there is none for this worker.</summary>
    public int Take(bool firstScreensMade)
    {
        lock (_lock)
        {
            var oneSong = firstScreensMade && _songsMaking > 0;
            for (var i = 0; i < _taken.Length; i++)
            {
                if (_taken[i] || (oneSong && songs[i])) continue;
                _taken[i] = true;
                if (songs[i]) _songsMaking++;
                return i;
            }
            return -1;
        }
    }

    /// <summary>Job <paramref name="index"/> is done (made or failed); true when it was the last song.</summary>
    public bool Finished(int index)
    {
        if (!songs[index]) return false;
        lock (_lock)
        {
            _songsMaking--;
            return --_songsLeft == 0;
        }
    }
}
