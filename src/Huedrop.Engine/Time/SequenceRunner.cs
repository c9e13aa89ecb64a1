namespace Huedrop.Engine;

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
