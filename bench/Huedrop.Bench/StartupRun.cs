using System.Diagnostics;
using System.Globalization;
using static SDL.SDL3;

namespace Huedrop.Bench;

/// <summary>
/// Start-up, split: the game itself (the build beside the benchmark, or any binary of it, such as the
/// release's) runs headless to its first main-scene frame with --startup-report and prints how long each step
/// took; the benchmark also times the whole process from its start to that line. --bare-start is the floor to
/// compare with: SDL opens the same window and renderer and presents one frame. The two run in turn, pair by
/// pair, so a ratio holds while the machine's speed drifts; a first start (no painted atlas kept from an
/// earlier run) and a normal start (one kept) are timed apart.
/// </summary>
static unsafe class StartupRun
{
    public const string BareFlag = "--bare-start";

    /// <summary>The game's executable built beside the benchmark.</summary>
    public static string DefaultGame => Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Huedrop.exe" : "Huedrop");

    /// <summary>Lines for <paramref name="pairs"/> pairs of each kind of start, then the medians against the bare process.</summary>
    public static IEnumerable<string> Measure(string game, int pairs)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"huedrop-bench-startup-{Environment.ProcessId}");
        try
        {
            foreach (var cached in new[] { false, true })
            {
                var kind = cached ? "normal start" : "first start";
                var walls = new List<double>();
                var ratios = new List<double>();
                // A normal start finds what the run before it kept.
                if (cached) RunGame(game, folder);
                for (var i = 0; i < pairs; i++)
                {
                    if (!cached && Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
                    var (line, wall) = RunGame(game, folder);
                    var bare = RunBareProcess();
                    walls.Add(wall);
                    ratios.Add(wall / bare);
                    yield return string.Create(CultureInfo.InvariantCulture, $"{kind}: {line}; whole process {wall:0} ms to that line, bare SDL process {bare:0} ms ({wall / bare:0.00}×)");
                }
                yield return string.Create(CultureInfo.InvariantCulture,
                    $"{kind}, median of {pairs}: {Median(walls):0} ms to the first main frame (target ≤ 350), {Median(ratios):0.00}× the bare SDL process (target ≤ 3.00)");
            }
        }
        finally
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    static double Median(List<double> values)
    {
        values.Sort();
        return values.Count == 0 ? 0 : values.Count % 2 == 1 ? values[values.Count / 2] : 0.5 * (values[values.Count / 2 - 1] + values[values.Count / 2]);
    }

    // The game's own split and the time from starting its process to reading that line.
    static (string Line, double WallMs) RunGame(string game, string folder)
    {
        var start = new ProcessStartInfo(game) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--seed", "1", "--frames", "1", "--startup-report", "--data-dir", folder }) start.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"could not start {game}");
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        string? line;
        double wall = 0;
        string? found = null;
        while ((line = child.StandardOutput.ReadLine()) is not null)
        {
            if (!line.StartsWith("start-up: ", StringComparison.Ordinal) || found is not null) continue;
            wall = clock.Elapsed.TotalMilliseconds;
            found = line["start-up: ".Length..];
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || found is null) throw new InvalidOperationException($"the start-up run of {game} failed (exit {child.ExitCode})");
        return (found, wall);
    }

    // The whole bare process, from its start to its end.
    static double RunBareProcess()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false };
        // Started as "dotnet Huedrop.Bench.dll" the child needs the program named; started as its own
        // executable it must not get it, or it reads the path as an unknown option.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(StartupRun).Assembly.Location);
        start.ArgumentList.Add(BareFlag);
        var clock = Stopwatch.StartNew();
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the bare SDL process");
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException("the bare SDL process failed");
        return clock.Elapsed.TotalMilliseconds;
    }

    public static int RunBare()
    {
        SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "offscreen"u8);
        if (!SDL_Init(SDL.SDL_InitFlags.SDL_INIT_VIDEO)) return 1;
        var window = SDL_CreateWindow("bench"u8, 540, 960, SDL.SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL.SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY);
        var renderer = SDL_CreateRenderer(window, "opengl"u8);
        if (renderer == null) return 1;
        SDL_SetRenderDrawColor(renderer, 0, 0, 0, 255);
        SDL_RenderClear(renderer);
        SDL_RenderPresent(renderer);
        var glFinish = (delegate* unmanaged<void>)SDL_GL_GetProcAddress("glFinish"u8);
        SDL_FlushRenderer(renderer);
        if (glFinish != null) glFinish();
        SDL_DestroyRenderer(renderer);
        SDL_DestroyWindow(window);
        SDL_Quit();
        return 0;
    }
}
