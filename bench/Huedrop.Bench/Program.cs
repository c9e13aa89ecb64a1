using System.Diagnostics;
using System.Globalization;
using Huedrop.Bench;
using Huedrop.Content;
using Huedrop.Desktop;
using Huedrop.Engine;

// Runs the real main loop headless on a busy scene, and a bare loop beside it, with the GL renderer and
// with SDL's software renderer; then the real game's busiest screens, offscreen and (where a display
// exists) in windows; prints frame times (each frame timed to completion), pixels filled, allocation and
// gen-0 collections side by side, what a hidden window costs and the resident memory, then checks the
// targets.

if (args is [MemoryRun.Flag, var memoryData]) return MemoryRun.RunChild(memoryData, window: false);
if (args is [MemoryRun.Flag, var windowData, MemoryRun.WindowFlag]) return MemoryRun.RunChild(windowData, window: true);
// The start-up alone, of the game built beside the benchmark or of another binary of it (the release's).
if (args.Length > 0 && args[0] == "--startup-only")
{
    var game = StartupRun.DefaultGame;
    var pairs = 5;
    for (var i = 1; i < args.Length; i++)
    {
        if (args[i] == "--exe" && i + 1 < args.Length) game = Path.GetFullPath(args[++i]);
        else if (args[i] == "--pairs" && i + 1 < args.Length) pairs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
        else
        {
            Console.Error.WriteLine("usage: Huedrop.Bench --startup-only [--exe GAME] [--pairs N]");
            return 2;
        }
    }
    foreach (var line in StartupRun.Measure(game, pairs)) Console.WriteLine(line);
    return 0;
}
if (args is [StartupRun.BareFlag]) return StartupRun.RunBare();
// Quick looks while working on the simulation: what a busy screen allocates, and how fast a match runs.
if (args is ["--allocation-types", var which, var count])
{
    foreach (var (type, samples) in SimulationRun.AllocationTypes(which == "arena", int.Parse(count, CultureInfo.InvariantCulture)))
        Console.WriteLine($"{samples,6}  {type}");
    return 0;
}
if (args is ["--allocation-types-drawn", var drawn, var frameCount])
{
    using var listener = new SimulationRun.AllocationListener();
    var n = int.Parse(frameCount, CultureInfo.InvariantCulture);
    var (s, _) = MainSceneRun.Run(drawn, "huedrop-bench-" + drawn, scene =>
    {
        Func<bool> busy;
        if (drawn == "arena") { var d = scene.Create("ArenaBenchDriver").AddComponent(new ArenaBusyDriver()); busy = () => d.Busy; }
        else { var d = ClassicScene.MakeBusy(scene); busy = () => d.Busy; }
        var seen = 0;
        return () =>
        {
            if (!busy()) return false;
            // Counted from the game thread only, once the warm-up is over.
            if (++seen == FrameStats.WarmUp) listener.Watch(SimulationRun.AllocationListener.CurrentThread());
            return true;
        };
    }, n);
    Console.WriteLine($"{drawn}, drawn: {s.BytesPerFrame:0.0} B/frame");
    foreach (var (type, samples) in listener.Types.OrderByDescending(p => p.Value)) Console.WriteLine($"{samples,6}  {type}");
    return 0;
}
if (args is ["--simulation"])
{
    var (speed, seconds) = SimulationRun.ArenaMatch();
    Console.WriteLine($"arena match of three levels, simulation alone: {speed:0}× real time over {seconds:0} s of game time");
    return 0;
}

var frames = 3600;
var softwareFrames = 600;
var rounds = 2;
var windows = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
var memory = true;
var memoryOnly = false;
var binaries = new List<string>();
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--software-frames" && i + 1 < args.Length) softwareFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
    else if (args[i] == "--no-window") windows = false;
    else if (args[i] == "--no-memory") memory = false;
    else if (args[i] == "--memory-only") memoryOnly = true;
    else if (args[i] == "--memory-binary" && i + 1 < args.Length) binaries.Add(args[++i]);
    else
    {
        Console.Error.WriteLine("usage: Huedrop.Bench [--frames N] [--software-frames N] [--rounds N] [--no-window] [--no-memory] [--memory-binary PATH]... [--memory-only] | --startup-only [--exe GAME] [--pairs N]");
        return 2;
    }
}

var clock = Stopwatch.StartNew();
if (memoryOnly)
{
    var results = MeasureMemory(windows, binaries);
    return ReportMemory(results) ? 0 : 1;
}
// First, while nothing is compiled yet: the one-core cost a player's start-up pays.
var synthesis = MeasureSynthesis();
Console.WriteLine($"sound synthesis on one core: {synthesis:0} ms (target under 500 ms) {(synthesis < 500 ? "ok" : "MISSED")}");
var prep = MeasurePreparation();
Console.WriteLine($"main scene content (art painted, sounds made, scene built): {prep:0} ms");

var (lateWorst, lateGlyphs) = MeasureLateGlyphs();
var lateOk = lateWorst <= 2;
Console.WriteLine($"names typed in other scripts: {lateGlyphs} glyphs painted late, worst frame {lateWorst:0.00} ms of painting and measuring (target ≤ 2 ms) {(lateOk ? "ok" : "MISSED")}");

// First while the machine's memory is quiet: a player's process on its own.
var memoryResults = memory ? MeasureMemory(windows, binaries) : [];
foreach (var line in StartupRun.Measure(StartupRun.DefaultGame, 3)) Console.WriteLine($"start-up, headless, {line}");

// Before the windows: the simulation alone, no drawing, at a fixed 1/60 s.
var (simSpeed, simSeconds) = SimulationRun.ArenaMatch();
var simOk = simSpeed >= 3000;
Console.WriteLine($"arena match of three levels, simulation alone: {simSpeed:0}× real time over {simSeconds:0} s of game time (target ≥ 3000×) {(simOk ? "ok" : "MISSED")}");

var rows = new List<(string Name, FrameStats Stats, double Fill, bool Busy)>();
foreach (var software in new[] { false, true })
{
    var n = software ? softwareFrames : frames;
    if (n <= 0) continue;
    var kind = software ? "software" : "opengl";
    var scene = new FrameStats();
    var bare = new FrameStats();
    var quads = 0;
    for (var r = 0; r < rounds; r++)
    {
        var (s, geometry) = RunScene(software, n);
        scene.Add(s);
        bare.Add(BareLoop.Run(software, n, geometry));
        quads = geometry.Length / 4;
    }
    rows.Add(($"scene, {kind}", scene, 0, false));
    rows.Add(($"bare loop, {kind}", bare, 0, false));
    Console.WriteLine($"{kind}: {quads} quads a frame, {rounds} rounds of {n} frames each, renderer \"{scene.Renderer}\"");
}

// The real game held at its busiest, each screen against a bare loop drawing the same geometry: offscreen
// at 540 × 960, and in real windows of a tall and a wide screen where a display exists.
var sizes = new List<(int, int)?> { null };
if (windows) { sizes.Add((1080, 1920)); sizes.Add((1920, 1080)); }
foreach (var size in sizes)
{
    if (frames <= 0) break;
    if (size is not null) SDL.SDL3.SDL_ResetHint(SDL.SDL3.SDL_HINT_VIDEO_DRIVER);
    var where = size is { } ws ? $"{ws.Item1}×{ws.Item2}" : "540×960 offscreen";
    foreach (var (screen, hold) in new (string, Func<int, (int, int)?, (FrameStats, SDL.SDL_Vertex[])>)[] { ("classic", ClassicScene.Run), ("arena", ArenaScene.Run) })
    {
        var busy = new FrameStats();
        var bare = new FrameStats();
        var quads = 0;
        var fill = 0.0;
        var settled = 0;
        try
        {
            for (var r = 0; r < rounds; r++)
            {
                var (s, geometry) = hold(frames, size);
                busy.Add(s);
                settled = Math.Max(settled, s.SettleFrames);
                bare.Add(BareLoop.Run(false, frames, geometry, size));
                quads = geometry.Length / 4;
                fill = Fill(geometry, size);
            }
        }
        catch (InvalidOperationException e) when (size is not null)
        {
            // A display that went away (a shared virtual one) costs the window rows, not the whole run.
            Console.WriteLine($"{screen} screen, {where}: skipped ({e.Message})");
            SDL.SDL3.SDL_Quit();
            continue;
        }
        var label = size is { } w2 ? $"{screen}, {w2.Item1}×{w2.Item2}" : $"{screen} screen, opengl";
        rows.Add((label, busy, fill, true));
        rows.Add(("bare loop, opengl", bare, fill, false));
        Console.WriteLine($"{screen} screen at its busiest, {where}: {quads} quads a frame, {fill:0.00} screens of pixels filled; timed after {settled} frames of the JIT settling");
    }
}

var idle = -1.0;
if (windows)
{
    try { idle = IdleRun.Measure(); }
    catch (InvalidOperationException e) { Console.WriteLine($"hidden window: skipped ({e.Message})"); }
}

Console.WriteLine();
Console.WriteLine($"{"loop",-22} {"frames",7} {"mean ms",8} {"p99 ms",8} {"max ms",8} {"B/frame",8} {"gen0",5} {"fill",5}");
foreach (var (name, s, fill, _) in rows)
    Console.WriteLine($"{name,-22} {s.Count,7} {s.Mean,8:0.00} {s.P99,8:0.00} {s.Max,8:0.00} {s.BytesPerFrame,8:0.0} {s.Gen0,5} {fill,5:0.00}");

Console.WriteLine();
var ok = true;
for (var r = 0; r + 1 < rows.Count; r += 2)
{
    var (name, scene, _, busyScreen) = rows[r];
    var bare = rows[r + 1].Stats;
    var ratio = scene.P99 / Math.Max(bare.P99, 1e-6);
    // The game's own busiest screens are held to the tighter targets.
    var p99Target = busyScreen ? 1.10 : 1.25;
    var allocTarget = busyScreen ? 0 : 64;
    var p99Ok = ratio <= p99Target;
    var allocOk = scene.BytesPerFrame <= allocTarget;
    var gcOk = scene.Gen0 == 0;
    Console.WriteLine($"{name}: p99 {ratio:0.00}× the bare loop's (target ≤ {p99Target:0.00}) {(p99Ok ? "ok" : "MISSED")}; " +
                      $"{scene.BytesPerFrame:0.0} B/frame (target ≤ {allocTarget}) {(allocOk ? "ok" : "MISSED")}; " +
                      $"{scene.Gen0} gen-0 collections in a run of {scene.Count / rounds} frames (target 0 over 3600) {(gcOk ? "ok" : "MISSED")}");
    ok &= p99Ok && allocOk && gcOk;
}
if (idle >= 0)
{
    Console.WriteLine($"hidden window: {idle:0.0} % of a core (target < 2 %) {(idle < 2 ? "ok" : "MISSED")}");
    ok &= idle < 2;
}
if (memory) ok &= ReportMemory(memoryResults);
Console.WriteLine($"total time {clock.Elapsed.TotalSeconds:0.0} s");
return ok && lateOk && simOk ? 0 : 1;

// Each in a fresh process: the benchmark's own player, then each binary named, headless and (where a
// display exists) in a window.
static List<MemoryRun.Result> MeasureMemory(bool windows, List<string> binaries)
{
    var results = new List<MemoryRun.Result>();
    foreach (var window in windows ? new[] { false, true } : [false])
    {
        results.AddRange(MemoryRun.MeasureBench(window));
        foreach (var binary in binaries) results.AddRange(MemoryRun.MeasureBinary(binary, window));
    }
    foreach (var r in results)
    {
        Console.WriteLine($"resident memory, {r.Label}: peak {r.PeakMb:0.0} MB, steady {r.SteadyMb:0.0} MB ({r.EarlierMb:0.0} MB {MemoryRun.MenuFrames / 2} menu frames before)");
        foreach (var line in r.Breakdown()) Console.WriteLine(line);
    }
    return results;
}

static bool ReportMemory(List<MemoryRun.Result> results)
{
    var ok = true;
    foreach (var r in results)
    {
        Console.WriteLine($"resident memory, {r.Label}: peak {r.PeakMb:0} MB (target ≤ 260) {(r.PeakMb <= 260 ? "ok" : "MISSED")}; " +
                          $"in the menu after a classic game and an arena match {r.SteadyMb:0} MB (target ≤ 200) {(r.SteadyMb <= 200 ? "ok" : "MISSED")}");
        ok &= r.PeakMb <= 260 && r.SteadyMb <= 200;
    }
    return ok;
}

// Names the atlas has no glyphs for, each laid out frame after frame until it is whole: the longest frame
// of glyph painting and of the name field's measure. Faces are looked for on a thread of their own while
// frames go on (paced at 60 a second); characters this machine has no face for show as "?".
static (double WorstMs, int Glyphs) MeasureLateGlyphs()
{
    var atlas = ArtPainter.Paint(new SpriteCatalog(), 50);
    string[] names = ["Łukasz Żółć", "Γιώργος", "Жанна Іванівна", "李雷 韩梅梅", "中文名字测试一二三四五六七八九十", "김민준", "さくら", "👍🏽😀🎉", "Zoe\u0308 Ångström"];
    // The game lays text out every frame from its first, so that code runs warm before anyone types.
    atlas.Regular.Measure("Huedrop");
    atlas.Bold.Measure("Huedrop");
    var worst = 0.0;
    foreach (var name in names)
        foreach (var set in new[] { atlas.Regular, atlas.Bold })
            for (var frame = 0; frame < 600; frame++)
            {
                atlas.NewFrame!();
                var waited = set.Deferred;
                var sw = Stopwatch.StartNew();
                set.Measure(name);
                ArtFonts.MeasureText(name, 1, bold: set == atlas.Bold);
                var spent = sw.Elapsed;
                worst = Math.Max(worst, spent.TotalMilliseconds);
                if (set.Deferred == waited) break;
                var rest = TimeSpan.FromSeconds(1 / 60.0) - spent;
                if (rest > TimeSpan.Zero) Thread.Sleep(rest);
            }
    return (worst, atlas.Regular.LateCount + atlas.Bold.LateCount);
}

// Pixels the quads cover, in screens of the picture they are drawn into (overdraw counted).
static double Fill(SDL.SDL_Vertex[] g, (int, int)? window)
{
    var (w, h) = GeometryRenderer.DrawSize(Letterbox.Fit(window?.Item1 ?? 540, window?.Item2 ?? 960), cap: true);
    double area = 0;
    for (var q = 0; q + 3 < g.Length; q += 4)
    {
        double a = 0;
        for (var k = 0; k < 4; k++)
        {
            var p = g[q + k].position;
            var n = g[q + (k + 1) % 4].position;
            a += (double)p.x * n.y - (double)n.x * p.y;
        }
        area += Math.Abs(a) / 2;
    }
    return area / ((double)w * h);
}

// Every clip made on this thread alone, in a fresh library: what start-up costs on one core.
static double MeasureSynthesis()
{
    var sw = Stopwatch.StartNew();
    SoundLibrary.Synthesize(new ContentLibrary(), parallel: false);
    return sw.Elapsed.TotalMilliseconds;
}

static double MeasurePreparation()
{
    var services = new SceneServices { Log = new ErrorLog { Output = null } };
    services.Director.PrepareInline = true;
    _ = new Startup(services);
    var sw = Stopwatch.StartNew();
    services.Director.LoadSceneAsync(MainScene.Name);
    services.Director.Update();
    return sw.Elapsed.TotalMilliseconds;
}

static (FrameStats Stats, SDL.SDL_Vertex[] Geometry) RunScene(bool software, int frames)
{
    var options = HostOptions.Parse(
        ["--headless", "--scene", BusyScene.Name, "--frames", (frames + FrameStats.WarmUp).ToString(CultureInfo.InvariantCulture),
         "--fixed-dt", "0.0166667", "--seed", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "huedrop-bench")], out var error)
        ?? throw new InvalidOperationException(error);
    var stats = new FrameStats();
    var host = new GameHost(options, Console.Error)
    {
        SoftwareRenderer = software,
        RegisterScenes = (director, startup) => director.Register(BusyScene.Name, () => BusyScene.Build(startup)),
    };
    host.FrameEnded = h =>
    {
        h.Renderer!.Finish();
        stats.Tick();
    };
    var code = host.Run();
    if (code != 0) throw new InvalidOperationException($"the host exited with {code}");
    stats.Renderer = host.RendererName;
    return (stats, host.LastFrame.Vertices.ToArray());
}
