using System.Diagnostics;
using System.Globalization;
using Huedrop.Content;
using Huedrop.Desktop;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Bench;

/// <summary>
/// Resident memory as a player's process has it, each figure from a fresh process that this one starts and
/// watches from outside through /proc. Two kinds of child: the benchmark itself again with --memory, which
/// boots the real game in-process (under the JIT), holds the classic screen and then the arena at their
/// busiest with each mode's music and goes back to the menu; and a game binary (the NativeAOT release, or
/// the JIT-built game) played by a script through a classic game and an arena match with robots back to
/// the menu. Each kind runs twice on one fresh data folder: a first start (the art painted) and a normal
/// one (the art the first kept). Either child gives a mark on standard error after 300 and after 600
/// frames in the menu; at the second the parent reads the kernel's high-water mark (peak: exact, not
/// sampled), the resident set (steady) and where it lies by mapping, and the resident set at the first
/// shows whether it had settled. While the child is still growing the parent looks every 20 ms and maps
/// the largest resident set it sees (a sample near the peak, not the peak itself).
/// </summary>
static class MemoryRun
{
    public const string Flag = "--memory";
    public const string WindowFlag = "--window";

    /// <summary>
    /// The mark: a script line that taps an object no scene has. The game reports such a line on standard
    /// error at its frame and goes on, so a binary that knows nothing of the benchmark marks its own steady
    /// point; the benchmark's child writes the same name.
    /// </summary>
    public const string MarkName = "SteadyMemoryMark";

    /// <summary>Menu frames before the second mark (the first comes halfway), and after it while the parent reads.</summary>
    public const int MenuFrames = 600;
    public const int FramesAfterMark = 300;

    /// <summary>What one child held: peak and steady MB, and by mapping (null where the child was gone).</summary>
    public sealed record Result(string Label, double PeakMb, double SteadyMb, ResidentMap? AtSteady, ResidentMap? NearPeak, double NearPeakMb, double? ManagedMb)
    {
        /// <summary>The resident set 300 menu frames before <see cref="SteadyMb"/>.</summary>
        public double EarlierMb { get; init; }

        /// <summary>Lines that say where the memory lies; the managed heap is split out where the child told it.</summary>
        public IEnumerable<string> Breakdown()
        {
            var extra = ManagedMb is { } m ? new[] { ("managed heap (committed)", m) } : null;
            if (AtSteady is { } s)
                yield return "  steady, by mapping (MB): " + s.Describe(extra, ManagedMb is null ? null : ResidentMap.OtherAnonymous, ManagedMb ?? 0);
            if (NearPeak is { } p)
                yield return string.Create(CultureInfo.InvariantCulture, $"  largest sample while growing, {NearPeakMb:0} MB, by mapping (MB): ") + p.Describe();
        }
    }

    /// <summary>
    /// The benchmark's own player, in-process under the JIT, at the busiest screens: a first start (nothing
    /// kept, the art painted) and then a normal one on the same data folder (the art the first one kept).
    /// </summary>
    public static IEnumerable<Result> MeasureBench(bool window) => Twice(data =>
    {
        var start = new ProcessStartInfo(Environment.ProcessPath!);
        // Started as "dotnet Huedrop.Bench.dll" the child needs the program named; started as its own
        // executable it must not get it, or it reads the path as an unknown option.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") start.ArgumentList.Add(typeof(MemoryRun).Assembly.Location);
        start.ArgumentList.Add(Flag);
        start.ArgumentList.Add(data);
        if (window) start.ArgumentList.Add(WindowFlag);
        return (start, "benchmark's player (JIT)", null);
    }, window);

    /// <summary>
    /// A game binary played by <see cref="Script"/>: an executable, or a .dll that dotnet runs; nothing of
    /// the benchmark runs inside it. A first start and a normal one, as <see cref="MeasureBench"/>.
    /// </summary>
    public static IEnumerable<Result> MeasureBinary(string program, bool window)
    {
        var full = Path.GetFullPath(program);
        var dll = full.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var kind = dll || !IsNativeAot(full) ? "JIT" : "NativeAOT";
        return Twice(data =>
        {
            var script = Path.Combine(Path.GetDirectoryName(data)!, "memory.script");
            File.WriteAllText(script, Script);
            var start = new ProcessStartInfo(dll ? "dotnet" : full);
            if (dll) start.ArgumentList.Add(full);
            if (!window) start.ArgumentList.Add("--headless");
            foreach (var a in new[] { "--seed", "1", "--fixed-dt", "0.0166667", "--data-dir", data, "--script", script })
                start.ArgumentList.Add(a);
            return (start, $"{Path.GetFileName(full)} ({kind}, scripted)", dll ? null : full);
        }, window);
    }

    // Each child a fresh process; the second on the data folder the first left.
    static List<Result> Twice(Func<string, (ProcessStartInfo Start, string Label, string? ProgramPath)> make, bool window)
    {
        var work = Directory.CreateTempSubdirectory("huedrop-bench-memory-");
        try
        {
            var data = Path.Combine(work.FullName, "data");
            var results = new List<Result>();
            foreach (var which in new[] { "first start", "normal start" })
            {
                var (start, label, programPath) = make(data);
                results.Add(Sample(start, $"{label}, {Where(window)}, {which}", programPath));
            }
            return results;
        }
        finally
        {
            work.Delete(recursive: true);
        }
    }

    /// <summary>
    /// The scripted run: the menu, a classic game ended from its pause panel, an arena match with one player
    /// and three robots left by its home button, then the menu until the mark.
    /// </summary>
    public const string Script = $"""
        45 tap-button StartUpButton 1
        130 tap-button StartUpButton 2
        1030 key-tap Esc
        1060 key-tap Down
        1070 key-tap Enter
        1350 key-tap Esc
        1450 tap-button StartUpButton 3
        1520 key-tap Q
        1560 key-tap Space
        2450 tap HomeButton
        2750 tap {MarkName}
        3050 tap {MarkName}
        3350 quit

        """;

    static string Where(bool window) => window ? "in a window" : "headless";

    // A NativeAOT binary has no managed entry assembly beside it.
    static bool IsNativeAot(string exe) => !File.Exists(Path.ChangeExtension(exe, ".dll"));

    static Result Sample(ProcessStartInfo start, string label, string? programPath)
    {
        start.UseShellExecute = false;
        start.RedirectStandardError = true;
        start.RedirectStandardOutput = true;
        using var child = Process.Start(start) ?? throw new InvalidOperationException($"could not start {start.FileName}");
        using var marked = new ManualResetEventSlim();
        var tail = new Queue<string>();
        double? managed = null;
        var marks = 0;
        double earlier = 0;
        child.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not { } line) return;
            lock (tail)
            {
                tail.Enqueue(line);
                if (tail.Count > 20) tail.Dequeue();
            }
            if (line.StartsWith(ManagedPrefix, StringComparison.Ordinal)
                && double.TryParse(line.AsSpan(ManagedPrefix.Length).Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var mib))
                managed = mib * 1.048576;
            if (!line.Contains(MarkName, StringComparison.Ordinal)) return;
            if (++marks == 1) earlier = Status(child.Id)?.Rss ?? 0;
            else marked.Set();
        };
        child.OutputDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        child.BeginOutputReadLine();

        ResidentMap? nearPeak = null;
        double nearPeakMb = 0;
        while (!marked.IsSet && !child.HasExited)
        {
            // A map costs a few milliseconds; one more each time the process has grown by 4 MB.
            if (Status(child.Id) is { } s && s.Rss > nearPeakMb + 4 && ResidentMap.Read(child.Id, programPath) is { } map)
            {
                nearPeak = map;
                nearPeakMb = s.Rss;
            }
            marked.Wait(20);
        }
        double peak = 0, steady = 0;
        ResidentMap? atSteady = null;
        if (marked.IsSet && Status(child.Id) is { } at)
        {
            (peak, steady) = (at.Hwm, at.Rss);
            atSteady = ResidentMap.Read(child.Id, programPath);
        }
        child.WaitForExit();
        if (child.ExitCode != 0 || !marked.IsSet || atSteady is null)
        {
            string said;
            lock (tail) said = string.Join(" | ", tail);
            throw new InvalidOperationException($"the memory run ({label}) failed with exit code {child.ExitCode}: {said}");
        }
        return new Result(label, peak, steady, atSteady, nearPeak, nearPeakMb, managed) { EarlierMb = earlier };
    }

    const string ManagedPrefix = "memory run: managed heap committed MiB";

    /// <summary>The benchmark's child: plays, writes the managed heap's size and the mark, plays on a little, ends.</summary>
    public static int RunChild(string dataDir, bool window)
    {
        string[] args = ["--fixed-dt", "0.0166667", "--seed", "1", "--data-dir", dataDir];
        var options = HostOptions.Parse(window ? args : ["--headless", .. args], out var error) ?? throw new InvalidOperationException(error);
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
        return code == 0 && driver is { Done: true } ? 0 : 1;
    }

    /// <summary>The child's side of the mark.</summary>
    internal static void Mark()
    {
        var gc = GC.GetGCMemoryInfo();
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{ManagedPrefix} {gc.TotalCommittedBytes / 1048576.0:0.0}"));
        Console.Error.WriteLine($"memory run: steady point ({MarkName})");
        Console.Error.Flush();
    }

    /// <summary>VmHWM and VmRSS of process <paramref name="pid"/>, MB; null once it is gone.</summary>
    static (double Hwm, double Rss)? Status(int pid)
    {
        try
        {
            double hwm = 0, rss = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) hwm = Kb(line) / 1024;
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line) / 1024;
            }
            return rss > 0 ? (hwm, rss) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        static double Kb(string line) => double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
    }
}

/// <summary>Classic busy, then the arena busy, each with its music, then the menu.</summary>
sealed class MemoryDriver : Behaviour
{
    const int FramesEach = 900;

    GameControl? _ctl;
    SceneObject? _mode;
    int _stage;
    int _frames;

    public bool Done { get; private set; }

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
            case 3 when _frames == MemoryRun.MenuFrames / 2:
                MemoryRun.Mark();
                break;
            case 3 when _frames >= MemoryRun.MenuFrames:
                MemoryRun.Mark();
                _stage = 4;
                _frames = 0;
                break;
            // The parent reads while the menu goes on.
            case 4 when _frames >= MemoryRun.FramesAfterMark:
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
