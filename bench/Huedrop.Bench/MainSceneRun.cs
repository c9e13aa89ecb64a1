using Huedrop.Content;
using Huedrop.Desktop;
using Huedrop.Engine;

namespace Huedrop.Bench;

/// <summary>
/// Boots the real game headless, lets a driver put the main scene into a busy state, and times the frames
/// from the moment the driver says it is there.
/// </summary>
static class MainSceneRun
{
    /// <param name="what">the state's name, for the message when it is never reached</param>
    /// <param name="dataFolder">a folder of its own under the temp folder, so the bench never touches a player's record</param>
    /// <param name="attach">called once with the main scene; returns "the busy state is reached"</param>
    /// <param name="frames">frames timed once the busy state is reached (after the warm-up)</param>
    /// <param name="window">null: headless at 540 × 960; otherwise a real window of that size, unpaced</param>
    public static (FrameStats Stats, SDL.SDL_Vertex[] Geometry) Run(string what, string dataFolder, Func<Scene, Func<bool>> attach, int frames,
        (int Width, int Height)? window = null)
    {
        string[] args = ["--fixed-dt", "0.0166667", "--seed", "1", "--data-dir", Path.Combine(Path.GetTempPath(), dataFolder)];
        var options = HostOptions.Parse(window is null ? ["--headless", .. args] : args, out var error)
            ?? throw new InvalidOperationException(error);
        var stats = new FrameStats();
        Func<bool>? busy = null;
        var counted = 0;
        var host = new GameHost(options, Console.Error)
        {
            WindowSize = window,
            Unpaced = true,
            RegisterScenes = (director, _) => director.SceneChanged += scene =>
            {
                if (scene.Name == MainScene.Name) busy = attach(scene);
            },
        };
        var settle = new JitSettle();
        host.FrameEnded = h =>
        {
            h.Renderer!.Finish();
            if (busy is null || !busy()) return;
            // The frames are timed once the JIT has gone quiet: the code a busy screen first runs is
            // compiled again for speed on a background thread for a second or so, which a player's
            // NativeAOT build never does and which would land on the first frames timed.
            if (!settle.Quiet()) return;
            stats.Tick();
            if (++counted >= frames + FrameStats.WarmUp) h.Stop();
        };
        var code = host.Run();
        if (code != 0) throw new InvalidOperationException($"the host exited with {code}");
        if (busy is null || !busy()) throw new InvalidOperationException($"the {what} never reached its busy state");
        stats.Renderer = host.RendererName;
        stats.SettleFrames = settle.Frames;
        return (stats, host.LastFrame.Vertices.ToArray());
    }
}

/// <summary>Whether the JIT has compiled nothing for half a second (or a cap of frames has passed), asked once a frame.</summary>
sealed class JitSettle
{
    const double QuietSeconds = 0.5;
    const int MostFrames = 1800;
    long _compiled = -1;
    long _since;

    /// <summary>Frames it waited for.</summary>
    public int Frames { get; private set; }

    public bool Quiet()
    {
        if (_since < 0 || Frames >= MostFrames) return true;
        Frames++;
        var now = System.Runtime.JitInfo.GetCompiledMethodCount();
        var t = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now != _compiled) { _compiled = now; _since = t; return false; }
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_since, t).TotalSeconds < QuietSeconds) return false;
        _since = -1;
        return true;
    }
}
