using System.Diagnostics;
using Huedrop.Content;
using Huedrop.Desktop;

namespace Huedrop.Bench;

/// <summary>
/// What a hidden window costs: the real game in a window on the menu, hidden after a few seconds as a
/// player minimising it would, then the process's CPU time over a few seconds of wall time.
/// </summary>
static class IdleRun
{
    const int VisibleFrames = 180;
    const double HiddenSeconds = 4;

    /// <summary>Share of one core the hidden game used, percent.</summary>
    public static double Measure()
    {
        var options = HostOptions.Parse(["--seed", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "huedrop-bench-idle")], out var error)
            ?? throw new InvalidOperationException(error);
        var host = new GameHost(options, Console.Error) { WindowSize = (540, 960) };
        var me = Process.GetCurrentProcess();
        long hiddenAt = 0;
        TimeSpan cpuAt = default;
        double share = -1;
        host.FrameEnded = h =>
        {
            if (h.Services?.Director.Current?.Name != MainScene.Name) return;
            if (hiddenAt == 0 && h.MainFrames >= VisibleFrames)
            {
                h.HideWindow();
                // The first hidden frames still drain what the visible ones queued.
                hiddenAt = -1;
                return;
            }
            if (hiddenAt == -1)
            {
                me.Refresh();
                cpuAt = me.TotalProcessorTime;
                hiddenAt = Stopwatch.GetTimestamp();
                return;
            }
            if (hiddenAt <= 0) return;
            var wall = Stopwatch.GetElapsedTime(hiddenAt).TotalSeconds;
            if (wall < HiddenSeconds) return;
            me.Refresh();
            share = 100 * (me.TotalProcessorTime - cpuAt).TotalSeconds / wall;
            h.Stop();
        };
        var code = host.Run();
        if (code != 0 || share < 0) throw new InvalidOperationException($"the idle run did not finish (exit {code})");
        return share;
    }
}
