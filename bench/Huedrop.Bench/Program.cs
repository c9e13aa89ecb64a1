using System.Diagnostics;
using System.Globalization;
using Huedrop.Bench;
using Huedrop.Content;
using Huedrop.Desktop;
using Huedrop.Engine;

// Runs the real main loop headless on a busy scene, and a bare loop beside it, with the GL renderer and
// with SDL's software renderer; prints frame times (each frame timed to completion), allocation and
// gen-0 collections side by side, then checks the targets.

var frames = 3600;
var softwareFrames = 600;
var rounds = 2;
for (var i = 0; i < args.Length; i++)
{
    if (args[i] == "--frames" && i + 1 < args.Length) frames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--software-frames" && i + 1 < args.Length) softwareFrames = int.Parse(args[++i], CultureInfo.InvariantCulture);
    else if (args[i] == "--rounds" && i + 1 < args.Length) rounds = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
    else
    {
        Console.Error.WriteLine("usage: Huedrop.Bench [--frames N] [--software-frames N] [--rounds N]");
        return 2;
    }
}

var clock = Stopwatch.StartNew();
// First, while nothing is compiled yet: the one-core cost a player's start-up pays.
var synthesis = MeasureSynthesis();
Console.WriteLine($"sound synthesis on one core: {synthesis:0} ms (target under 500 ms) {(synthesis < 500 ? "ok" : "MISSED")}");
var prep = MeasurePreparation();
Console.WriteLine($"main scene content (art painted, sounds made, scene built): {prep:0} ms");

var (lateWorst, lateGlyphs) = MeasureLateGlyphs();
var lateOk = lateWorst <= 2;
Console.WriteLine($"names typed in other scripts: {lateGlyphs} glyphs painted late, worst frame {lateWorst:0.00} ms of painting (target ≤ 2 ms) {(lateOk ? "ok" : "MISSED")}");

var rows = new List<(string Name, FrameStats Stats)>();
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
    rows.Add(($"scene, {kind}", scene));
    rows.Add(($"bare loop, {kind}", bare));
    Console.WriteLine($"{kind}: {quads} quads a frame, {rounds} rounds of {n} frames each, renderer \"{scene.Renderer}\"");
}

// The real game held at its busiest, each screen against a bare loop drawing the same geometry.
foreach (var (screen, hold) in new (string, Func<int, (FrameStats, SDL.SDL_Vertex[])>)[] { ("classic", ClassicScene.Run), ("arena", ArenaScene.Run) })
{
    if (frames <= 0) break;
    var busy = new FrameStats();
    var bare = new FrameStats();
    var quads = 0;
    for (var r = 0; r < rounds; r++)
    {
        var (s, geometry) = hold(frames);
        busy.Add(s);
        bare.Add(BareLoop.Run(false, frames, geometry));
        quads = geometry.Length / 4;
    }
    rows.Add(($"{screen} screen, opengl", busy));
    rows.Add(("bare loop, opengl", bare));
    Console.WriteLine($"{screen} screen at its busiest: {quads} quads a frame");
}

Console.WriteLine();
Console.WriteLine($"{"loop",-22} {"frames",7} {"mean ms",8} {"p99 ms",8} {"max ms",8} {"B/frame",8} {"gen0",5}");
foreach (var (name, s) in rows)
    Console.WriteLine($"{name,-22} {s.Count,7} {s.Mean,8:0.00} {s.P99,8:0.00} {s.Max,8:0.00} {s.BytesPerFrame,8:0.0} {s.Gen0,5}");

Console.WriteLine();
var ok = true;
for (var r = 0; r + 1 < rows.Count; r += 2)
{
    var (name, scene) = rows[r];
    var bare = rows[r + 1].Stats;
    var ratio = scene.P99 / Math.Max(bare.P99, 1e-6);
    var p99Ok = ratio <= 1.25;
    var allocOk = scene.BytesPerFrame <= 64;
    var gcOk = scene.Gen0 == 0;
    Console.WriteLine($"{name}: p99 {ratio:0.00}× the bare loop's (target ≤ 1.25) {(p99Ok ? "ok" : "MISSED")}; " +
                      $"{scene.BytesPerFrame:0.0} B/frame (target ≤ 64) {(allocOk ? "ok" : "MISSED")}; " +
                      $"{scene.Gen0} gen-0 collections in a run of {scene.Count / rounds} frames (target 0 over 3600) {(gcOk ? "ok" : "MISSED")}");
    ok &= p99Ok && allocOk && gcOk;
}
Console.WriteLine($"total time {clock.Elapsed.TotalSeconds:0.0} s");
return ok && lateOk ? 0 : 1;

// Names the atlas has no glyphs for, each laid out frame after frame until it is whole: the longest frame
// of glyph painting. Characters this machine has no face for show as "?" and cost nothing to speak of.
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
            for (var frame = 0; frame < 60; frame++)
            {
                atlas.NewFrame!();
                var before = set.LateCount;
                var sw = Stopwatch.StartNew();
                set.Measure(name);
                worst = Math.Max(worst, sw.Elapsed.TotalMilliseconds);
                if (set.LateCount == before) break;
            }
    return (worst, atlas.Regular.LateCount + atlas.Bold.LateCount);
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
