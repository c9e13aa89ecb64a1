using System.Diagnostics;
using System.Globalization;
using Huedrop.Content;

namespace Huedrop.Desktop;

/// <summary>
/// The start-up split of one run (--startup-report): when the process started, reached the program,
/// had its window and renderer, its boot art and first boot frame, when the main art was painted and the
/// sounds made, and when the first main-scene frame was on screen; printed as one line at that frame.
/// </summary>
sealed class StartupReport
{
    public enum Step { Window, BootArt, FirstBootFrame, FirstMainFrame }

    readonly long _entered;
    readonly double _runtimeMs;
    readonly long[] _marks = new long[4];

    StartupReport(long entered, double runtimeMs)
    {
        _entered = entered;
        _runtimeMs = runtimeMs;
    }

    /// <summary>When the program's code began, as the process's first line records it.</summary>
    public static long Entered { get; private set; }

    /// <summary>Called first thing in Main.</summary>
    public static void MarkEntry() => Entered = Stopwatch.GetTimestamp();

    /// <summary>A report whose clock starts when the program was entered.</summary>
    public static StartupReport Begin()
    {
        var entered = Entered != 0 ? Entered : Stopwatch.GetTimestamp();
        // The runtime's own start: from the process's start (as the system keeps it) to the program's first line.
        double runtime;
        using (var self = Process.GetCurrentProcess())
            runtime = (DateTime.Now - self.StartTime).TotalMilliseconds - Stopwatch.GetElapsedTime(entered).TotalMilliseconds;
        return new StartupReport(entered, Math.Max(0, runtime));
    }

    public void Mark(Step step)
    {
        if (_marks[(int)step] == 0) _marks[(int)step] = Stopwatch.GetTimestamp();
    }

    public bool Has(Step step) => _marks[(int)step] != 0;

    // Milliseconds after the process started.
    double At(long ticks) => ticks == 0 ? 0 : _runtimeMs + Stopwatch.GetElapsedTime(_entered, ticks).TotalMilliseconds;

    double At(Step step) => At(_marks[(int)step]);

    public string Line(Startup startup)
    {
        var (paintFrom, paintTo, synthesisFrom, synthesisTo) = startup.Spans;
        var t = startup.Timings;
        return string.Create(CultureInfo.InvariantCulture,
            $"start-up: runtime {_runtimeMs:0} ms, window and renderer {At(Step.Window) - _runtimeMs:0}, boot art {At(Step.BootArt) - At(Step.Window):0}, " +
            $"first boot frame at {At(Step.FirstBootFrame):0}; painting {At(paintFrom):0}–{At(paintTo):0}{(startup.AtlasFromCache ? " (kept from an earlier run)" : "")}, " +
            $"synthesis {At(synthesisFrom):0}–{At(synthesisTo):0} (the first screens' sounds; the rest {(startup.LaterSoundsTo is var rest and not 0 ? $"made by {At(rest):0}" : "still being made")}); loading waited {t.Prepare * 1000:0}, scene build {t.Build * 1000:0}; " +
            $"first main frame {At(Step.FirstMainFrame):0} ms after the process started");
    }
}
