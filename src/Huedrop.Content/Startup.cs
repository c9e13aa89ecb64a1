using System.Diagnostics;
using Huedrop.Engine;

namespace Huedrop.Content;

/// <summary>
/// Puts the game together for a host: the content library, the boot scene and the main scene
/// "HuedropSC1", registered with the scene director of <see cref="Services"/>. The boot art is tiny
/// (its sprites and its caption's glyphs); the main art and the sounds, exactly as <see cref="ContentManifest"/>
/// declares them, are made on worker threads, which a host may start at process start (<see cref="BeginSynthesis"/>,
/// <see cref="BeginPainting"/>) and which the main scene's preparation, run by the director while the boot
/// scene shows its progress, waits for (or starts). The main atlas comes from the one kept by an earlier run
/// when it fits (<see cref="CacheFolder"/>). The swap itself only applies what was made.
/// </summary>
public sealed class Startup
{
    SceneServices? _services;
    PaintedAtlas? _painted;
    Task<PaintedAtlas>? _bootPainting;
    float _bootPaintingPpu;
    volatile bool _synthesised;
    bool _mixerAttached;

    public Startup(SceneServices services) => Attach(services);

    /// <summary>
    /// A start-up not yet given its services, so a host can begin the slow content work (<see cref="BeginSynthesis"/>,
    /// <see cref="BeginPainting"/>, <see cref="BeginBootArt"/>) before its window and store exist; <see cref="Attach"/> follows.
    /// </summary>
    public Startup()
    {
    }

    /// <summary>Registers the boot scene and the main scene with the director of <paramref name="services"/>; once.</summary>
    public void Attach(SceneServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        if (_services is not null) throw new InvalidOperationException("the start-up has its services already");
        lock (_earlyFailures)
        {
            _services = services;
            foreach (var text in _earlyFailures) services.Log.Error(text);
            _earlyFailures.Clear();
        }
        services.Director.Log ??= services.Log;
        services.Director.Register(BootScene.Name, () => BootScene.Build(services, BootArt));
        services.Director.Register(MainScene.Name, BuildMain, PrepareMain);
    }

    public SceneServices Services => _services ?? throw new InvalidOperationException("the start-up has no services yet");

    public ContentLibrary Library { get; } = new();

    /// <summary>The boot screen's own sprites.</summary>
    public SpriteCatalog BootArt { get; } = ContentManifest.BootSprites();

    /// <summary>Atlas pixels per world unit; the host sets it from its drawing size before painting.</summary>
    public float PixelsPerUnit { get; set; } = 50f;

    /// <summary>The boot atlas: boot sprites and both faces. Painted by <see cref="PaintBootArt"/>.</summary>
    public Atlas? BootAtlas { get; private set; }

    /// <summary>The main atlas, once the main scene's preparation painted it.</summary>
    public Atlas? MainAtlas { get; private set; }

    /// <summary>Counts every paint, so a host can tell that it must upload again.</summary>
    public int ArtVersion { get; private set; }

    /// <summary>
    /// Times the swap to the main scene found no prepared atlas and painted it on the main thread (the
    /// screen freezes meanwhile). None unless the preparation failed.
    /// </summary>
    public int PaintsAtSwap { get; private set; }

    /// <summary>
    /// Seconds the main art's painting and the sounds' synthesis took (side by side, each from its own start),
    /// the main scene's preparation from its request until both were done, and building the scene at the swap.
    /// </summary>
    public (double Paint, double Synthesis, double Prepare, double Build) Timings { get; private set; }

    /// <summary>
    /// Starts painting the boot atlas at <see cref="PixelsPerUnit"/> on a worker thread, for a host that
    /// knows its drawing size before its renderer is up; <see cref="PaintBootArt"/> takes it.
    /// </summary>
    public void BeginBootArt()
    {
        var ppu = _bootPaintingPpu = PixelsPerUnit;
        _bootPainting = Task.Run(() => ArtPainter.Render(BootArt, ppu, characters: BootScene.Caption));
    }

    /// <summary>
    /// Makes the boot atlas: its few sprites and the glyphs of its caption, nothing else. One begun ahead at
    /// the same density is waited for; otherwise (or if that failed) it is painted now.
    /// </summary>
    public void PaintBootArt()
    {
        var ahead = _bootPainting;
        _bootPainting = null;
        if (ahead is not null && _bootPaintingPpu == PixelsPerUnit && TryResult(ahead) is { } painted)
        {
            painted.Apply();
            BootAtlas = painted.Atlas;
        }
        else BootAtlas = PaintBoot();
        ArtVersion++;
    }

    static PaintedAtlas? TryResult(Task<PaintedAtlas> task)
    {
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (InvalidOperationException)
        {
            // A surface Skia would not make; painting again on this thread says so if it fails again.
            return null;
        }
    }

    /// <summary>The atlas that holds the sprites of <paramref name="scene"/>.</summary>
    public Atlas? AtlasFor(Scene scene) => scene.Name == MainScene.Name && MainAtlas is not null ? MainAtlas : BootAtlas;

    /// <summary>Paints every atlas again at <paramref name="pixelsPerUnit"/> (the window's pixel size changed a lot). Main thread, no load in flight.</summary>
    public void Repaint(float pixelsPerUnit)
    {
        PixelsPerUnit = pixelsPerUnit;
        BootAtlas = PaintBoot();
        if (MainAtlas is not null) MainAtlas = PaintMainNow();
        ArtVersion++;
    }

    Task? _synthesis;
    Task<PaintedAtlas>? _painting;
    Action? _cancelPainting;
    float _paintingPpu;
    float _synthesisProgress, _paintProgress;
    // When each of the two began and ended, stopwatch ticks, for the start-up split.
    long _synthesisFrom, _synthesisTo, _paintFrom, _paintTo;

    /// <summary>The main atlas of the last preparation came from the cache of an earlier run rather than a painting.</summary>
    public bool AtlasFromCache { get; private set; }

    /// <summary>True while the main art is being painted ahead of the main scene's load (the host holds repaints meanwhile).</summary>
    public bool Painting => _painting is { IsCompleted: false };

    /// <summary>
    /// Starts making the main scene's sounds now, on a worker thread, so the time until the main scene
    /// overlaps the window's and the boot screen's own start. The main scene's preparation, which the boot
    /// loader asks for at its first GUI pass, waits for what this started instead of starting it again.
    /// </summary>
    public void BeginSynthesis()
    {
        if (_sound is not null) return;
        Synthesise();
    }

    /// <summary>
    /// Starts painting the main art at <see cref="PixelsPerUnit"/> on worker threads (the host calls this as
    /// soon as the renderer tells it the drawing size); painted atlases are applied only at the swap.
    /// </summary>
    public void BeginPainting()
    {
        if (_painting is { IsFaulted: false, IsCanceled: false } && _paintingPpu == PixelsPerUnit) return;
        // One begun at another density is of no use any more: its workers stop at their next sprite.
        _cancelPainting?.Invoke();
        // Holds no timer or registration, so it needs no disposing.
        var cancel = new CancellationTokenSource();
        _cancelPainting = cancel.Cancel;
        var ppu = _paintingPpu = PixelsPerUnit;
        Volatile.Write(ref _paintProgress, 0);
        _painting = Task.Run(() => PaintMain(ppu, cancel.Token), cancel.Token);
    }

    // Every clip is in the library from here on, as a pending clip until it is made; the loading waits only
    // for the first screens' clips, the rest are made on the same workers while the menu shows.
    void Synthesise()
    {
        _synthesisFrom = Stopwatch.GetTimestamp();
        _sound = SoundLibrary.Begin(Library, new Progress(p => Volatile.Write(ref _synthesisProgress, p)), Waiting, SoundFailed);
        _synthesis = _sound.FirstScreens.ContinueWith(_ =>
        {
            _synthesisTo = Stopwatch.GetTimestamp();
            _synthesised = true;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        _sound.All.ContinueWith(_ => _laterSoundsTo = Stopwatch.GetTimestamp(),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    SoundBuild? _sound;
    long _laterSoundsTo;
    readonly List<string> _earlyFailures = [];

    // On the thread that needs the clip (the one rendering the mixer): it stops there until the clip is made.
    void Waiting(AudioClip clip) => _services?.Log.Info($"waiting for sound {clip.Name}, still being made");

    // On a synthesis worker; a failure before the services exist is logged once they do.
    void SoundFailed(string text)
    {
        lock (_earlyFailures)
        {
            if (_services is null) _earlyFailures.Add(text);
            else _services.Log.Error(text);
        }
    }

    /// <summary>
    /// Done once every sound is made, the ones made in the background after the swap included (null before
    /// <see cref="BeginSynthesis"/>).
    /// </summary>
    public Task<SoundBuildReport>? AllSounds => _sound?.All;

    PaintedAtlas PaintMain(float ppu, CancellationToken cancel)
    {
        _paintFrom = Stopwatch.GetTimestamp();
        // Beside the painting rather than after it: what a first typed character would cost.
        var warm = Task.Run(() => ArtPainter.WarmLateGlyphs(ArtPainter.EmPixelsAt(ppu)), cancel);
        var path = CacheFolder is { } folder ? Path.Combine(folder, AtlasCache.FileName) : null;
        var key = path is null ? "" : AtlasCache.Key(Library.Sprites, ppu);
        var atlas = path is null ? null : AtlasCache.TryLoad(path, key, Library.Sprites);
        if (atlas is null)
        {
            atlas = ArtPainter.Render(Library.Sprites, ppu, new Progress(p => Volatile.Write(ref _paintProgress, p)), warmLateGlyphs: false, cancel: cancel);
            // Kept for the next start while this one goes on; it reads only pixels that no longer change.
            if (path is not null) _cacheWrite = Task.Run(() => AtlasCache.TrySave(path, key, atlas));
        }
        warm.GetAwaiter().GetResult();
        _paintTo = Stopwatch.GetTimestamp();
        return atlas;
    }

    Task? _cacheWrite;

    /// <summary>
    /// The folder where the painted main atlas is kept between runs (beside the player's data); null keeps
    /// none. Set before the painting begins.
    /// </summary>
    public string? CacheFolder { get; set; }

    /// <summary>Waits until the painted atlas has been written for the next start (at the end of a run).</summary>
    public void WaitForCacheWrite() => _cacheWrite?.Wait();

    // Worker thread: waits for the painting and the synthesis (started here unless the host started them
    // earlier) without touching the sprites (the boot scene's host may be drawing) or the mixer (the main
    // thread renders it). The two run side by side: painting takes most cores for a moment, synthesis
    // keeps two busy, and neither waits for the other.
    void PrepareMain(Action<float> progress)
    {
        var start = Stopwatch.GetTimestamp();
        BeginSynthesis();
        BeginPainting();
        var paint = _painting!;
        var synthesis = _synthesis ?? Task.CompletedTask;
        var both = Task.WhenAll(paint, synthesis);
        void Report() => progress(0.5f * (Volatile.Read(ref _paintProgress) + (_synthesised ? 1 : Volatile.Read(ref _synthesisProgress))));
        // Even when synthesis fails, the atlas is waited for: nothing may paint on after this returns.
        while (!((IAsyncResult)both).AsyncWaitHandle.WaitOne(ProgressPollMs)) Report();
        Report();
        _painting = null;
        _painted = paint.IsCompletedSuccessfully ? paint.Result : null;
        AtlasFromCache = _painted?.FromCache ?? false;
        if (synthesis.IsFaulted || paint.IsFaulted)
        {
            Timings = (Seconds(_paintFrom, _paintTo), Seconds(_synthesisFrom, _synthesisTo), Seconds(start, Stopwatch.GetTimestamp()), 0);
            (synthesis.IsFaulted ? synthesis : paint).GetAwaiter().GetResult();
        }
        // Painting and synthesis leave a lot of scratch behind that the game never needs again: one
        // compacting collection, while the loading screen still shows, hands it back to the system.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Timings = (Seconds(_paintFrom, _paintTo), Seconds(_synthesisFrom, _synthesisTo), Seconds(start, Stopwatch.GetTimestamp()), 0);
        progress(1f);
    }

    const int ProgressPollMs = 15;

    bool _settled;

    /// <summary>
    /// Called by the host once the main atlas is uploaded and has let its pixels go (main thread, after the swap):
    /// the copy is garbage now, on a heap the loading left compact, and the game allocates too little for a
    /// collection ever to come by itself; one quick collection hands it back to the system. Once.
    /// </summary>
    /// While sounds are still being made in the background, the compacting collection waits until they are all
    /// made (their scratch is garbage then too), so there is one such collection, not two.
    public void Settle()
    {
        if (_settled) return;
        _settled = true;
        if (_sound?.All is { IsCompleted: false } later)
        {
            // Meanwhile a quick collection (not compacting: a few milliseconds) takes the atlas's copy back now,
            // so the later sounds' scratch reuses its room instead of piling on top of it (the loading's peak).
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: false);
            later.ContinueWith(_ => Collect(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            return;
        }
        Collect();
    }

    void Collect()
    {
        var start = Stopwatch.GetTimestamp();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        SettleSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
    }

    /// <summary>Seconds <see cref="Settle"/> took.</summary>
    public double SettleSeconds { get; private set; }

    static double Seconds(long from, long to) => to > from ? Stopwatch.GetElapsedTime(from, to).TotalSeconds : 0;

    /// <summary>
    /// Stopwatch ticks at which painting and synthesis began and ended (zero for one not run), so a host can
    /// place them on its own start-up timeline. The synthesis ends when the first screens' sounds are made.
    /// </summary>
    public (long PaintFrom, long PaintTo, long SynthesisFrom, long SynthesisTo) Spans => (_paintFrom, _paintTo, _synthesisFrom, _synthesisTo);

    /// <summary>Stopwatch ticks at which the sounds made after the first screens' were all made; zero while they are not.</summary>
    public long LaterSoundsTo => Volatile.Read(ref _laterSoundsTo);

    // Main thread, at the frame boundary of the swap.
    Scene BuildMain()
    {
        var start = Stopwatch.GetTimestamp();
        if (!_mixerAttached)
        {
            SoundLibrary.AttachMixer(Library, Services.Mixer);
            _mixerAttached = true;
        }
        var scene = MainScene.Build(Services, Library);
        if (_painted is not null)
        {
            // The catalogue is sealed, so the prepared atlas holds every sprite the builders used.
            _painted.Apply();
            MainAtlas = _painted.Atlas;
        }
        else
        {
            // The preparation failed: a late atlas is better than a scene of clear sprites.
            MainAtlas = PaintMainNow();
            PaintsAtSwap++;
        }
        _painted = null;
        ArtVersion++;
        Timings = Timings with { Build = Stopwatch.GetElapsedTime(start).TotalSeconds };
        return scene;
    }

    Atlas PaintBoot() => ArtPainter.Paint(BootArt, PixelsPerUnit, characters: BootScene.Caption);

    /// <summary>Finds the game's faces on a worker thread now (the system's font matching is slow), for the boot art and the main art.</summary>
    public static void BeginFaces() => Task.Run(() => ContentManifest.Faces);

    Atlas PaintMainNow() => ArtPainter.Paint(Library.Sprites, PixelsPerUnit);

    /// <summary>Makes every sound and writes each as a WAV file into <paramref name="folder"/>; the paths written.</summary>
    public static IReadOnlyList<string> DumpAudio(string folder)
    {
        var library = new ContentLibrary();
        SoundLibrary.Synthesize(library);
        return SoundLibrary.DumpWav(library, folder);
    }

    /// <summary>Reports progress synchronously on the painting thread (System.Progress would post to a context).</summary>
    sealed class Progress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
