using System.Diagnostics;
using Huedrop.Content.Audio;
using Huedrop.Engine;

namespace Huedrop.Content;

/// <summary>
/// Synthesises every clip of <see cref="ClipNames"/> into a <see cref="ContentLibrary"/> and sets up the
/// mixer's arena groups and the snapshots of <see cref="MixNames"/>. Everything is made from code with
/// seeded noise, so each build gives the same samples. Runs while the loading screen shows.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Peak of each music loop; below the effects so they cut through.</summary>
    const float MusicPeak = 0.8f;

    sealed record Job(string Name, Func<IReadOnlyList<AudioClip>> Make);

    /// <summary>
    /// Synthesises every clip and sets up <paramref name="mixer"/>: <see cref="Synthesize"/> then <see cref="AttachMixer"/>.
    /// </summary>
    public static SoundBuildReport Build(ContentLibrary lib, AudioMixer mixer, IProgress<float>? progress = null, bool parallel = true)
    {
        var report = Synthesize(lib, progress, parallel);
        AttachMixer(lib, mixer);
        return report;
    }

    /// <summary>
    /// Makes every clip of <see cref="ClipNames"/> into <see cref="ContentLibrary.Clips"/>, over all cores unless
    /// <paramref name="parallel"/> is false. Touches no mixer, so it may run on a loading thread;
    /// <paramref name="progress"/> hears 0..1 as jobs finish, possibly from worker threads.
    /// </summary>
    public static SoundBuildReport Synthesize(ContentLibrary lib, IProgress<float>? progress = null, bool parallel = true)
    {
        var start = Stopwatch.GetTimestamp();
        // Scratch buffers pass from job to job; once the build is done they go with the pool.
        var jobs = Jobs(new BufferPool());
        var made = new IReadOnlyList<AudioClip>[jobs.Count];
        var took = new double[jobs.Count];
        var done = 0;
        Parallel.For(0, jobs.Count, new ParallelOptions { MaxDegreeOfParallelism = parallel ? -1 : 1 }, i =>
        {
            var t0 = Stopwatch.GetTimestamp();
            made[i] = jobs[i].Make();
            took[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            progress?.Report((float)Interlocked.Increment(ref done) / jobs.Count);
        });

        long frames = 0;
        var perJob = new Dictionary<string, double>();
        for (var i = 0; i < jobs.Count; i++)
        {
            perJob[jobs[i].Name] = took[i];
            foreach (var clip in made[i])
            {
                lib.Clips[clip.Name] = clip;
                if (!clip.HasLayers) frames += clip.Frames;
            }
        }
        var cpu = 0.0;
        foreach (var t in took) cpu += t;
        return new SoundBuildReport(Stopwatch.GetElapsedTime(start).TotalSeconds, cpu, lib.Clips.Count, frames, perJob);
    }

    /// <summary>Adds the arena's groups to <paramref name="mixer"/> and the snapshots of <see cref="MixNames"/> to <see cref="ContentLibrary.Snapshots"/>. On the thread that renders the mixer.</summary>
    public static void AttachMixer(ContentLibrary lib, AudioMixer mixer)
    {
        AddGroups(mixer);
        AddSnapshots(lib, mixer);
    }

    /// <summary>Writes every clip as a 16-bit stereo WAV file named after it into <paramref name="dir"/>; returns the paths.</summary>
    public static IReadOnlyList<string> DumpWav(ContentLibrary lib, string dir)
    {
        Directory.CreateDirectory(dir);
        var paths = new List<string>();
        foreach (var (name, clip) in lib.Clips.OrderBy(c => c.Key, StringComparer.Ordinal))
        {
            var safe = string.Concat(name.Select(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' ? ch : '_'));
            var path = Path.Combine(dir, safe + ".wav");
            WavWriter.Write(path, clip);
            paths.Add(path);
        }
        return paths;
    }

    static void AddGroups(AudioMixer mixer)
    {
        mixer.AddGroup(MixNames.ArenaBaseGroup, AudioMixer.Music);
        for (var p = 0; p < 4; p++) mixer.AddGroup(MixNames.ArenaPlayerGroup(p), AudioMixer.Music);
    }

    static void AddSnapshots(ContentLibrary lib, AudioMixer mixer)
    {
        var music = AudioMixer.VolumeParameter(AudioMixer.Music);
        var sfx = AudioMixer.VolumeParameter(AudioMixer.Sfx);
        void One(string name, params (string parameter, float db)[] values)
        {
            var s = mixer.CreateSnapshot(name);
            foreach (var (parameter, db) in values) s.Values[parameter] = db;
            lib.Snapshots[name] = s;
        }
        One(MixNames.MusicFadeOut, (music, MixNames.OffDb));
        One(MixNames.MusicFadeIn, (music, MixNames.OnDb));
        One(MixNames.SoundFadeOut, (sfx, MixNames.OffDb));
        One(MixNames.SoundFadeIn, (sfx, MixNames.OnDb));
        One(MixNames.StartMusicOff, (music, MixNames.OffDb));
        One(MixNames.StartSoundOff, (sfx, MixNames.OffDb));

        var baseVolume = AudioMixer.VolumeParameter(MixNames.ArenaBaseGroup);
        for (var forward = -1; forward < 4; forward++)
        {
            var values = new List<(string, float)> { (baseVolume, 0) };
            for (var p = 0; p < 4; p++)
            {
                var db = forward < 0 ? MixNames.PlayerNeutralDb : p == forward ? MixNames.PlayerForwardDb : MixNames.PlayerBackDb;
                values.Add((AudioMixer.VolumeParameter(MixNames.ArenaPlayerGroup(p)), db));
            }
            One(forward < 0 ? MixNames.ArenaAll : MixNames.ArenaPlayer(forward), [.. values]);
        }
    }

    // ---- the jobs, longest first so the parallel build ends early ------------------------------

    static List<Job> Jobs(BufferPool pool)
    {
        var jobs = new List<Job>
        {
            new(ClipNames.MusicArena, () => Arena(pool)),
            new(ClipNames.MusicMenu, () => [Loop(ClipNames.MusicMenu, MenuMusic.Render(pool))]),
            new(ClipNames.MusicScores, () => [Loop(ClipNames.MusicScores, ScoresMusic.Render(pool))]),
            new(ClipNames.MusicClassic, () => [Loop(ClipNames.MusicClassic, ClassicMusic.Render(pool))]),
            new(ClipNames.MusicArenaPause, () => [Loop(ClipNames.MusicArenaPause, PauseMusic.Render(pool), peak: 0.65f)]),
        };
        void Effect(string name, Func<float[]> make) => jobs.Add(new Job(name, () => [new AudioClip(name, make())]));
        Effect(ClipNames.CentralExplode, GlassSounds.CentralExplode);
        Effect(ClipNames.ClassicMissedEnd, ClassicSounds.MissedEnd);
        Effect(ClipNames.ClassicOpening, ClassicSounds.Opening);
        Effect(ClipNames.ArenaLevelStart, ArenaSounds.LevelStart);
        Effect(ClipNames.FighterExplode, ArenaSounds.FighterExplode);
        Effect(ClipNames.ArenaCeremonyStep, ArenaSounds.CeremonyStep);
        Effect(ClipNames.GlassExplode, GlassSounds.Explode);
        Effect(ClipNames.ClassicWrongEnd, ClassicSounds.WrongEnd);
        for (var p = 0; p < 4; p++)
        {
            var player = p;
            Effect(ClipNames.PlayerJoin(player), () => ArenaSounds.Join(player));
        }
        Effect(ClipNames.PlayerLeave, ArenaSounds.Leave);
        Effect(ClipNames.ClassicHit, ClassicSounds.Hit);
        Effect(ClipNames.TitleTap, InterfaceSounds.TitleTap);
        Effect(ClipNames.GlassFire, GlassSounds.Fire);
        Effect(ClipNames.FighterBump, ArenaSounds.FighterBump);
        Effect(ClipNames.GlassArm, GlassSounds.Arm);
        Effect(ClipNames.ButtonPress, InterfaceSounds.ButtonPress);
        return jobs;
    }

    /// <summary>A music loop, rounded off and levelled; soft saturation and scaling keep it seamless.</summary>
    static AudioClip Loop(string name, float[] stereo, float peak = MusicPeak)
    {
        Stereo.SaturateTo(stereo, drive: 1.25f, peak);
        return new AudioClip(name, stereo);
    }

    /// <summary>The arena stems, levelled together so the full mix peaks at the music level, and the layered clip over them.</summary>
    static List<AudioClip> Arena(BufferPool pool)
    {
        var stems = ArenaMusic.Render(pool);
        Stereo.Saturate(stems[0], drive: 1.4f);
        var peaks = new float[stems.Length];
        var k = MusicPeak / Math.Max(Peaks(stems, peaks), 1e-6f);
        foreach (var p in peaks) k = Math.Min(k, MusicPeak / Math.Max(p, 1e-6f));
        // The layered clip's own samples are the plain sum of its stems, made while they are levelled.
        var sum = GC.AllocateUninitializedArray<float>(stems[0].Length);
        for (var at = 0; at < sum.Length; at += 8192)
        {
            var n = Math.Min(8192, sum.Length - at);
            var block = sum.AsSpan(at, n);
            for (var i = 0; i < stems.Length; i++)
            {
                var part = stems[i].AsSpan(at, n);
                Stereo.Scale(part, k);
                if (i == 0) part.CopyTo(block);
                else Stereo.MulAdd(block, part, 1);
            }
        }
        var clips = new List<AudioClip>();
        for (var i = 0; i < stems.Length; i++) clips.Add(new AudioClip(ClipNames.ArenaStems[i], stems[i]));
        var layers = new List<AudioLayer> { new(clips[0], MixNames.ArenaBaseGroup) };
        for (var p = 0; p < 4; p++) layers.Add(new AudioLayer(clips[p + 1], MixNames.ArenaPlayerGroup(p)));
        clips.Add(new AudioClip(ClipNames.MusicArena, layers, sum));
        return clips;
    }

    /// <summary>
    /// Peak of the stems played together, and of each into <paramref name="each"/>, in one pass a block at a
    /// time rather than through a whole extra loop.
    /// </summary>
    static float Peaks(float[][] stems, float[] each)
    {
        var block = new float[8192];
        var peak = 0f;
        for (var at = 0; at < stems[0].Length; at += block.Length)
        {
            var n = Math.Min(block.Length, stems[0].Length - at);
            var sum = block.AsSpan(0, n);
            stems[0].AsSpan(at, n).CopyTo(sum);
            each[0] = Math.Max(each[0], Stereo.Peak(sum));
            for (var i = 1; i < stems.Length; i++)
            {
                var part = stems[i].AsSpan(at, n);
                each[i] = Math.Max(each[i], Stereo.Peak(part));
                Stereo.MulAdd(sum, part, 1);
            }
            peak = Math.Max(peak, Stereo.Peak(sum));
        }
        return peak;
    }
}
