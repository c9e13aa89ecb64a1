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
        var peak = SoundFixture.Peak(clip.Samples);
        var rms = SoundFixture.Rms(clip.Samples);
        Assert.True(peak <= 0.98f, $"{name}: peak {peak}");
        Assert.True(rms >= 0.02f, $"{name}: RMS {rms}");
        Assert.Equal(AudioClip.DefaultRate, clip.SampleRate);
        Assert.All(clip.Samples, x => Assert.True(float.IsFinite(x)));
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
            var s = clip.Samples;
            var inside = 0f;
            for (var i = frames - lastSecond; i < frames - 1; i++)
                inside = MathF.Max(inside, MathF.Abs(s[2 * (i + 1) + ch] - s[2 * i + ch]));
            var seam = MathF.Abs(s[ch] - s[2 * (frames - 1) + ch]);
            Assert.True(seam <= inside, $"{name} channel {ch}: seam jump {seam}, largest in the last second {inside}");
        }
    }

    [Fact]
    public void The_arena_loop_is_its_base_and_four_player_parts_of_one_length()
    {
        var arena = sounds.Clip(ClipNames.MusicArena);
        Assert.Equal(5, arena.Layers.Count);
        Assert.Equal(ClipNames.ArenaStems, arena.Layers.Select(l => l.Clip.Name));
        Assert.Equal([MixNames.ArenaBaseGroup, .. Enumerable.Range(0, 4).Select(MixNames.ArenaPlayerGroup)], arena.Layers.Select(l => l.Group));
        Assert.All(arena.Layers, l => Assert.Equal(arena.Frames, l.Clip.Frames));
        Assert.All(arena.Layers, l => Assert.Same(sounds.Clip(l.Clip.Name), l.Clip));
    }

    [Fact]
    public void The_arena_loops_own_samples_are_the_sum_of_its_parts()
    {
        var arena = sounds.Clip(ClipNames.MusicArena);
        var worst = 0f;
        var at = -1;
        for (var i = 0; i < arena.Samples.Length; i++)
        {
            var sum = 0f;
            foreach (var l in arena.Layers) sum += l.Clip.Samples[i];
            var off = MathF.Abs(arena.Samples[i] - sum);
            if (off > worst) (worst, at) = (off, i);
        }
        Assert.True(worst <= 1e-6f, $"sample {at}: {arena.Samples[Math.Max(at, 0)]} against the parts' sum, off by {worst}");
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
                Assert.True(Math.Abs(correlation) < 0.3, $"players {a} and {b}: correlation {correlation:F3}");
            }
    }

    /// <summary>
    /// The analyser's eight bands (2, 4, 8, … 128 bins and 258 for the top band over the 512-bin spectrum),
    /// with its weighting, averaged over moments spread across the loop as the player hears it.
    /// </summary>
    static float[] MeanBands(AudioClip clip, int moments = 24)
    {
        var (_, source) = SoundFixture.Player();
        source.Clip = clip;
        source.Loop = true;
        source.Play();
        var buffer = new float[2 * 2048];
        var spectrum = new float[512];
        var bands = new float[8];
        for (var m = 0; m < moments; m++)
        {
            source.Time = (m + 0.5f) * clip.Length / moments;
            source.Owner.Scene!.Mixer.Render(buffer);
            source.GetSpectrum(spectrum);
            var c = 0;
            for (var b = 0; b < 8; b++)
            {
                var count = (2 << b) + (b == 7 ? 2 : 0);
                var sum = 0f;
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
}
