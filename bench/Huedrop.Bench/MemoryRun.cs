using System.Diagnostics;
using System.Globalization;
using Huedrop.Content;
using Huedrop.Desktop;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Bench;

/// <summary>
/// Resident memory as a player's process has it: the benchmark starts itself again with --memory, and that
/// process boots the real game headless, plays the classic screen and then the arena at their busiest with
/// each mode's music, goes back to the menu and reads its resident set there after a while (steady) and
/// the most it ever held (peak) from the kernel.
/// </summary>
static class MemoryRun
{
    public const string Flag = "--memory";

    /// <summary>Runs the child and returns its peak and steady resident memory, MB.</summary>
    public static (double PeakMb, double SteadyMb) Measure()
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        // Started as "dotnet Huedrop.Bench.dll" the child needs the program named; started as its own
        // executable it must not get it, or it reads the path as an unknown option.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(MemoryRun).Assembly.Location);
        start.ArgumentList.Add(Flag);
        using var child = Process.Start(start) ?? throw new InvalidOperationException("could not start the memory run");
        var output = child.StandardOutput.ReadToEnd();
        child.WaitForExit();
        var parts = output.Trim().Split(' ');
        if (child.ExitCode != 0 || parts.Length != 2) throw new InvalidOperationException($"the memory run failed: {output}");
        return (double.Parse(parts[0], CultureInfo.InvariantCulture), double.Parse(parts[1], CultureInfo.InvariantCulture));
    }

    /// <summary>The child's side: plays, then prints "peak steady" in MB.</summary>
    public static int RunChild()
    {
        var options = HostOptions.Parse(
            ["--headless", "--fixed-dt", "0.0166667", "--seed", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "huedrop-bench-memory")], out var error)
            ?? throw new InvalidOperationException(error);
        MemoryDriver? driver = null;
        var host = new GameHost(options, Console.Error)
        {
            RegisterScenes = (director, _) => director.SceneChanged += scene =>
            {
                if (scene.Name == MainScene.Name) driver = scene.Create("MemoryBenchDriver").AddComponent(new MemoryDriver());
            },
        };
        host.FrameEnded = h =>
        {
            h.Renderer!.Finish();
            if (driver is { Done: true }) h.Stop();
        };
        var code = host.Run();
        if (code != 0 || driver is not { Done: true }) return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{driver.PeakMb:0.0} {driver.SteadyMb:0.0}"));
        return 0;
    }

    /// <summary>VmHWM and VmRSS of this process, MB.</summary>
    public static (double Peak, double Now) Read()
    {
        double peak = 0, now = 0;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line) / 1024;
            else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kb(line) / 1024;
        }
        return (peak, now);

        static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
}

/// <summary>Classic busy, then the arena busy, each with its music, then the menu.</summary>
sealed class MemoryDriver : Behaviour
{
    const int FramesEach = 900;
    const int MenuFrames = 600;

    GameControl? _ctl;
    SceneObject? _mode;
    int _stage;
    int _frames;

    public bool Done { get; private set; }
    public double PeakMb { get; private set; }
    public double SteadyMb { get; private set; }

    public override void OnFirstActivation() => _ctl = GameControl.FindIn(Scene);

    public override void OnFrame()
    {
        var ctl = _ctl;
        if (ctl is null || Done) return;
        _frames++;
        switch (_stage)
        {
            case 0:
                _mode = Scene!.Create("ClassicBenchDriver");
                _mode.AddComponent(new ClassicBusyDriver());
                Play(ctl, 4);
                _stage = 1;
                _frames = 0;
                break;
            case 1 when _frames >= FramesEach:
                Scene!.Destroy(_mode!);
                ctl.ScenesActive(ctl._Scene_Game1, false, true);
                _mode = Scene.Create("ArenaBenchDriver");
                _mode.AddComponent(new ArenaBusyDriver());
                Play(ctl, 2);
                _stage = 2;
                _frames = 0;
                break;
            case 2 when _frames >= FramesEach:
                Scene!.Destroy(_mode!);
                ctl._GamePage = 1;
                ctl.ScenesActive(ctl._Scene_Game2, false, true);
                ctl.ScenesActive(ctl._Scene_Menu, true, true);
                Play(ctl, 0);
                _stage = 3;
                _frames = 0;
                break;
            case 3 when _frames >= MenuFrames:
                (PeakMb, SteadyMb) = MemoryRun.Read();
                var gc = GC.GetGCMemoryInfo();
                Console.Error.WriteLine($"memory run: managed heap {gc.HeapSizeBytes / 1048576.0:0} MiB, committed {gc.TotalCommittedBytes / 1048576.0:0} MiB, peak {PeakMb:0} MB, now {SteadyMb:0} MB");
                Done = true;
                break;
        }
    }

    static void Play(GameControl ctl, int music)
    {
        if (ctl._Music is not { } source || music >= ctl._MusicClips.Count) return;
        source.Clip = ctl._MusicClips[music];
        source.Play();
    }
}
