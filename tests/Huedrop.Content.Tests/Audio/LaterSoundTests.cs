using System.Collections.Concurrent;

namespace Huedrop.Content.Tests.Audio;

/// <summary>The sounds the first screens play are made first; the rest are made after them, in the background.</summary>
[Collection(SoundCollection.Name)]
public class LaterSoundTests(SoundFixture sounds)
{
    static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    // The game's main thread waits as plainly as this: it has no loop to hand back to.
    static bool Done(Task task) => ((IAsyncResult)task).AsyncWaitHandle.WaitOne(Patience);

    [Fact]
    public void The_first_screens_sounds_are_made_without_the_rest_and_a_later_clip_read_early_waits_for_the_very_samples()
    {
        using var hold = new ManualResetEventSlim(false);
        var waited = new ConcurrentQueue<string>();
        var failed = new ConcurrentQueue<string>();
        var lib = new ContentLibrary();
        var build = SoundLibrary.BeginHeld(lib, beforeJob: job =>
        {
            if (!SoundLibrary.FirstScreenClips.Contains(job)) hold.Wait(Patience);
        }, waiting: c =>
        {
            waited.Enqueue(c.Name);
            hold.Set();
        }, failed: failed.Enqueue);

        // Every clip is there from the start; the first screens' are made while the others are held back.
        Assert.Equal(ClipNames.All.Order(StringComparer.Ordinal), lib.Clips.Keys.Order(StringComparer.Ordinal));
        Assert.True(Done(build.FirstScreens));
        foreach (var name in SoundLibrary.FirstScreenClips) Assert.True(lib.Clips[name].IsMade, name);
        Assert.False(lib.Clips[ClipNames.MusicScores].IsMade);
        Assert.False(build.All.IsCompleted);

        // Read before it is made: the reader waits, says so, and gets what a build of everything at once made.
        var scores = lib.Clips[ClipNames.MusicScores].Samples;
        Assert.Equal(sounds.Clip(ClipNames.MusicScores).Samples, scores);
        Assert.Equal([ClipNames.MusicScores], waited);

        Assert.True(Done(build.All));
        Assert.Empty(failed);
        Assert.All(lib.Clips.Values, c => Assert.True(c.IsMade && c.Failure is null, c.Name));
        // The arena loop plays the library's own stems.
        Assert.Equal(ClipNames.ArenaStems, lib.Clips[ClipNames.MusicArena].Layers.Select(l => l.Clip.Name));
        Assert.All(lib.Clips[ClipNames.MusicArena].Layers, l => Assert.Same(lib.Clips[l.Clip.Name], l.Clip));
        Assert.Equal(sounds.Clip(ClipNames.ArenaBase).Samples, lib.Clips[ClipNames.ArenaBase].Samples);
    }

    [Fact]
    public void A_later_clip_that_cannot_be_made_plays_silence_and_says_why_and_the_others_are_made()
    {
        var failed = new ConcurrentQueue<string>();
        var lib = new ContentLibrary();
        var build = SoundLibrary.BeginHeld(lib, beforeJob: job =>
        {
            if (job == ClipNames.MusicClassic) throw new InvalidOperationException("out of notes");
        }, failed: failed.Enqueue);
        Assert.True(Done(build.All));

        var broken = lib.Clips[ClipNames.MusicClassic];
        Assert.Contains("out of notes", broken.Failure);
        var line = Assert.Single(failed);
        Assert.Contains(ClipNames.MusicClassic, line);
        Assert.Contains("silence", line);
        Assert.All(lib.Clips.Values.Where(c => c != broken), c => Assert.Null(c.Failure));

        var (scene, source) = SoundFixture.Player();
        source.Clip = broken;
        source.Loop = true;
        source.Play();
        var heard = new float[2 * 4800];
        scene.Mixer.Render(heard);
        Assert.All(heard, x => Assert.Equal(0, x));
        Assert.True(source.IsPlaying);
    }
}
