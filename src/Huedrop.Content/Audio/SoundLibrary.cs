using System.Collections.Concurrent;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using System.Runtime.CompilerServices;
using Huedrop.Content.Audio;
using Huedrop.Engine;

namespace Huedrop.Content;

/// <summary>
/// Synthesises every clip of <see cref="ClipNames"/> into a <see cref="ContentLibrary"/> and sets up the
/// mixer's arena groups and the snapshots of <see cref="MixNames"/>. Everything is made from code with
/// seeded noise, so each build gives the same samples, whatever order and moment the clips are made in. What
/// the first screens play is made while the loading screen shows; the rest after it, in the background.
/// </summary>
public static class SoundLibrary
{
    /// <summary>Peak each loop is driven to before its saturation; the loudness is set afterwards.</summary>
    const float MusicPeak = 0.8f;

    /// <summary>Integrated loudness of every music bed, LUFS; the arena's is that of its neutral mix.</summary>
    public const double BedLufs = -18;

    /// <summary>The arena's pause music sits under the beds: the game is waiting.</summary>
    public const double PauseLufs = -22;

    /// <summary>
    /// How far each effect's loudest 400 ms stands above the bed it plays over, LU, as the player hears it
    /// (after the effects' headroom): the events that matter most stand furthest out.
    /// </summary>
    public static IReadOnlyDictionary<string, double> EffectLift { get; } = new Dictionary<string, double>
    {
        [ClipNames.GlassArm] = 5, [ClipNames.GlassFire] = 5, [ClipNames.GlassExplode] = 6, [ClipNames.CentralExplode] = 7,
        [ClipNames.FighterExplode] = 5.5, [ClipNames.FighterBump] = 3.5, [ClipNames.ArenaLevelStart] = 6,
        [ClipNames.PlayerJoin(0)] = 5, [ClipNames.PlayerJoin(1)] = 5, [ClipNames.PlayerJoin(2)] = 5, [ClipNames.PlayerJoin(3)] = 5,
        [ClipNames.PlayerLeave] = 4.5, [ClipNames.ArenaCeremonyStep] = 5, [ClipNames.ButtonPress] = 4, [ClipNames.TitleTap] = 5,
        [ClipNames.ClassicOpening] = 5, [ClipNames.ClassicHit] = 6, [ClipNames.ClassicWrongEnd] = 6, [ClipNames.ClassicMissedEnd] = 5.5,
    };

    /// <summary>The loudest 400 ms an effect clip is made to, before the effects' headroom takes its share.</summary>
    public static double EffectLufs(string name) => BedLufs + EffectLift[name] - MixNames.SfxTrimDb;

    /// <param name="Name">The job's name: its clip's, or the arena loop's for the loop and its stems.</param>
    /// <param name="Clips">Every clip the job makes.</param>
    /// <param name="Make">Makes them (a clip it gives the library's <c>keep</c> counts as made).</param>
    /// <param name="Song">Renders a song, whose notes take song-long scratch from the build's pool.</param>
    sealed record Job(string Name, IReadOnlyList<string> Clips, Func<IReadOnlyList<AudioClip>> Make, bool Song = false);

    // Each song in the making holds several song-long scratch buffers: two at a time keep the loading
    // memory low (about 50 MB less at its peak than one a core), and more cores saved little time for a
    // lot of CPU, which the painting beside it wants.
    const int SynthesisWorkers = 2;

    /// <summary>
    /// What the start screen and the menu can play: the menu's tune, the buttons' press and the mascot's tap.
    /// A start-up waits for these only; the rest is made after them, while the menu shows.
    /// </summary>
    public static IReadOnlyList<string> FirstScreenClips { get; } = [ClipNames.MusicMenu, ClipNames.ButtonPress, ClipNames.TitleTap];

    /// <summary>
    /// The rest in the order they are made: first what a menu button plays at once (a mode's music and its
    /// opening, the scores' tune), then what plays once a game is under way.
    /// </summary>
    static readonly string[] LaterOrder =
    [
        ClipNames.ClassicOpening, ClipNames.MusicClassic, ClipNames.MusicArena, ClipNames.MusicScores,
        ClipNames.PlayerJoin(0), ClipNames.PlayerJoin(1), ClipNames.PlayerJoin(2), ClipNames.PlayerJoin(3), ClipNames.PlayerLeave,
        ClipNames.ArenaLevelStart, ClipNames.MusicArenaPause,
    ];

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
    /// Makes every clip of <see cref="ClipNames"/> into <see cref="ContentLibrary.Clips"/>, over two cores unless
    /// <paramref name="parallel"/> is false, and returns when all are made. Touches no mixer, so it may run on a
    /// loading thread; <paramref name="progress"/> hears 0..1 as jobs finish, possibly from worker threads.
    /// A clip that could not be made throws here, once every other one is made.
    /// </summary>
    public static SoundBuildReport Synthesize(ContentLibrary lib, IProgress<float>? progress = null, bool parallel = true, bool measureLevels = false)
    {
        var failures = new ConcurrentQueue<string>();
        var build = Start(lib, progress, progressOverAll: true, waiting: null, failures.Enqueue, parallel, measureLevels);
        var report = build.All.GetAwaiter().GetResult();
        if (!failures.IsEmpty) throw new InvalidOperationException(string.Join("; ", failures));
        return report;
    }

    /// <summary>
    /// Starts making every clip of <see cref="ClipNames"/> on worker threads and returns at once. Every clip is in
    /// <see cref="ContentLibrary.Clips"/> when this returns, as a pending clip that gets its sound once made: the
    /// <see cref="FirstScreenClips"/> first, then the rest. Whatever plays a clip before it is made waits for it
    /// on its own thread (after <paramref name="waiting"/> hears of it, once per clip) and gets the same samples.
    /// <paramref name="progress"/> hears 0..1 as the first screens' jobs finish. A clip that cannot be made
    /// plays silence, and <paramref name="failed"/> hears why, on the worker's thread.
    /// </summary>
    public static SoundBuild Begin(ContentLibrary lib, IProgress<float>? progress = null, Action<AudioClip>? waiting = null, Action<string>? failed = null, bool parallel = true) =>
        Start(lib, progress, progressOverAll: false, waiting, failed, parallel, measureLevels: false);

    /// <summary>As <see cref="Begin"/>, with <paramref name="beforeJob"/> called on the worker before each job, by its name (tests hold or break jobs with it).</summary>
    internal static SoundBuild BeginHeld(ContentLibrary lib, Action<string> beforeJob, Action<AudioClip>? waiting = null, Action<string>? failed = null) =>
        Start(lib, null, progressOverAll: false, waiting, failed, parallel: true, measureLevels: false, beforeJob);

    /// <summary>
    /// Under the JIT, compiles the synthesis's loops (each is compiled fully optimised the first time it runs)
    /// on a thread of its own while the first jobs start, so the menu's tune does not wait for them one by one.
    /// A native build has them compiled already and skips this.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Runs only where code is compiled at run time, which is never a trimmed native build.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Runs only where code is compiled at run time, which is never a trimmed native build.")]
    static void CompileAhead()
    {
        if (!RuntimeFeature.IsDynamicCodeSupported) return;
        const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        foreach (var type in typeof(SoundLibrary).Assembly.GetTypes())
        {
            if (type.Namespace != typeof(Song).Namespace || type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(All))
                if (!m.IsAbstract && !m.ContainsGenericParameters && (m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0)
                    RuntimeHelpers.PrepareMethod(m.MethodHandle);
        }
    }

    static SoundBuild Start(ContentLibrary lib, IProgress<float>? progress, bool progressOverAll, Action<AudioClip>? waiting, Action<string>? failed, bool parallel, bool measureLevels,
        Action<string>? beforeJob = null)
    {
        var start = Stopwatch.GetTimestamp();
        if (RuntimeFeature.IsDynamicCodeSupported && parallel) Task.Run(CompileAhead);
        var pending = new Dictionary<string, AudioClip>();
        foreach (var name in ClipNames.All) lib.Clips[name] = pending[name] = AudioClip.Pending(name, waiting);
        // A job's clips are given to the pending ones the library already holds, which the job then builds on
        // (the arena loop's layers are the very stems in the library).
        AudioClip Keep(AudioClip made)
        {
            var clip = pending[made.Name];
            if (!ReferenceEquals(clip, made)) clip.Publish(made);
            return clip;
        }

        // Scratch buffers pass from song to song; once the last song is made they go.
        var levels = new ConcurrentDictionary<string, float[]>();
        var pool = new BufferPool();
        var jobs = Jobs(pool, measureLevels ? null : LevelTable.Gains, levels, Keep);
        int Rank(Job j)
        {
            if (j.Clips.Any(FirstScreenClips.Contains)) return -1;
            var at = Array.IndexOf(LaterOrder, j.Name);
            return at >= 0 ? at : LaterOrder.Length;
        }
        // Stable: the rest keep the jobs' own order, longest first, after the ones that are needed soonest.
        var order = jobs.OrderBy(Rank).ToArray();
        var firstCount = order.Count(j => Rank(j) < 0);
        var took = new double[order.Length];
        var firstDone = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        long firstTo = 0;
        int done = 0, firstMade = 0;
        if (firstCount == 0) firstDone.SetResult();
        var queue = new JobQueue([.. order.Select(j => j.Song)]);

        void Fail(Job job, string why)
        {
            foreach (var name in job.Clips)
            {
                if (pending[name].IsMade) continue;
                pending[name].PublishSilence(why);
                failed?.Invoke($"sound {name} could not be made ({why}); it plays as silence");
            }
        }

        void Work()
        {
            for (int i; (i = queue.Take(firstDone.Task.IsCompleted)) >= 0;)
            {
                var job = order[i];
                var t0 = Stopwatch.GetTimestamp();
                try
                {
                    beforeJob?.Invoke(job.Name);
                    foreach (var clip in job.Make()) Keep(clip);
                    Fail(job, "its recipe did not make it");
                }
#pragma warning disable CA1031 // Any fault of one recipe leaves that sound silent; the game and the other sounds go on.
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Fail(job, e.GetType().Name + ": " + e.Message);
                }
                // No song is left to make: the notes' scratch goes back to the system at the next collection.
                if (queue.Finished(i)) pool.Clear();
                took[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
                var all = Interlocked.Increment(ref done);
                if (progressOverAll) progress?.Report((float)all / order.Length);
                if (i >= firstCount) continue;
                var first = Interlocked.Increment(ref firstMade);
                if (!progressOverAll) progress?.Report((float)first / firstCount);
                if (first == firstCount)
                {
                    firstTo = Stopwatch.GetTimestamp();
                    firstDone.SetResult();
                    // Songs were made side by side until now and one at a time from here on: the buffers that
                    // are free now go (the loading's collection takes them back), and a song takes what it lacks.
                    pool.Clear();
                }
            }
        }

        var workers = new Task[parallel ? SynthesisWorkers : 1];
        for (var w = 0; w < workers.Length; w++) workers[w] = Task.Run(Work);
        var everything = Task.WhenAll(workers).ContinueWith(_ =>
        {
            long frames = 0;
            var perJob = new Dictionary<string, double>();
            for (var i = 0; i < order.Length; i++) perJob[order[i].Name] = took[i];
            foreach (var clip in pending.Values)
                if (!clip.HasLayers) frames += clip.Frames;
            var cpu = 0.0;
            foreach (var t in took) cpu += t;
            return new SoundBuildReport(Stopwatch.GetElapsedTime(start).TotalSeconds, cpu, pending.Count, frames, perJob)
            {
                Levels = new Dictionary<string, float[]>(levels),
                FirstScreensSeconds = firstTo > start ? Stopwatch.GetElapsedTime(start, firstTo).TotalSeconds : 0,
            };
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return new SoundBuild(firstDone.Task, everything);
    }

    /// <summary>Adds the arena's groups to <paramref name="mixer"/> and the snapshots of <see cref="MixNames"/> to <see cref="ContentLibrary.Snapshots"/>. On the thread that renders the mixer.</summary>
    public static void AttachMixer(ContentLibrary lib, AudioMixer mixer)
    {
        AddGroups(mixer);
        AddSnapshots(lib, mixer);
        // Explosions and knocks pile up in a brawl; past a few at once the oldest gives way.
        foreach (var (name, voices) in new[] { (ClipNames.FighterExplode, 2), (ClipNames.GlassExplode, 2), (ClipNames.CentralExplode, 1), (ClipNames.FighterBump, 2) })
            if (lib.Clips.TryGetValue(name, out var clip)) mixer.SetVoiceLimit(clip, voices);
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
        for (var p = 0; p < 4; p++)
        {
            mixer.AddGroup(MixNames.ArenaPlayerGroup(p), AudioMixer.Music);
            // Until a ball picks a player, the arena plays its neutral mix.
            var volume = AudioMixer.VolumeParameter(MixNames.ArenaPlayerGroup(p));
            mixer.SetParameter(volume, MixNames.PlayerNeutralDb);
            mixer.SetGlide(volume, MixNames.PlayerMixGlide);
        }
        mixer.SetTrim(AudioMixer.Sfx, MixNames.SfxTrimDb);
        mixer.SetDucking(AudioMixer.Music, AudioMixer.Sfx, MixNames.MusicDuckDb, MixNames.SfxPileUpDb);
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

    /// <param name="pool">Scratch buffers, passed from job to job.</param>
    /// <param name="known">The gains to level with (null: measure every clip).</param>
    /// <param name="used">Receives the gains each clip was levelled with.</param>
    /// <param name="keep">Takes a made clip into the library; returns the clip to build on.</param>
    static List<Job> Jobs(BufferPool pool, IReadOnlyDictionary<string, float[]>? known, ConcurrentDictionary<string, float[]> used, Func<AudioClip, AudioClip> keep)
    {
        float[]? Known(string name) => known is not null && known.TryGetValue(name, out var g) ? g : null;
        AudioClip Loop(string name, Song song, double lufs, float peak = MusicPeak)
        {
            // Rounded off, rid of DC and set to its loudness; each step keeps it seamless. Played from its notes
            // (kept in 16 bits) where they take less room than the loop's own samples would; else kept whole.
            // What a start-up waits for is made on every free core; the rest, made while the menu shows, on its worker alone.
            var made = song.Prepare(pool, spread: FirstScreenClips.Contains(name));
            if (made.BytesIn16Bits < 4L * made.Frames)
            {
                made.KeepIn16Bits();
                var stream = new SongStream(made, 0, drive: 1.25f, peak, start: Known(LevelTable.StartOf(name)));
                used[LevelTable.StartOf(name)] = stream.Start;
                var streamGain = Known(name) is [var sg] ? sg : Levelling.LoopGain(stream.RenderAll(), lufs);
                stream.Gain = streamGain;
                used[name] = [streamGain];
                return new AudioClip(name, stream);
            }
            var stereo = made.RenderStems()[0];
            made.Release();
            Stereo.SaturateTo(stereo, drive: 1.25f, peak);
            Levelling.BlockDc(stereo, loop: true);
            var gain = Known(name) is [var g] ? g : Levelling.LoopGain(stereo, lufs);
            Stereo.Scale(stereo, gain);
            used[name] = [gain];
            return new AudioClip(name, stereo);
        }
        var jobs = new List<Job>
        {
            new(ClipNames.MusicArena, [.. ClipNames.ArenaStems, ClipNames.MusicArena], () => Arena(pool, Known, used, keep), Song: true),
            new(ClipNames.MusicMenu, [ClipNames.MusicMenu], () => [Loop(ClipNames.MusicMenu, MenuMusic.Song(), BedLufs)], Song: true),
            new(ClipNames.MusicScores, [ClipNames.MusicScores], () => [Loop(ClipNames.MusicScores, ScoresMusic.Song(), BedLufs)], Song: true),
            new(ClipNames.MusicClassic, [ClipNames.MusicClassic], () => [Loop(ClipNames.MusicClassic, ClassicMusic.Song(), BedLufs)], Song: true),
            new(ClipNames.MusicArenaPause, [ClipNames.MusicArenaPause], () => [Loop(ClipNames.MusicArenaPause, PauseMusic.Song(), PauseLufs, peak: 0.65f)], Song: true),
        };
        void Effect(string name, Func<float[]> make) => jobs.Add(new Job(name, [name], () =>
        {
            var stereo = make();
            Levelling.BlockDc(stereo, loop: false);
            var level = Known(name) is [var g, var l, var t] ? new Levelling.EffectLevel(g, l, t) : Levelling.MeasureEffect(stereo, EffectLufs(name));
            Levelling.ApplyInPlace(stereo, level);
            used[name] = [level.Gain, level.Limit, level.Trim];
            return [new AudioClip(name, stereo)];
        }));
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

    /// <summary>A player's part against the base, LU: four at the neutral mix's −6 dB add up to one at 0 dB.</summary>
    const double PlayerPartLu = -1;

    /// <summary>
    /// The arena stems, levelled: every player part as loud as the others, a little under the base, so the
    /// neutral mix and each player's forward mix fill the same room; then all of them together so the
    /// neutral mix reads <see cref="BedLufs"/>. The layered clip goes over them.
    /// </summary>
    static List<AudioClip> Arena(BufferPool pool, Func<string, float[]?> known, ConcurrentDictionary<string, float[]> used, Func<AudioClip, AudioClip> keep)
    {
        var (baseSong, players) = ArenaMusic.Songs();
        // The base rounded off; every stem rid of DC; the players' parts share one set of notes.
        var parts = players.Prepare(pool);
        var bass = baseSong.Prepare(pool);
        parts.KeepIn16Bits();
        bass.KeepIn16Bits();
        var stems = new SongStream[ArenaMusic.Stems];
        stems[0] = new SongStream(bass, 0, drive: 1.4f, peak: null, start: known(LevelTable.StartOf(ClipNames.ArenaStems[0])));
        for (var i = 1; i < stems.Length; i++)
            stems[i] = new SongStream(parts, i, drive: 0, peak: null, share: stems.Length - 1, start: known(LevelTable.StartOf(ClipNames.ArenaStems[i])));
        for (var i = 0; i < stems.Length; i++) used[LevelTable.StartOf(ClipNames.ArenaStems[i])] = stems[i].Start;
        var gains = known(ClipNames.MusicArena) is { Length: ArenaMusic.Stems } g ? g : ArenaGains([.. stems.Select(s => s.RenderAll())]);
        for (var i = 0; i < stems.Length; i++)
        {
            stems[i].Gain = gains[i];
            // The stems play in step: each makes its next block at its own point, so no frame makes all five.
            stems[i].ReadAhead = (i + 0.5f) / stems.Length;
        }
        used[ClipNames.MusicArena] = gains;
        var clips = new List<AudioClip>();
        for (var i = 0; i < stems.Length; i++) clips.Add(keep(new AudioClip(ClipNames.ArenaStems[i], stems[i])));
        var layers = new List<AudioLayer> { new(clips[0], MixNames.ArenaBaseGroup) };
        for (var p = 0; p < 4; p++) layers.Add(new AudioLayer(clips[p + 1], MixNames.ArenaPlayerGroup(p)));
        clips.Add(AudioClip.LoopOfLayers(ClipNames.MusicArena, layers));
        return clips;
    }

    /// <summary>The gain of each arena stem, base first.</summary>
    static float[] ArenaGains(float[][] stems)
    {
        var gains = new float[stems.Length];
        var baseLufs = LoudnessMeter.Integrated(stems[0], loop: true);
        var parts = LoudnessMeter.IntegratedLoops(stems[1..]);
        for (var i = 1; i < stems.Length; i++) gains[i] = (float)Math.Pow(10, (baseLufs + PlayerPartLu - parts[i - 1]) / 20);
        // The stems are different instruments, so their loudness adds up as power: the neutral mix's follows
        // without rendering it.
        var neutral = AudioMixer.DbToGain(MixNames.PlayerNeutralDb);
        var power = Math.Pow(10, baseLufs / 10) * (1 + 4 * neutral * neutral * Math.Pow(10, PlayerPartLu / 10));
        var k = (float)Math.Pow(10, (BedLufs - 10 * Math.Log10(power)) / 20);
        gains[0] = k;
        for (var i = 1; i < stems.Length; i++) gains[i] *= k;
        return gains;
    }
}

/// <summary>A sound build under way (<see cref="SoundLibrary.Begin"/>).</summary>
public sealed class SoundBuild
{
    internal SoundBuild(Task firstScreens, Task<SoundBuildReport> all)
    {
        FirstScreens = firstScreens;
        All = all;
    }

    /// <summary>Done once every clip of <see cref="SoundLibrary.FirstScreenClips"/> is made (or failed, and is silent).</summary>
    public Task FirstScreens { get; }

    /// <summary>Done once every clip is made (or failed, and is silent); then says how long it took.</summary>
    public Task<SoundBuildReport> All { get; }
}
