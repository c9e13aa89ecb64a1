using System.Diagnostics;
using Huedrop.Engine;

namespace Huedrop.Content;

/// <summary>
/// Puts the game together for a host: the content library, the boot scene and the main scene
/// "HuedropSC1", registered with the scene director of <see cref="Services"/>. The boot art is
/// painted at once (it is tiny); the main art and the sounds, exactly as <see cref="ContentManifest"/>
/// declares them, are made by the main scene's preparation, which the director runs on a worker thread
/// while the boot scene shows its progress. The swap itself only applies what was made.
/// </summary>
public sealed class Startup
{
    readonly SceneServices _services;
    PaintedAtlas? _painted;
    bool _synthesised;
    bool _mixerAttached;

    public Startup(SceneServices services)
    {
        ArgumentNullException.ThrowIfNull(services);
        _services = services;
        services.Director.Log ??= services.Log;
        services.Director.Register(BootScene.Name, () => BootScene.Build(services, BootArt));
        services.Director.Register(MainScene.Name, BuildMain, PrepareMain);
    }

    public SceneServices Services => _services;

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

    /// <summary>Seconds the main scene's preparation spent painting, synthesising (side by side), in all, and building the scene at the swap.</summary>
    public (double Paint, double Synthesis, double Prepare, double Build) Timings { get; private set; }

    public void PaintBootArt()
    {
        BootAtlas = ArtPainter.Paint(BootArt, PixelsPerUnit);
        ArtVersion++;
    }

    /// <summary>The atlas that holds the sprites of <paramref name="scene"/>.</summary>
    public Atlas? AtlasFor(Scene scene) => scene.Name == MainScene.Name && MainAtlas is not null ? MainAtlas : BootAtlas;

    /// <summary>Paints every atlas again at <paramref name="pixelsPerUnit"/> (the window's pixel size changed a lot). Main thread, no load in flight.</summary>
    public void Repaint(float pixelsPerUnit)
    {
        PixelsPerUnit = pixelsPerUnit;
        BootAtlas = ArtPainter.Paint(BootArt, PixelsPerUnit);
        if (MainAtlas is not null) MainAtlas = PaintMainNow();
        ArtVersion++;
    }

    // Worker thread: paints and synthesises without touching the sprites (the boot scene's host may be
    // drawing) or the mixer (the main thread renders it). The two run side by side: painting takes most
    // cores for a moment, synthesis keeps two busy, and neither waits for the other.
    void PrepareMain(Action<float> progress)
    {
        var start = Stopwatch.GetTimestamp();
        double paintSeconds = 0, synthesisSeconds = 0;
        float painted = 0, synthesised = _synthesised ? 1 : 0;
        var paint = Task.Run(() =>
        {
            var atlas = ArtPainter.Render(Library.Sprites, PixelsPerUnit, new Progress(p =>
            {
                Volatile.Write(ref painted, p);
                progress(0.5f * (p + Volatile.Read(ref synthesised)));
            }));
            paintSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            return atlas;
        });
        try
        {
            if (!_synthesised)
            {
                SoundLibrary.Synthesize(Library, new Progress(p =>
                {
                    Volatile.Write(ref synthesised, p);
                    progress(0.5f * (Volatile.Read(ref painted) + p));
                }));
                _synthesised = true;
                synthesisSeconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            }
        }
        finally
        {
            // Even when synthesis failed, the atlas is waited for: nothing may paint on after this returns.
            _painted = paint.GetAwaiter().GetResult();
        }
        // Painting and synthesis leave a lot of scratch behind that the game never needs again: one
        // compacting collection, while the loading screen still shows, hands it back to the system.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Timings = (paintSeconds, synthesisSeconds, Stopwatch.GetElapsedTime(start).TotalSeconds, 0);
        progress(1f);
    }

    // Main thread, at the frame boundary of the swap.
    Scene BuildMain()
    {
        var start = Stopwatch.GetTimestamp();
        if (!_mixerAttached)
        {
            SoundLibrary.AttachMixer(Library, _services.Mixer);
            _mixerAttached = true;
        }
        var scene = MainScene.Build(_services, Library);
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
