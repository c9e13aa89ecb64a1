using System.Diagnostics;
using System.Globalization;
using Huedrop.Content;
using Huedrop.Desktop;
using static SDL.SDL3;

namespace Huedrop.Bench;

/// <summary>
/// Start-up, split: the benchmark starts itself again with --startup, and that process runs the real game
/// headless to its first main-scene frame and prints how long each step took. --bare-start is the floor
/// to compare a whole process with: SDL opens the same window and renderer and presents one frame.
/// </summary>
static unsafe class StartupRun
{
    public const string Flag = "--startup";
    public const string BareFlag = "--bare-start";

    public static string Measure()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Huedrop.Bench.dll" the child needs the program named; started as its own
        // executable it must not get it, or it reads the path as an unknown option.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(StartupRun).Assembly.Location);
        start.ArgumentList.Add(Flag);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the start-up run");
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        if (child.ExitCode != 0) throw new InvalidOperationException($"the start-up run failed: {output}");
        return output.Trim();
    }

    public static int RunChild()
    {
        var clock = Stopwatch.StartNew();
        // From the process's own start to here: the runtime's start and this program's first code.
        var runtime = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var options = HostOptions.Parse(
            ["--headless", "--seed", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "huedrop-bench-startup")], out var error)
            ?? throw new InvalidOperationException(error);
        double window = 0, boot = 0, first = 0;
        var host = new GameHost(options, Console.Error)
        {
            Milestone = m =>
            {
                if (m == "window") window = clock.Elapsed.TotalMilliseconds;
                else if (m == "boot") boot = clock.Elapsed.TotalMilliseconds;
            },
        };
        host.FrameEnded = h =>
        {
            h.Renderer!.Finish();
            if (h.Services?.Director.Current?.Name != MainScene.Name) return;
            first = clock.Elapsed.TotalMilliseconds;
            h.Stop();
        };
        if (host.Run() != 0 || first == 0) return 1;
        var t = host.Startup!.Timings;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"runtime {runtime:0} ms, window and renderer {window:0}, boot art {boot - window:0}, loading {t.Prepare * 1000:0} (painting {t.Paint * 1000:0} beside synthesis {t.Synthesis * 1000:0}), scene build {t.Build * 1000:0}; first main frame {runtime + first:0} ms after the process started"));
        return 0;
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
