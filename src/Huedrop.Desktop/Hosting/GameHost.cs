using System.Globalization;
using Huedrop.Content;
using Huedrop.Engine;
using Huedrop.Game;
using SDL;
using static SDL.SDL3;

namespace Huedrop.Desktop;

/// <summary>
/// The desktop program: an SDL window (or the offscreen driver), the renderer, input, the audio device,
/// the store, and the main loop that steps and draws whatever scene the director holds. One frame:
/// events → script lines of the frame → scene swap at the boundary → step → draw → GUI pass → audio.
/// </summary>
sealed unsafe class GameHost : IScriptHost
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    public const int ExitUsage = 2;

    const float HeadlessDt = 1f / 60f;
    const ulong FrameNs = 16_666_667;
    const float RepaintRatio = 1.5f;
    // The key whose presence marks a record the game wrote (the store keeps any other record aside
    // before the game starts it afresh).
    const string RecordMarker = "CFTD";
    // Offscreen, presenting does not wait for the GL driver: llvmpipe queues every frame's work and
    // grows by megabytes a frame. Waiting for it every few frames keeps a headless run's memory flat
    // and costs less than waiting every frame (the driver still overlaps the next frames' work).
    const int HeadlessFinishEvery = 4;
    // A window that shows nothing wakes this often (or at an event) to step the game and top up the sound.
    const int IdleWaitMs = 40;
    const float IdleAheadSeconds = 0.15f;

    readonly HostOptions _options;
    readonly TextWriter _err;
    readonly List<string> _shotsThisFrame = [];
    readonly FrameBuilder _frame = new();

    SDL_Window* _window;
    GeometryRenderer? _renderer;
    SdlInput? _input;
    AudioOutput? _audio;
    SceneServices? _services;
    Startup? _startup;
    readonly StartupReport? _report;
    Letterbox _box;
    bool _quit;
    bool _textInput;
    float _pendingPpu;
    ulong _pendingPpuSince;

    public GameHost(HostOptions options, TextWriter errors)
    {
        _options = options;
        _err = errors;
        if (options.StartupReport) _report = StartupReport.Begin();
    }

    /// <summary>More scenes to register before the first one loads (test scenes, the benchmark's).</summary>
    public Action<SceneDirector, Startup>? RegisterScenes { get; set; }

    /// <summary>Called after every presented frame (the benchmark times frames here).</summary>
    public Action<GameHost>? FrameEnded { get; set; }

    /// <summary>Draw with SDL's software renderer instead of GL (benchmark).</summary>
    public bool SoftwareRenderer { get; set; }

    /// <summary>Window size in points for a headless run.</summary>
    public (int Width, int Height) HeadlessSize { get; set; } = (540, 960);

    /// <summary>Window size in points for a run in a window (benchmark); null: as tall as the desktop allows.</summary>
    public (int Width, int Height)? WindowSize { get; set; }

    /// <summary>A window run that is neither vsynced nor held to 60 frames a second (benchmark timing).</summary>
    public bool Unpaced { get; set; }

    /// <summary>Told "window" once the window and renderer are up and "boot" once the boot art is painted (benchmark's start-up split).</summary>
    public Action<string>? Milestone { get; set; }

    /// <summary>Hides the window, as a player minimising it would (benchmark of the idle loop).</summary>
    public void HideWindow() => SDL_HideWindow(_window);

    public GeometryRenderer? Renderer => _renderer;

    /// <summary>The renderer's name and driver, kept after the run ends.</summary>
    public string RendererName { get; private set; } = "";

    /// <summary>Quads (or their equal in triangles) of the last frame drawn.</summary>
    public int LastQuadCount => _frame.Indices.Length / 6;

    /// <summary>The geometry of the last frame drawn.</summary>
    public FrameBuilder LastFrame => _frame;
    public SceneServices? Services => _services;
    public Startup? Startup => _startup;

    /// <summary>Frames of the main scene run so far.</summary>
    public int MainFrames { get; private set; }

    public InputState Input => _services!.Input;

    string MainName => _options.Scene ?? MainScene.Name;
    string FirstName => _options.Scene ?? BootScene.Name;

    /// <summary>Runs until the window closes, the frames run out or a script quits; the exit code.</summary>
    public int Run()
    {
        List<ScriptCommand>? script = null;
        if (_options.ScriptPath is { } path)
        {
            var text = Script.Read(path, out var error);
            if (text is null)
            {
                _err.WriteLine($"huedrop: {error}");
                return ExitUsage;
            }
            script = Script.Parse(text, path, out error);
            if (script is null)
            {
                _err.WriteLine($"huedrop: {error}");
                return ExitUsage;
            }
        }

        // Everything slow that needs no window starts first and runs beside the window's and renderer's
        // start: the icon, the game's faces, the main scene's sounds and the record's file.
        var icon = WindowIcon.PaintAhead();
        _startup = new Startup();
        var booting = FirstName == BootScene.Name;
        if (booting)
        {
            Startup.BeginFaces();
            _startup.BeginSynthesis();
        }
        var log = new ErrorLog();
        var folder = _options.DataDir ?? JsonFileStore.DefaultFolder();
        _startup.CacheFolder = folder;
        var opening = Task.Run(() => new JsonFileStore(folder, log, marker: RecordMarker));
        using var store = new StoreHandle(opening);
        if (!StartSdl(icon, booting, out var code)) return code;
        if (!MakeServices(store.Store, log)) return ExitUsage;
        var signals = CatchSignals();
        _report?.Mark(StartupReport.Step.Window);
        Milestone?.Invoke("window");
        try
        {
            return RunLoaded(script, store.Store);
        }
        finally
        {
            foreach (var s in signals) s.Dispose();
            Shutdown();
        }
    }

    // The store opened on a worker; disposed however the run ends, once it is open.
    sealed class StoreHandle(Task<JsonFileStore> opening) : IDisposable
    {
        public JsonFileStore Store => opening.GetAwaiter().GetResult();

        public void Dispose() => Store.Dispose();
    }

    // The store, the services, the start-up content and the scenes: everything that needs no window.
    bool MakeServices(JsonFileStore store, ErrorLog log)
    {
        var settings = new Dictionary<string, string>();
        if (_options.TestingName is not null) settings["testing-name"] = _options.TestingName;
        var director = new SceneDirector { Log = log };
        _services = new SceneServices
        {
            Input = new InputState { Clipboard = static () => SDL_HasClipboardText() ? SDL_GetClipboardText() : null },
            Store = store,
            Log = log,
            Seed = _options.Seed ?? Environment.TickCount,
            Settings = settings,
            Director = director,
        };
        _startup!.Attach(_services);
        RegisterScenes?.Invoke(director, _startup);
        Testing.ProbeScene.Register(director, _startup);
        if (director.IsRegistered(FirstName)) return true;
        _err.WriteLine($"huedrop: there is no scene named \"{FirstName}\"");
        return false;
    }

    volatile bool _signalled;

    /// <summary>Set once a terminating signal (Ctrl+C, SIGTERM, a closed terminal) asked the program to end.</summary>
    public bool Signalled => _signalled;

    // Ctrl+C, SIGTERM and a closed terminal end the run like a window close, after this frame, so the
    // record is written; without this the runtime would end the process on the spot and lose it.
    List<System.Runtime.InteropServices.PosixSignalRegistration> CatchSignals()
    {
        var list = new List<System.Runtime.InteropServices.PosixSignalRegistration>();
        foreach (var signal in (ReadOnlySpan<System.Runtime.InteropServices.PosixSignal>)[
            System.Runtime.InteropServices.PosixSignal.SIGINT,
            System.Runtime.InteropServices.PosixSignal.SIGTERM,
            System.Runtime.InteropServices.PosixSignal.SIGHUP])
        {
            try
            {
                list.Add(System.Runtime.InteropServices.PosixSignalRegistration.Create(signal, context =>
                {
                    context.Cancel = true;
                    _signalled = true;
                }));
            }
            catch (PlatformNotSupportedException)
            {
                // A platform without that signal cannot send it either.
            }
        }
        return list;
    }

    bool StartSdl(Task<SkiaSharp.SKBitmap[]> icon, bool booting, out int code)
    {
        code = ExitOk;
        SDL_SetHint(SDL_HINT_APP_NAME, "Huedrop"u8);
        // The desktop matches the window to the installed entry and icon by this identifier.
        SDL_SetAppMetadata(AppInfo.Name, AppInfo.Version, AppInfo.Id);
        SDL_SetAppMetadataProperty(SDL_PROP_APP_METADATA_TYPE_STRING, "game");
        // Touches arrive as fingers only; the engine makes the pointer from the first one.
        SDL_SetHint(SDL_HINT_TOUCH_MOUSE_EVENTS, "0"u8);
        SDL_SetHint(SDL_HINT_MOUSE_TOUCH_EVENTS, "0"u8);
        if (_options.Headless)
        {
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen"u8);
            // SDL_AUDIODRIVER=disk records what the game plays; otherwise a headless run needs no sound card.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_AUDIODRIVER")))
                SDL_SetHint(SDL_HINT_AUDIO_DRIVER, "dummy"u8);
        }
        if (SoftwareRenderer) SDL_SetHint(SDL_HINT_FRAMEBUFFER_ACCELERATION, "0"u8);

        bool started;
        using (QuietStandardError.Begin())
            started = SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO | SDL_InitFlags.SDL_INIT_EVENTS);
        if (!started)
        {
            _err.WriteLine(_options.Headless
                ? $"huedrop: the offscreen video driver did not start ({SDL_GetError()})"
                : $"huedrop: no display to open a window on ({SDL_GetError()}); use --headless to run without one");
            code = ExitFailure;
            return false;
        }
        // Gamepads are optional: a machine without their subsystem still plays by keyboard.
        SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);

        var (w, h) = _options.Headless ? HeadlessSize : WindowSize ?? DefaultWindowSize();
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        _window = SDL_CreateWindow("Huedrop"u8, w, h, flags);
        if (_window == null)
        {
            _err.WriteLine($"huedrop: could not open a window ({SDL_GetError()})");
            code = ExitFailure;
            return false;
        }
        // Fullscreen means borderless on the desktop's own mode.
        SDL_SetWindowFullscreenMode(_window, null);
        if (booting)
        {
            // The renderer takes a while to start, and its drawing size is the window's unless it caps it
            // (a software GL driver, where the game draws at most the capped size): the art starts at the
            // capped guess now and is painted again once the renderer says otherwise.
            UpdateWindowSize();
            _startup!.PixelsPerUnit = PixelsPerUnitFor(GeometryRenderer.DrawSize(_box, cap: true).Height);
            _startup.BeginBootArt();
            _startup.BeginPainting();
        }

        _renderer = GeometryRenderer.Create(_window, SoftwareRenderer, out var error);
        if (_renderer is null)
        {
            _err.WriteLine($"huedrop: no renderer could draw into the window ({error})");
            code = ExitFailure;
            return false;
        }
        // Set headless too, so every run goes through it; a window without an icon is still a window. Painted
        // on a worker since the program started, it is ready by now.
        if (!WindowIcon.Apply(_window, icon.GetAwaiter().GetResult()) && !_options.Headless)
            _err.WriteLine($"huedrop: the window icon could not be set ({SDL_GetError()})");
        if (_renderer.IsSoftware && !SoftwareRenderer)
            _err.WriteLine($"drawing: no OpenGL ({error}); drawing with SDL's software renderer, which is slow");
        if (!_options.Headless && !Unpaced) _vsync = _renderer.EnableVsync() != 0;
        RendererName = _renderer.GlRenderer.Length > 0 ? $"{_renderer.Name}, {_renderer.GlRenderer}" : _renderer.Name;
        return true;
    }

    // Portrait 9:16, as tall as the usable desktop allows with a margin.
    static (int, int) DefaultWindowSize()
    {
        SDL_Rect r;
        var display = SDL_GetPrimaryDisplay();
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &r) || r.h <= 0) return (540, 960);
        var h = (int)(r.h * 0.9f);
        var w = h * 9 / 16;
        if (w > r.w * 0.9f) { w = (int)(r.w * 0.9f); h = w * 16 / 9; }
        return (Math.Max(90, w), Math.Max(160, h));
    }

    int RunLoaded(List<ScriptCommand>? script, JsonFileStore store)
    {
        // The player's fullscreen option holds from the first frame; the game reads the rest of the record later.
        if (GameOptions.Read(store).Fullscreen) SetFullscreen(true);
        var director = _services!.Director;
        _input = new SdlInput(_services.Input, SeatMap.CreateDefault());

        UpdateWindowSize();
        _startup!.PixelsPerUnit = WantedPixelsPerUnit();
        // The drawing size is known now: the main art starts beside the boot screen's own.
        // Painting again only if the renderer's drawing size is not the one guessed.
        if (FirstName == BootScene.Name) _startup.BeginPainting();
        _startup.PaintBootArt();
        _report?.Mark(StartupReport.Step.BootArt);
        Milestone?.Invoke("boot");
        var headlessPace = _options.Headless;
        // Before the first scene, whose switch-on moments may already start sounds.
        _audio = AudioOutput.Open(_services.Mixer, realTime: !headlessPace && _options.FixedDt is null, _err);
        director.SceneChanged += scene => _input.Scene = scene;
        director.LoadScene(FirstName);
        var player = script is null ? null : new ScriptPlayer(script, this, _err);

        var bootFrames = 0;
        var previous = SDL_GetTicksNS();
        while (!_quit)
        {
            PollEvents();
            if (_signalled) _quit = true;
            if (_quit) break;

            director.Update();
            var scene = director.Current!;
            var isMain = scene.Name == MainName;
            if (isMain && _options.Frames is { } limit && MainFrames >= limit) break;
            if (isMain) player?.Run(MainFrames, scene);

            var now = SDL_GetTicksNS();
            var real = (now - previous) / 1e9f;
            previous = now;
            var dt = _options.FixedDt ?? (headlessPace ? HeadlessDt : real);

            scene.Step(dt);
            FollowFullscreenOption(scene);
            var last = _quit || (isMain && _options.Frames is { } n && MainFrames + 1 >= n);
            var idle = ShowsNothing();
            // The frame's sound is mixed while it is drawn: drawing touches neither the mixer nor a source.
            // A hidden window draws nothing, so it mixes right here.
            _audio.Ahead = idle ? IdleAheadSeconds : AudioOutput.AheadSeconds;
            if (idle) _audio.Feed(dt);
            else _audio.BeginFeed(dt);
            try { DrawFrame(scene, isMain ? MainFrames : bootFrames, isMain, last, idle); }
            finally { _audio.EndFeed(); }
            scene.Gui();
            UpdateTextInput();
            MaybeRepaint(director);

            if (_report is not null) ReportFrame(isMain);
            if (isMain)
            {
                MainFrames++;
                if (_options.Frames is { } total && MainFrames >= total) _quit = true;
            }
            else bootFrames++;
            FrameEnded?.Invoke(this);
            // Headless frames are not paced, except while the loading screen waits for the content:
            // spinning then would only take the cores the loading needs. A window without vsync is
            // held to 60 frames a second rather than spinning.
            if (idle)
            {
                // Minimised, hidden or covered: nothing to draw and no vsync to wait on, so sleep in
                // the event queue instead of spinning; the game keeps its time and the sound stays fed.
                SDL_WaitEventTimeout(null, IdleWaitMs);
            }
            else if ((headlessPace && director.Pending is not null) || (!headlessPace && !_vsync && !Unpaced))
            {
                var spent = SDL_GetTicksNS() - now;
                if (spent < FrameNs) SDL_DelayNS(FrameNs - spent);
            }
        }

        if (_options.ScreenshotPath is { } final && !_finalShotTaken) SaveFinalShot(director.Current!, final);
        director.WaitForPreparation();
        _startup!.WaitForCacheWrite();
        // However the run ended, the game keeps what the player changed before the store is flushed.
        director.Current?.Quit();
        // A failure has said so already, once for each kind of it.
        store.Flush();
        // A recording should hold everything the run played; a real or dummy device need not wait.
        if (_audio.Driver == "disk") _audio.Drain();
        return ExitOk;
    }

    // The first frame of each scene is waited for, so the split tells when it was on screen.
    void ReportFrame(bool isMain)
    {
        var step = isMain ? StartupReport.Step.FirstMainFrame : StartupReport.Step.FirstBootFrame;
        if (_report!.Has(step)) return;
        _renderer!.Finish();
        _report.Mark(step);
        if (isMain) Console.Out.WriteLine(_report.Line(_startup!));
    }

    bool _finalShotTaken;
    bool _vsync;
    int _presented;

    void PollEvents()
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch (e.Type)
            {
                case SDL_EventType.SDL_EVENT_QUIT:
                case SDL_EventType.SDL_EVENT_TERMINATING:
                case SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED:
                    _quit = true;
                    continue;
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_MINIMIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    UpdateWindowSize();
                    continue;
                case SDL_EventType.SDL_EVENT_KEY_DOWN when !e.key.repeat && IsFullscreenToggle(e.key):
                    ToggleFullscreen();
                    continue;
                case SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN:
                case SDL_EventType.SDL_EVENT_WINDOW_LEAVE_FULLSCREEN:
                    // The window manager may change it too; the option follows what the window is.
                    _fullscreen = e.Type == SDL_EventType.SDL_EVENT_WINDOW_ENTER_FULLSCREEN;
                    if (_control is not null) _control._Options.Fullscreen = _fullscreen;
                    UpdateWindowSize();
                    continue;
            }
            _input!.Handle(e);
        }
    }

    static bool IsFullscreenToggle(in SDL_KeyboardEvent k) =>
        k.scancode == SDL_Scancode.SDL_SCANCODE_F11
        || (k.scancode is SDL_Scancode.SDL_SCANCODE_RETURN or SDL_Scancode.SDL_SCANCODE_KP_ENTER && (k.mod & SDL_Keymod.SDL_KMOD_ALT) != 0);

    void ToggleFullscreen()
    {
        SetFullscreen(!_fullscreen);
        // F11 changes the option as the options panel's switch does, so the panel shows it and it is kept.
        if (_control is not null) _control._Options.Fullscreen = _fullscreen;
    }

    /// <summary>The window is (or, headless, would be) fullscreen.</summary>
    public bool Fullscreen => _fullscreen;

    bool _fullscreen;
    GameControl? _control;
    Scene? _controlScene;

    // A headless run keeps its window size, so its screenshots do not depend on the player's option.
    void SetFullscreen(bool on)
    {
        _fullscreen = on;
        if (!_options.Headless) SDL_SetWindowFullscreen(_window, on);
    }

    // The options panel's switch changes the game's option; the window follows it. Called after a step, so
    // a new scene's controller has read the record; what F11 did while loading carries into its option.
    void FollowFullscreenOption(Scene scene)
    {
        if (!ReferenceEquals(scene, _controlScene))
        {
            _controlScene = scene;
            _control = GameControl.FindIn(scene);
            if (_control is not null) _control._Options.Fullscreen = _fullscreen;
        }
        if (_control is { } c && c._Options.Fullscreen != _fullscreen) SetFullscreen(c._Options.Fullscreen);
    }

    // Only a real window can be out of sight; a headless run draws every frame for its screenshots.
    bool ShowsNothing()
    {
        if (_options.Headless) return false;
        const SDL_WindowFlags Unseen = SDL_WindowFlags.SDL_WINDOW_MINIMIZED | SDL_WindowFlags.SDL_WINDOW_HIDDEN | SDL_WindowFlags.SDL_WINDOW_OCCLUDED;
        return _box.IsEmpty || (SDL_GetWindowFlags(_window) & Unseen) != 0;
    }

    void UpdateWindowSize()
    {
        int pw, ph, w, h;
        if (!SDL_GetWindowSizeInPixels(_window, &pw, &ph)) pw = ph = 0;
        if (!SDL_GetWindowSize(_window, &w, &h)) w = h = 0;
        var minimised = (SDL_GetWindowFlags(_window) & SDL_WindowFlags.SDL_WINDOW_MINIMIZED) != 0;
        _box = minimised ? Letterbox.Fit(0, 0) : Letterbox.Fit(pw, ph);
        if (!minimised) _input?.SetWindow(_box, w, h);
    }

    // Atlas pixels per world unit that keep sprites sharp at the size the frame is drawn at.
    float WantedPixelsPerUnit() => PixelsPerUnitFor(_renderer!.DrawSize(_box).Height);

    // Drawn pixels over the 19.2 world units the camera shows top to bottom.
    static float PixelsPerUnitFor(int drawnHeight) => Math.Clamp(drawnHeight / 19.2f, 20f, 200f);

    // A window that grew or shrank a lot gets its art painted again, once it has kept its size a moment.
    void MaybeRepaint(SceneDirector director)
    {
        if (_box.IsEmpty || director.Pending is not null || _startup!.Painting) return;
        var want = WantedPixelsPerUnit();
        var have = _startup!.PixelsPerUnit;
        var ratio = want / have;
        if (ratio < RepaintRatio && ratio > 1 / RepaintRatio) { _pendingPpu = 0; return; }
        var now = SDL_GetTicksNS();
        if (MathF.Abs(want - _pendingPpu) > 0.5f) { _pendingPpu = want; _pendingPpuSince = now; return; }
        if (now - _pendingPpuSince < 400_000_000UL) return;
        _startup.Repaint(want);
        _pendingPpu = 0;
    }

    void DrawFrame(Scene scene, int frameNumber, bool isMain, bool last, bool unseen)
    {
        var atlas = _startup!.AtlasFor(scene);
        if (atlas is not null) _renderer!.Upload(atlas);
        // The main atlas's own copy goes back to the system once it is on the GPU, after the first main frame
        // is on screen rather than before it.
        if (isMain && frameNumber > 0 && atlas is not null && ReferenceEquals(atlas, _startup.MainAtlas)) _startup.Settle();

        if (_box.IsEmpty || unseen)
        {
            foreach (var path in _shotsThisFrame) _err.WriteLine($"screenshot {path}: the window shows nothing (minimised, hidden or zero-sized); skipped");
            _shotsThisFrame.Clear();
            return;
        }
        var target = _renderer!.FrameTarget(_box);
        BuildFrame(scene, atlas, target);
        _renderer.Draw(_frame, _box);

        if (_options.ScreenshotEvery > 0 && frameNumber % _options.ScreenshotEvery == 0 && _options.ScreenshotDir is { } dir)
            Save(Path.Combine(dir, (isMain ? "frame-" : "boot-") + frameNumber.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + ".png"));
        foreach (var path in _shotsThisFrame) Save(path);
        _shotsThisFrame.Clear();
        if (last && _options.ScreenshotPath is { } final) { Save(final); _finalShotTaken = true; }

        Present();
    }

    void Present()
    {
        _renderer!.Present();
        if (_options.Headless && ++_presented % HeadlessFinishEvery == 0) _renderer.Finish();
    }

    // A close or quit between frames: draw the scene once more for the last screenshot.
    void SaveFinalShot(Scene scene, string path)
    {
        if (_box.IsEmpty) { _err.WriteLine($"screenshot {path}: the window shows nothing; skipped"); return; }
        var atlas = _startup!.AtlasFor(scene);
        if (atlas is not null) _renderer!.Upload(atlas);
        var target = _renderer!.FrameTarget(_box);
        BuildFrame(scene, atlas, target);
        _renderer.Draw(_frame, _box);
        Save(path);
        Present();
    }

    // Laying out the text paints the glyphs it meets for the first time; their pixels go up before drawing.
    void BuildFrame(Scene scene, Atlas? atlas, Letterbox target)
    {
        atlas?.NewFrame?.Invoke();
        _frame.Build(scene, atlas, target.X, target.Y, target.Scale, _renderer!.Premultiplied);
        if (atlas is not null) _renderer.UploadChanges(atlas);
    }

    void Save(string path)
    {
        if (!_renderer!.SavePng(path, out var error)) _err.WriteLine($"screenshot {path}: {error}");
    }

    void UpdateTextInput()
    {
        var wanted = _services!.Input.TextInputWanted;
        if (wanted == _textInput) return;
        _textInput = wanted;
        if (wanted) SDL_StartTextInput(_window); else SDL_StopTextInput(_window);
    }

    // ---- what scripts drive ---------------------------------------------------------------------

    void IScriptHost.Key(Key key, bool down) => _input!.Key(key, down);

    void IScriptHost.Screenshot(string path) => _shotsThisFrame.Add(path);

    void IScriptHost.Quit() => _quit = true;

    void IScriptHost.CloseWindow()
    {
        // The very event a window manager sends for the close button, so a script tests that path.
        var e = new SDL_Event();
        e.window.type = SDL_EventType.SDL_EVENT_WINDOW_CLOSE_REQUESTED;
        e.window.windowID = SDL_GetWindowID(_window);
        if (!SDL_PushEvent(&e)) _err.WriteLine($"script: could not ask the window to close ({SDL_GetError()})");
    }

    /// <summary>Ends the run after the current frame, as a window close would.</summary>
    public void Stop() => _quit = true;

    void Shutdown()
    {
        if (_options.AudioReport && _services is not null)
        {
            var l = _services.Mixer.Limiter;
            double Share(long frames) => l.Frames > 0 ? 100.0 * frames / l.Frames : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"audio: limiter at most {l.MaxGainReductionDb:F2} dB of gain reduction; {Share(l.FramesOver01Db):F2} % of {l.Frames} frames over 0.1 dB, {Share(l.FramesOver1Db):F2} % over 1 dB, {Share(l.FramesOver3Db):F2} % over 3 dB"));
            var (duck, dip) = _services.Mixer.MaxDuckDb(AudioMixer.Music);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"audio: music ducked at most {duck:F2} dB under the effects; effects dipped at most {dip:F2} dB under their own pile-ups"));
        }
        _audio?.Dispose();
        _input?.Dispose();
        _renderer?.Dispose();
        if (_window != null) SDL_DestroyWindow(_window);
        _window = null;
        SDL_Quit();
    }
}
