namespace Huedrop.Engine;

/// <summary>
/// A timeline of tracks over <see cref="Duration"/> seconds of game time: objects switched on for a span,
/// calls at a time, tweens of a value, clips played on a sound source. Advanced once per frame after
/// the delayed sequences, by the scaled frame time, while it is enabled and its object is on.
/// <para>
/// Each frame evaluates the stretch of time the position moved over, so a long frame never skips a
/// call, a clip or a span: every moment inside it fires once, in time order. A play (from stopped or
/// paused) or a <see cref="Time"/> set evaluates the tracks at that position in the next timeline
/// stage and moves on from the frame after, so the position keeps pace with the game clock.
/// </para>
/// <para>
/// Activation spans: while playing, a target is on inside [start, end) and off outside. A span that
/// ends at <see cref="Duration"/> (or later) includes the end itself, so a target may be switched on at
/// the very end. The timeline switches a target only when its own wish for it changes, so an object
/// that switches itself off (a command object) stays off until the next span. A span passed over
/// within one frame switches its target on and off again, so the target's moments still run.
/// <see cref="Stop"/>, <see cref="Pause"/> and the end of play leave the targets as they are.
/// </para>
/// </summary>
public sealed class Timeline : Component, IStaged
{
    enum EventKind : byte { On, Off, Call, Clip, TweenEnd }

    struct Span { public float Start, End; }

    struct CallTrack { public float At; public Action Action; }

    struct TweenTrack { public float Start, End; public Action<float> Apply; public Ease Ease; }

    struct ClipTrack { public float At; public AudioClip Clip; }

    struct Event { public double Time; public EventKind Kind; public int Index; }

    // Targets and sources sit in lists of their own so that a template copy points them at the copy's objects.
    readonly List<SceneObject> _targets = [];
    readonly List<Span> _spans = [];
    // What this timeline last switched each target to.
    readonly List<bool> _targetOn = [];
    readonly List<CallTrack> _calls = [];
    readonly List<TweenTrack> _tweens = [];
    readonly List<SoundSource> _sources = [];
    readonly List<ClipTrack> _clipTracks = [];
    Event[] _events = [];
    int _eventCount;

    double _time;
    float _duration;
    // The next evaluation starts at the position itself and reads the targets' actual switches.
    bool _fresh = true;
    // Play began (or the position was set) since the last advance: evaluate without moving.
    bool _justStarted;
    // Changes with every play, pause, stop or position set, so an advance notices a callback took control.
    int _epoch;

    public FrameStage Stage => FrameStage.Timelines;

    /// <summary>Length, seconds of game time (negative reads as 0).</summary>
    public float Duration
    {
        get => _duration;
        set => _duration = float.IsFinite(value) ? Math.Max(0, value) : 0;
    }

    public TimelineEnd End { get; set; } = TimelineEnd.None;

    /// <summary>Starts playing from 0 each time it becomes enabled and on (object switched on, or at load).</summary>
    public bool PlayOnSwitchOn { get; set; }

    /// <summary>
    /// Position, seconds. Setting it jumps there without firing what lies between: the tracks are
    /// evaluated at the new position in the next timeline stage (if playing; else when next played),
    /// and moments exactly at it fire then.
    /// </summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = double.IsFinite(value) ? Math.Max(0, value) : 0;
            _fresh = true;
            _justStarted = true;
            _epoch++;
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Starts, or resumes where it was paused. A play request to a playing timeline changes nothing.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        _justStarted = true;
        _epoch++;
    }

    /// <summary>Holds the position; <see cref="Play"/> resumes from it.</summary>
    public void Pause()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        _epoch++;
    }

    /// <summary>Stops and rewinds to 0. Activation targets keep their current switches.</summary>
    public void Stop()
    {
        IsPlaying = false;
        _time = 0;
        _fresh = true;
        _justStarted = false;
        _epoch++;
    }

    /// <summary><paramref name="target"/> is on from <paramref name="start"/> to <paramref name="end"/> seconds and off outside while the timeline plays.</summary>
    public void AddActivation(SceneObject target, float start, float end)
    {
        ArgumentNullException.ThrowIfNull(target);
        CheckTime(start, nameof(start));
        CheckTime(end, nameof(end));
        ArgumentOutOfRangeException.ThrowIfLessThan(end, start, nameof(end));
        _targets.Add(target);
        _spans.Add(new Span { Start = start, End = end });
        _targetOn.Add(false);
        GrowEvents(2);
    }

    /// <summary>Calls <paramref name="action"/> once when the position passes <paramref name="at"/> (a time past the end fires at the end).</summary>
    public void AddCall(float at, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        CheckTime(at, nameof(at));
        _calls.Add(new CallTrack { At = at, Action = action });
        GrowEvents(1);
    }

    /// <summary>
    /// Calls <paramref name="apply"/> with 0..1 (eased) each frame the position is within [start, end),
    /// and once with exactly 1 when the position passes the end (also when a frame jumps over it all).
    /// </summary>
    public void AddTween(float start, float end, Action<float> apply, Ease ease = Ease.Linear)
    {
        ArgumentNullException.ThrowIfNull(apply);
        CheckTime(start, nameof(start));
        CheckTime(end, nameof(end));
        ArgumentOutOfRangeException.ThrowIfLessThan(end, start, nameof(end));
        _tweens.Add(new TweenTrack { Start = start, End = end, Apply = apply, Ease = ease });
        GrowEvents(1);
    }

    /// <summary>Plays <paramref name="clip"/> on <paramref name="source"/> when the position passes <paramref name="at"/>.</summary>
    public void AddClip(SoundSource source, AudioClip clip, float at)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(clip);
        CheckTime(at, nameof(at));
        _sources.Add(source);
        _clipTracks.Add(new ClipTrack { At = at, Clip = clip });
        GrowEvents(1);
    }

    public void Advance(GameClock clock)
    {
        if (!IsPlaying) return;
        double d = _duration;
        var inclusive = _fresh;
        if (_fresh)
        {
            for (var i = 0; i < _targets.Count; i++) _targetOn[i] = _targets[i] is { Exists: true, ActiveSelf: true };
            _fresh = false;
        }
        var dt = _justStarted ? 0 : clock.DeltaTime;
        _justStarted = false;
        var epoch = _epoch;
        var from = Math.Min(_time, d);
        var to = from + dt;

        if (End == TimelineEnd.Loop && d > 0 && to > d)
        {
            _time = d;
            if (!Evaluate(from, d, inclusive, epoch)) return;
            var rest = to - d;
            // Whole laps inside one long frame are skipped rather than replayed.
            if (rest > d) rest %= d;
            _time = rest;
            Evaluate(0, rest, true, epoch);
            return;
        }
        if (to >= d)
        {
            _time = d;
            if (!Evaluate(from, d, inclusive, epoch)) return;
            if (End == TimelineEnd.None)
            {
                IsPlaying = false;
                _time = 0;
                _fresh = true;
            }
            return;
        }
        _time = to;
        Evaluate(from, to, inclusive, epoch);
    }

    /// <summary>Fires what lies in (lo, hi] (or [lo, hi]) in time order, then poses the running tweens at hi. False if a callback took control.</summary>
    bool Evaluate(double lo, double hi, bool inclusive, int epoch)
    {
        double d = _duration;
        _eventCount = 0;

        for (var i = 0; i < _spans.Count; i++)
        {
            double s = Math.Min(_spans[i].Start, d), e = Math.Min(_spans[i].End, d);
            var wanted = hi >= s && (hi < e || e >= d);
            var was = _targetOn[i];
            if (was != wanted)
                Push(wanted ? Math.Max(s, lo) : (Passed(e, lo, hi, inclusive) ? e : lo), wanted ? EventKind.On : EventKind.Off, i);
            else if (!was && Passed(s, lo, hi, inclusive) && Passed(e, lo, hi, inclusive))
            {
                Push(s, EventKind.On, i);
                Push(e, EventKind.Off, i);
            }
        }
        for (var i = 0; i < _calls.Count; i++)
        {
            var at = Math.Min(_calls[i].At, d);
            if (Passed(at, lo, hi, inclusive)) Push(at, EventKind.Call, i);
        }
        for (var i = 0; i < _clipTracks.Count; i++)
        {
            var at = Math.Min(_clipTracks[i].At, d);
            if (Passed(at, lo, hi, inclusive)) Push(at, EventKind.Clip, i);
        }
        for (var i = 0; i < _tweens.Count; i++)
        {
            var e = Math.Min(_tweens[i].End, d);
            if (Passed(e, lo, hi, inclusive)) Push(e, EventKind.TweenEnd, i);
        }

        for (var k = 0; k < _eventCount; k++)
        {
            var ev = _events[k];
            switch (ev.Kind)
            {
                case EventKind.On:
                case EventKind.Off:
                {
                    var on = ev.Kind == EventKind.On;
                    _targetOn[ev.Index] = on;
                    var target = _targets[ev.Index];
                    if (SceneObject.Alive(target)) target.SetActive(on);
                    break;
                }
                case EventKind.Call:
                    Guard(_calls[ev.Index].Action);
                    break;
                case EventKind.Clip:
                {
                    var source = _sources[ev.Index];
                    if (source is not null && SceneObject.Alive(source.Owner))
                    {
                        source.Clip = _clipTracks[ev.Index].Clip;
                        source.Play();
                    }
                    break;
                }
                case EventKind.TweenEnd:
                    Guard(_tweens[ev.Index].Apply, 1f);
                    break;
            }
            if (_epoch != epoch) return false;
        }

        for (var i = 0; i < _tweens.Count; i++)
        {
            var tw = _tweens[i];
            double s = Math.Min(tw.Start, d), e = Math.Min(tw.End, d);
            if (hi < s || hi >= e) continue;
            Guard(tw.Apply, Easing.Apply(tw.Ease, (float)((hi - s) / (e - s))));
            if (_epoch != epoch) return false;
        }
        return true;
    }

    static bool Passed(double x, double lo, double hi, bool inclusive) => (inclusive ? x >= lo : x > lo) && x <= hi;

    // Insertion into the time-ordered scratch array; ties keep the order they were pushed in.
    void Push(double time, EventKind kind, int index)
    {
        var k = _eventCount++;
        while (k > 0 && _events[k - 1].Time > time)
        {
            _events[k] = _events[k - 1];
            k--;
        }
        _events[k] = new Event { Time = time, Kind = kind, Index = index };
    }

    void GrowEvents(int more)
    {
        Array.Resize(ref _events, _events.Length + more);
    }

    void Guard(Action action)
    {
        try { action(); }
        catch (Exception e) { Report(e); }
    }

    void Guard(Action<float> apply, float value)
    {
        try { apply(value); }
        catch (Exception e) { Report(e); }
    }

    void Report(Exception e)
    {
        var log = Scene?.Log;
        if (log is null) return;
        log.Error($"Timeline on {Owner.Name}: {e.GetType().Name}: {e.Message}");
        log.Exceptions++;
    }

    static void CheckTime(float t, string name)
    {
        if (!float.IsFinite(t)) throw new ArgumentOutOfRangeException(name, t, "must be a finite time");
        ArgumentOutOfRangeException.ThrowIfNegative(t, name);
    }

    void Restart()
    {
        Stop();
        Play();
    }

    internal override void HierarchyActiveChanged(bool active)
    {
        if (active && PlayOnSwitchOn && Enabled) Restart();
    }

    protected override void OnEnabledChanged()
    {
        if (Enabled && PlayOnSwitchOn && Scene is { IsLoaded: true } && Owner.ActiveInHierarchy) Restart();
    }

    protected internal override void OnCopied()
    {
        IsPlaying = false;
        _time = 0;
        _fresh = true;
        _justStarted = false;
        _epoch++;
        for (var i = 0; i < _targetOn.Count; i++) _targetOn[i] = false;
    }
}
