namespace Huedrop.Engine;

/// <summary>
/// What a delayed sequence yields: <see cref="Seconds"/> waits that much game time (scaled);
/// <see cref="Frame"/> (or null) waits one frame, and resumes at the next frame even at time scale 0.
/// </summary>
public sealed class Wait
{
    Wait(float seconds) { Duration = seconds; }

    public float Duration { get; }

    public static readonly Wait Frame = new(0);

    /// <summary>A wait of <paramref name="seconds"/> of game time; none, a negative or NaN waits one frame.</summary>
    public static Wait Seconds(float seconds) => new(seconds > 0 ? seconds : 0);
}

/// <summary>A running delayed sequence; <see cref="Running"/> is false once it ended or was stopped.</summary>
public sealed class Sequence
{
    internal Sequence(Behaviour owner, IEnumerator<Wait?> steps) { Owner = owner; Steps = steps; }
    internal Behaviour Owner { get; }
    internal IEnumerator<Wait?> Steps { get; }
    internal float WakeAt;
    // The frame in which the wait began: a sequence never resumes in that frame, even when it started
    // from a frame moment just before the sequences run.
    internal long WaitFrom;
    public bool Running { get; internal set; } = true;
}

/// <summary>
/// Runs delayed sequences (C# iterators) on the frame loop, after the frame moments. A sequence ends
/// when its iterator ends, when it is stopped, or when its behaviour's object is switched off or destroyed.
/// </summary>
public sealed class SequenceRunner
{
    readonly Scene _scene;
    readonly List<Sequence> _running = [];

    internal SequenceRunner(Scene scene) { _scene = scene; }

    public int Count => _running.Count;

    internal Sequence Start(Behaviour owner, IEnumerator<Wait?> steps)
    {
        var s = new Sequence(owner, steps);
        _running.Add(s);
        // Runs up to its first wait at once, like a call.
        Resume(s);
        return s;
    }

    public void Stop(Sequence? s)
    {
        if (s is null) return;
        s.Running = false;
    }

    internal void StopAll(Behaviour owner)
    {
        foreach (var s in _running) if (s.Owner == owner) s.Running = false;
    }

    internal void Advance()
    {
        var now = _scene.Clock.Time;
        var frame = _scene.Clock.FrameCount;
        var n = _running.Count;
        for (var i = 0; i < n && i < _running.Count; i++)
        {
            var s = _running[i];
            if (!s.Running) continue;
            if (!s.Owner.Owner.Exists) { s.Running = false; continue; }
            if (s.WaitFrom < frame && s.WakeAt <= now) Resume(s);
        }
        _running.RemoveAll(static s => !s.Running);
    }

    void Resume(Sequence s)
    {
        bool more;
        try { more = s.Steps.MoveNext(); }
        catch (Exception e)
        {
            _scene.Log.Error($"sequence on {s.Owner.Owner.Name}: {e.GetType().Name}: {e.Message}");
            _scene.Log.Exceptions++;
            more = false;
        }
        if (!more) { s.Running = false; return; }
        var w = s.Steps.Current;
        s.WaitFrom = _scene.Clock.FrameCount;
        s.WakeAt = w is null || !(w.Duration > 0) ? float.NegativeInfinity : _scene.Clock.Time + w.Duration;
    }
}
