namespace Huedrop.Content.Tests.Audio;

public class JobQueueTests
{
    // Jobs in order: S a song, e anything else.
    static JobQueue Queue(string jobs) => new([.. jobs.Select(c => c == 'S')]);

    [Fact]
    public void Songs_are_made_side_by_side_until_the_first_screens_sounds_are_made_and_one_at_a_time_after()
    {
        var q = Queue("SSeSSe");
        // While the loading waits, the next song is taken even with one in the making.
        Assert.Equal(0, q.Take(firstScreensMade: false));
        Assert.Equal(1, q.Take(firstScreensMade: false));
        Assert.False(q.Finished(0));
        // From here on a worker passes over the songs while one is in the making, and takes the next other job.
        Assert.Equal(2, q.Take(firstScreensMade: true));
        Assert.Equal(5, q.Take(firstScreensMade: true));
        // Only songs left while one is in the making: nothing for this worker.
        Assert.Equal(-1, q.Take(firstScreensMade: true));
        Assert.False(q.Finished(2));
        Assert.False(q.Finished(1));
        // The song done, the next is taken in order, and the last song's end is told.
        Assert.Equal(3, q.Take(firstScreensMade: true));
        Assert.Equal(-1, q.Take(firstScreensMade: true));
        Assert.False(q.Finished(3));
        Assert.Equal(4, q.Take(firstScreensMade: true));
        Assert.True(q.Finished(4));
        Assert.Equal(-1, q.Take(firstScreensMade: true));
    }

    [Fact]
    public void Two_workers_take_every_job_once()
    {
        var q = Queue("SeSSeeSeS");
        var seen = new System.Collections.Concurrent.ConcurrentBag<int>();
        var lastSongs = 0;
        void Work()
        {
            for (int i; (i = q.Take(firstScreensMade: true)) >= 0;)
            {
                seen.Add(i);
                if (q.Finished(i)) Interlocked.Increment(ref lastSongs);
            }
        }
        Parallel.Invoke(Work, Work);
        Assert.Equal(Enumerable.Range(0, 9), seen.Order());
        Assert.Equal(1, lastSongs);
    }
}
