/*
 * Checks the synthesised clips for level, length, clean looping, variety and memory. The clips
 * come from the shared SoundFixture, so the tests read the same library and must not change its
 * samples. Much of the code deals with the arena loop, a clip made of layers: a 64-second base
 * over four 32-second player parts that go round twice. Its stems are compared with each other,
 * with its mixdown and with what the mixer renders. Stereo samples are interleaved, so channel ch
 * of frame i is at 2 * i + ch.
 */
using Huedrop.Engine;

namespace Huedrop.Content.Tests.Audio;

[Collection(SoundCollection.Name)]
public class ClipTests(SoundFixture sounds)
{
    public static TheoryData<string> AllClips => [.. ClipNames.All];
    public static TheoryData<string> MusicLoops => [.. ClipNames.Music];

    [Theory]
    [MemberData(nameof(AllClips))]
    public void Every_clip_is_made_loud_enough_and_below_full_scale(string name)
    {
        var clip = sounds.Clip(name);
        // A layered clip such as the arena loop has no samples of its own, so the levels are taken
        // from the mixdown.
        var samples = clip.MixDown();
        var peak = SoundFixture.Peak(samples);
        var rms = SoundFixture.Rms(samples);
        Assert.True(peak <= 0.98f, $"{name}: peak {peak}");
        Assert.True(rms >= 0.02f, $"{name}: RMS {rms}");
        Assert.Equal(AudioClip.DefaultRate, clip.SampleRate);
        Assert.All(samples, x => Assert.True(float.IsFinite(x)));
    }

    [Theory]
    [MemberData(nameof(MusicLoops))]
    public void Music_loops_last_30_to_90_seconds_and_have_no_seam(string name)
    {
        var clip = sounds.Clip(name);
        Assert.InRange(clip.Length, 30f, 90f);
        var frames = clip.Frames;
        var lastSecond = clip.SampleRate;
        for (var ch = 0; ch < 2; ch++)
        {
            var s = clip.MixDown();
            var inside = 0f;
            // Finds the largest step between neighbouring frames in the last second. The step from
            // the last frame back to the first may not exceed it, so the limit follows the music:
            // a lively ending allows a larger jump than a quiet one.
            for (var i = frames - lastSecond; i < frames - 1; i++)
                inside = MathF.Max(inside, MathF.Abs(s[2 * (i + 1) + ch] - s[2 * i + ch]));
            var seam = MathF.Abs(s[ch] - s[2 * (frames - 1) + ch]);
            Assert.True(seam <= inside, $"{name} channel {ch}: seam jump {seam}, largest in the last second {inside}");
        }
    }

    [Fact]
    public void The_arena_loop_is_a_64_second_base_under_four_32_second_player_parts()
    {
        var arena = sounds.Clip(ClipNames.MusicArena);
        Assert.Equal(5, arena.Layers.Count);
        Assert.Equal(ClipNames.ArenaStems, arena.Layers.Select(l => l.Clip.Name));
        Assert.Equal([MixNames.ArenaBaseGroup, .. Enumerable.Range(0, 4).Select(MixNames.ArenaPlayerGroup)], arena.Layers.Select(l => l.Group));
        Assert.True(arena.LayersLoop);
        Assert.Equal(arena.Frames, arena.Layers[0].Clip.Frames);
        Assert.InRange(arena.Length, 64f, 64.01f);
        // Exactly half the frames, not just about half: a part even one frame off would drift
        // against the base and be cut short when the loop starts over.
        Assert.All(arena.Layers.Skip(1), l => Assert.Equal(arena.Frames, 2 * l.Clip.Frames));
        // The layers must be the library's own clip objects, not equal copies, which would hold
        // the samples a second time.
        Assert.All(arena.Layers, l => Assert.Same(sounds.Clip(l.Clip.Name), l.Clip));
        // The loop keeps no sum of its own: the stems are all the memory it takes.
        Assert.Empty(arena.Samples);
    }

    [Fact]
    public void The_arena_bases_second_half_is_a_variation_not_a_repeat()
    {
        var base0 = sounds.Clip(ClipNames.ArenaBase).Samples;
        var half = base0.Length / 2;
        double ab = 0, aa = 0, bb = 0;
        // Steps of two stay on the left channel in both halves: the base has an even number of
        // frames, so half is an even index too.
        for (var i = 0; i < half; i += 2)
        {
            ab += base0[i] * base0[half + i];
            aa += base0[i] * base0[i];
            bb += base0[half + i] * base0[half + i];
        }
        // Normalised by the energy of both halves, so a repeat scores 1 even when it is louder or
        // softer than the first half.
        var correlation = ab / Math.Sqrt(aa * bb);
        Assert.True(correlation < 0.6, $"the halves correlate {correlation:F2}");
    }

    [Fact]
    public void Played_as_a_loop_the_arena_parts_go_round_twice_under_the_base()
    {
        var (scene, source) = SoundFixture.Player();
        var arena = sounds.Clip(ClipNames.MusicArena);
        source.Clip = arena;
        source.Loop = true;
        source.Play();
        // At 40 s the player parts are 8 s into their second round.
        source.Time = 40;
        var buffer = new float[2 * 480];
        scene.Mixer.Render(buffer);
        var part = sounds.Clip(ClipNames.ArenaPlayerPart(1)).Samples;
        var mixed = arena.MixDown();
        // Index of the left sample at 40 s. Taking one part's length off it gives 8 s, the
        // matching place in the 32-second parts, and the offset of 10 stays on the left channel.
        var at = 2 * 40 * AudioClip.DefaultRate;
        Assert.Equal(mixed[at + 10], sounds.Clip(ClipNames.ArenaBase).Samples[at + 10] + Enumerable.Range(0, 4).Sum(p => sounds.Clip(ClipNames.ArenaPlayerPart(p)).Samples[at - part.Length + 10]), 4);
        Assert.True(SoundFixture.Rms(buffer) > 0.01f, "the loop is silent at 40 s");
    }

    [Fact]
    public void The_arena_plays_its_stems_in_step_across_their_groups_and_the_same_reads_give_the_same_samples()
    {
        var arena = sounds.Clip(ClipNames.MusicArena);
        var stems = ClipNames.ArenaStems.Select(n => sounds.Clip(n).Samples).ToArray();
        const int frames = 30_000;
        float[] Play()
        {
            var (scene, source) = SoundFixture.Player();
            // With the limiter and the ducking out of the way, the output should be the plain sum
            // of the stems at their gains, which is what the expected value is built from.
            scene.Mixer.LimitMaster = false;
            scene.Mixer.SetDucking(AudioMixer.Music, AudioMixer.Sfx, 0);
            source.Clip = arena;
            source.Loop = true;
            source.Play();
            // 40 s in: the base in its second half, the player parts 8 s into their second round.
            source.Time = 40;
            var heard = new float[2 * frames];
            // Renders in uneven chunks of 1001, 2005, 1023 and so on, the last one cut to fit.
            // Stems that lost their place at a chunk boundary would stray from the expected sum.
            for (int at = 0, n = 1_001; at < frames; at += n, n = n * 5 % 3_001 + 1)
                scene.Mixer.Render(heard.AsSpan(2 * at, 2 * Math.Min(n, frames - at)));
            return heard;
        }
        var first = Play();
        // Each call builds a new scene and source, so nothing carries over from the first run, and
        // the samples must match exactly.
        Assert.Equal(first, Play());
        var neutral = AudioMixer.DbToGain(MixNames.PlayerNeutralDb);
        var from = 2L * 40 * AudioClip.DefaultRate;
        var worst = 0f;
        for (var i = 0; i < first.Length; i++)
        {
            var expected = stems[0][from + i];
            // The base plays at full level and each player part at the neutral gain. The remainder
            // wraps a part's index, so 40 s reads 8 s into its second round.
            for (var p = 1; p < stems.Length; p++) expected += neutral * stems[p][(from + i) % stems[p].Length];
            worst = MathF.Max(worst, MathF.Abs(first[i] - expected));
        }
        Assert.True(SoundFixture.Rms(first) > 0.05f, "the arena is nearly silent at 40 s");
        Assert.True(worst <= 1e-5f, $"the layers stray {worst} from their stems in step");
    }

    [Fact]
    public void The_player_parts_are_different_lines_not_copies()
    {
        // Over the first eight seconds, no two player parts move together.
        var frames = 8 * AudioClip.DefaultRate;
        var parts = Enumerable.Range(0, 4).Select(p => SoundFixture.Channel(sounds.Clip(ClipNames.ArenaPlayerPart(p)).Samples, 0, 0, frames)).ToArray();
        for (var a = 0; a < 4; a++)
            for (var b = a + 1; b < 4; b++)
            {
                double ab = 0, aa = 0, bb = 0;
                for (var i = 0; i < frames; i++)
                {
                    ab += parts[a][i] * parts[b][i];
                    aa += parts[a][i] * parts[a][i];
                    bb += parts[b][i] * parts[b][i];
                }
                var correlation = ab / Math.Sqrt(aa * bb);
                // The absolute value makes an inverted copy count as a copy too, and the
                // normalising does the same for one at another level.
                Assert.True(Math.Abs(correlation) < 0.3, $"players {a} and {b}: correlation {correlation:F3}");
            }
    }

    /// <summary>
    /// The analyser's eight bands (2, 4, 8, … 128 bins and 258 for the top band over the 512-bin spectrum),
    /// with its weighting, averaged over moments spread across the loop as the player hears it.
    /// </summary>
    static float[] MeanBands(AudioClip clip, int moments = 24)
    {
        // The clip is played through a source and mixer rather than read directly, so the spectrum
        // is the one a playing source reports.
        var (_, source) = SoundFixture.Player();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        var buffer = new float[2 * 2048];
        var spectrum = new float[512];
        var bands = new float[8];
        for (var m = 0; m < moments; m++)
        {
            // Takes the middle of each of the equal slices: with 24 moments over 64 s that is 1.33
            // s, 4 s, 6.67 s and so on. The render must come before GetSpectrum, so that the
            // spectrum belongs to the new moment.
            source.Time = (m + 0.5f) * clip.Length / moments;
            source.Owner.Scene!.Mixer.Render(buffer);
            source.GetSpectrum(spectrum);
            var c = 0;
            for (var b = 0; b < 8; b++)
            {
                // The doubling widths 2 + 4 + … + 256 reach only 510 bins, so the top band takes
                // the two left over.
                var count = (2 << b) + (b == 7 ? 2 : 0);
                var sum = 0f;
                // Each bin is weighted by its number counted from 1, which lifts the weaker high
                // end. The counter c runs on from band to band, so the sum is divided by the bins
                // passed so far, not by the band's width: 2, then 6, then 14.
                for (var j = 0; j < count; j++, c++) sum += spectrum[c] * (c + 1);
                bands[b] += sum / c * 10 / moments;
            }
        }
        return bands;
    }

    [Theory]
    [MemberData(nameof(MusicLoops))]
    public void Every_music_loop_moves_at_least_five_of_the_analysers_eight_bands(string name)
    {
        var bands = MeanBands(sounds.Clip(name));
        // A band counts when it carries at least a twentieth of the loudest band, so what follows it visibly moves too.
        var moving = bands.Count(v => v > 0.05f * bands.Max());
        Assert.True(moving >= 5, $"{name}: bands {string.Join(", ", bands.Select(v => v.ToString("F4")))}");
    }

    [Fact]
    public void Music_takes_no_more_than_its_16_bit_samples_and_the_arena_plays_from_its_notes_in_a_fraction_of_them()
    {
        // The loop itself counts no bytes; its stems are measured separately below.
        Assert.Equal(0, sounds.Clip(ClipNames.MusicArena).SampleBytes);
        foreach (var name in ClipNames.Music.Where(n => n != ClipNames.MusicArena).Concat(ClipNames.ArenaStems))
        {
            var clip = sounds.Clip(name);
            // Two bytes for each of two channels per frame is the ceiling.
            Assert.True(clip.SampleBytes <= 2L * 2 * clip.Frames, $"{name}: {clip.SampleBytes} bytes for {clip.Frames} frames");
        }
        var stems = ClipNames.ArenaStems.Select(sounds.Clip).ToList();
        Assert.All(stems, c => Assert.NotNull(c.Streamed));
        var kept = stems.Sum(c => c.SampleBytes);
        // Four bytes a frame, the same 16-bit stereo measure as above, so the stems together must
        // keep less than a quarter of their full size.
        var whole = stems.Sum(c => 4L * c.Frames);
        Assert.True(kept < whole / 4, $"the arena keeps {kept} bytes against {whole} for its samples");
    }
}
