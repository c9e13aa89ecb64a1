using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;
using Huedrop.Content;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Bench;

/// <summary>
/// The game with no host and no drawing: the main scene built in this process and stepped at a fixed
/// 1/60 s. <see cref="ArenaMatch"/> plays a three-level arena match of four robots and reports game
/// seconds per wall second; <see cref="AllocationTypes"/> names what the busiest screens still allocate.
/// </summary>
static class SimulationRun
{
    const float Dt = 1 / 60f;

    static Scene BuildMain()
    {
        var services = new SceneServices { Log = new ErrorLog { Output = null }, Seed = 1 };
        services.Director.PrepareInline = true;
        _ = new Startup(services);
        services.Director.LoadSceneAsync(MainScene.Name);
        services.Director.Update();
        return services.Director.Current ?? throw new InvalidOperationException("the main scene did not load");
    }

    /// <summary>Game seconds per wall second from the first level's start to the third level's end, of a match played after a first one has warmed the code up.</summary>
    public static (double Speed, double GameSeconds) ArenaMatch()
    {
        // The first match compiles the code; of the next two, the faster counts (a collection or a busy
        // neighbour can land on one).
        // HUEDROP_BENCH_MATCHES times more of them, for a profiler to sample.
        PlayMatch();
        var timed = int.TryParse(Environment.GetEnvironmentVariable("HUEDROP_BENCH_MATCHES"), out var m) ? Math.Max(1, m) : 2;
        var speeds = new List<string>();
        var best = (Speed: 0.0, GameSeconds: 0.0);
        for (var i = 0; i < timed; i++)
        {
            var r = PlayMatch();
            // Also per second of this thread's own CPU time, which a busy machine disturbs less than the clock.
            speeds.Add($"{r.Speed:0}× ({r.GameSeconds / _lastCpuSeconds:0}× of CPU time)");
            if (r.Speed > best.Speed) best = r;
        }
        if (Environment.GetEnvironmentVariable("HUEDROP_BENCH_VERBOSE") is not null) Console.WriteLine($"matches: {string.Join(", ", speeds)}");
        return best;
    }

    static (double Speed, double GameSeconds) PlayMatch()
    {
        var scene = BuildMain();
        var driver = scene.Create("ArenaSimDriver").AddComponent(new ArenaMatchDriver());
        for (var i = 0; i < 600 && !driver.Playing; i++) scene.Step(Dt);
        if (!driver.Playing) throw new InvalidOperationException("the arena match never started");
        var start = scene.Clock.UnscaledTime;
        var digest = Environment.GetEnvironmentVariable("HUEDROP_BENCH_DIGEST") is not null ? new Digest() : null;
        var cpu = ThreadCpuSeconds();
        var sw = Stopwatch.StartNew();
        // Ten game minutes at most: a match is three levels and their ceremonies.
        var steps = 0;
        for (; steps < 36_000 && !driver.Over; steps++)
        {
            scene.Step(Dt);
            digest?.Add(scene);
        }
        var wall = sw.Elapsed.TotalSeconds;
        _lastCpuSeconds = ThreadCpuSeconds() - cpu;
        if (!driver.Over) throw new InvalidOperationException("the arena match never ended");
        var game = scene.Clock.UnscaledTime - start;
        if (digest is not null) Console.WriteLine($"digest {digest.Value:x16} over {steps} steps; scores {string.Join(" ", GameControl.FindIn(scene)!._ScoreCounterArena)}");
        return (game / wall, game);
    }

    /// <summary>
    /// A fingerprint of a run for comparing two builds: every object's on switch, world position and
    /// rotation (their bits) after every step, in scene order. Slow; only when asked for.
    /// </summary>
    sealed class Digest
    {
        public ulong Value { get; private set; } = 14695981039346656037;
        readonly List<SceneObject> _objects = [];
        GameControl? _ctl;

        public void Add(Scene scene)
        {
            _objects.Clear();
            foreach (var r in scene.Roots) Collect(r);
            Mix((uint)_objects.Count);
            foreach (var o in _objects)
            {
                var p = o.Position;
                Mix(o.ActiveSelf ? 1u : 0u);
                Mix(BitConverter.SingleToUInt32Bits(p.X));
                Mix(BitConverter.SingleToUInt32Bits(p.Y));
                Mix(BitConverter.SingleToUInt32Bits(o.Rotation));
            }
            if ((_ctl ??= GameControl.FindIn(scene)) is { } ctl)
                foreach (var score in ctl._ScoreCounterArena) Mix((uint)score);
        }

        void Collect(SceneObject o)
        {
            _objects.Add(o);
            foreach (var c in o.Children) Collect(c);
        }

        void Mix(uint word)
        {
            var v = Value;
            for (var i = 0; i < 4; i++, word >>= 8) v = (v ^ (word & 0xff)) * 1099511628211;
            Value = v;
        }
    }

    /// <summary>Types allocated on this thread over <paramref name="frames"/> frames of a busy screen, sampled by the runtime (about one sample per 100 KB).</summary>
    public static IReadOnlyList<(string Type, int Samples)> AllocationTypes(bool arena, int frames)
    {
        var scene = BuildMain();
        Func<bool> busy;
        if (arena) { var d = scene.Create("ArenaBenchDriver").AddComponent(new ArenaBusyDriver()); busy = () => d.Busy; }
        else { var d = ClassicScene.MakeBusy(scene); busy = () => d.Busy; }
        for (var i = 0; i < 3000 && !busy(); i++) scene.Step(Dt);
        for (var i = 0; i < 600; i++) scene.Step(Dt);
        using var listener = new AllocationListener();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++) scene.Step(Dt);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{(arena ? "arena" : "classic")}, no drawing: {bytes / (double)frames:0.0} B/frame over {frames} frames");
        return [.. listener.Types.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value))];
    }

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec { public long Seconds, Nanoseconds; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    static double _lastCpuSeconds;

    /// <summary>CPU time this thread has used so far (CLOCK_THREAD_CPUTIME_ID), seconds.</summary>
    static double ThreadCpuSeconds() => ClockGetTime(3, out var t) == 0 ? t.Seconds + t.Nanoseconds * 1e-9 : double.NaN;

    internal sealed class AllocationListener : EventListener
    {
        public readonly Dictionary<string, int> Types = [];
        long _thread = -1;
        bool _all = true;

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        static extern int GetTid();

        public static long CurrentThread() => GetTid();

        /// <summary>From now on counts only what <paramref name="thread"/> allocates, forgetting what came before.</summary>
        public void Watch(long thread)
        {
            lock (Types) { Types.Clear(); _thread = thread; _all = false; }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null) return;
            var i = e.PayloadNames.IndexOf("TypeName");
            if (i < 0 || e.Payload?[i] is not string type) return;
            lock (Types)
                if (_all || e.OSThreadId == _thread) Types[type] = Types.GetValueOrDefault(type) + 1;
        }
    }
}

/// <summary>Enters the arena, seats one player, starts, makes every seat a robot, and starts each next level when its button comes back.</summary>
sealed class ArenaMatchDriver : Behaviour
{
    GameControl? _ctl;
    int _stage;

    public bool Playing => _stage >= 3;
    public bool Over { get; private set; }

    public override void OnFirstActivation() => _ctl = GameControl.FindIn(Scene);

    public override void OnFrame()
    {
        var ctl = _ctl;
        if (ctl is null) return;
        if (_stage < 3)
        {
            ArenaEntry.Advance(ctl, ref _stage);
            return;
        }
        if (ctl._ArenaLevel >= 3) { Over = true; return; }
        if (ctl._ArenaLevel >= 1 && ctl._ArenaStartButton is { ActiveSelf: true } start)
            start.GetComponent<TouchButton>()?._OnFingerDown();
    }
}
