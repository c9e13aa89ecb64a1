namespace Huedrop.Engine;

/// <summary>
/// An animation state machine: named states (each with an optional clip and state behaviours), a default
/// state, and transitions on boolean parameters, triggers and exit times.
/// <code>
/// machine.AddState("Idle", idle, loop: true).AddBehaviour(new Blinker());
/// machine.AddState("Run", run, loop: true);
/// machine.AddTransition("Idle", "Run", when: m => m.GetBool("Run"));
/// machine.AddTransitionFromAnyState("Hit", trigger: "Hit");
/// machine.AddTransition("Hit", "Idle", exitTime: 1);
/// </code>
/// Each frame (animation stage, scaled game time) the machine enters the default state if it has not yet,
/// moves and samples the current state's clip, takes at most one transition (from-any-state ones first,
/// then the current state's, each in the order added), then updates the current state's behaviours.
/// Switching the object off leaves the current state (its behaviours' exits run) and drops pending
/// triggers; the machine starts again from the default state when next on. Parameters are kept.
/// </summary>
public sealed class AnimationStateMachine : Component, IStaged
{
    Dictionary<string, bool> _bools = [];
    HashSet<string> _triggers = [];
    Dictionary<string, AnimationState> _states = [];
    readonly List<AnimationTransition> _transitions = [];
    string? _default;
    AnimationState? _current;
    // A state asked for by Play before the machine's first frame.
    AnimationState? _pending;
    float _stateTime;

    public FrameStage Stage => FrameStage.Animation;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>Sets a trigger; it stays set until a transition that uses it fires, or it is reset.</summary>
    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    /// <summary>The current state's name; before the first frame, the default state's (empty with no states).</summary>
    public string CurrentState => _current?.Name ?? _pending?.Name ?? _default ?? "";

    /// <summary>Seconds of game time spent in the current state.</summary>
    public float StateTime => _current is null ? 0 : _stateTime;

    /// <summary>How far the current state's clip has run: 1 at its end, counting laps of a looping clip (seconds for a state without clip).</summary>
    public float NormalizedTime
    {
        get
        {
            if (_current is null) return 0;
            var t = _stateTime * _current.Speed;
            var length = _current.Clip?.Length ?? 0;
            return length > 0 ? t / length : t;
        }
    }

    /// <summary>The first state added is the default unless another is named.</summary>
    public string DefaultState
    {
        get => _default ?? "";
        set
        {
            if (!_states.ContainsKey(value)) throw new ArgumentException($"no state \"{value}\"", nameof(value));
            _default = value;
        }
    }

    public AnimationState? GetState(string name) => _states.GetValueOrDefault(name);

    /// <summary>Adds a state; returns it so behaviours can be attached. Names are unique.</summary>
    public AnimationState AddState(string name, AnimationClip? clip = null, bool loop = true)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (_states.ContainsKey(name)) throw new ArgumentException($"state \"{name}\" already exists", nameof(name));
        var state = new AnimationState(name, clip, loop);
        _states[name] = state;
        _default ??= name;
        return state;
    }

    /// <summary>Adds a transition between two states added before.</summary>
    public AnimationTransition AddTransition(string from, string to, Func<AnimationStateMachine, bool>? when = null, string? trigger = null, float? exitTime = null)
    {
        if (!_states.ContainsKey(from)) throw new ArgumentException($"no state \"{from}\"", nameof(from));
        return AddTransitionCore(from, to, when, trigger, exitTime);
    }

    /// <summary>Adds a transition taken from whichever state is current (except <paramref name="to"/> itself).</summary>
    public AnimationTransition AddTransitionFromAnyState(string to, Func<AnimationStateMachine, bool>? when = null, string? trigger = null, float? exitTime = null)
        => AddTransitionCore(null, to, when, trigger, exitTime);

    AnimationTransition AddTransitionCore(string? from, string to, Func<AnimationStateMachine, bool>? when, string? trigger, float? exitTime)
    {
        if (!_states.ContainsKey(to)) throw new ArgumentException($"no state \"{to}\"", nameof(to));
        var t = new AnimationTransition(from, to, when, trigger, exitTime);
        // From-any-state transitions are checked first; keep them ahead of the others.
        if (from is null)
        {
            var i = 0;
            while (i < _transitions.Count && _transitions[i].From is null) i++;
            _transitions.Insert(i, t);
        }
        else _transitions.Add(t);
        return t;
    }

    /// <summary>Goes to the named state at once (its clip from the start); false for an unknown name.</summary>
    public bool Play(string state)
    {
        if (!_states.TryGetValue(state, out var s)) return false;
        if (_current is null) { _pending = s; return true; }
        ChangeTo(s);
        return true;
    }

    public void Advance(GameClock clock)
    {
        if (_current is null)
        {
            var first = _pending ?? (_default is null ? null : _states[_default]);
            _pending = null;
            if (first is null) return;
            ChangeTo(first);
            if (_current is null) return;
        }
        else
        {
            _stateTime += clock.DeltaTime;
            SampleCurrent();
        }

        var from = _current;
        for (var i = 0; i < _transitions.Count; i++)
        {
            var t = _transitions[i];
            if (t.From is null ? t.To == from.Name : t.From != from.Name) continue;
            if (!Holds(t)) continue;
            if (t.Trigger is not null) _triggers.Remove(t.Trigger);
            ChangeTo(_states[t.To]);
            break;
        }

        var current = _current;
        if (current is null) return;
        var behaviours = current.Behaviours;
        for (var i = 0; i < behaviours.Count && _current == current; i++)
        {
            var b = behaviours[i];
            Guard(b, static (x, m) => x.OnStateUpdate(m));
        }
    }

    bool Holds(AnimationTransition t)
    {
        if (t.Trigger is not null && !_triggers.Contains(t.Trigger)) return false;
        if (t.ExitTime is { } exit && NormalizedTime < exit) return false;
        if (t.When is null) return true;
        try { return t.When(this); }
        catch (Exception e)
        {
            Report($"transition to {t.To}", e);
            return false;
        }
    }

    void ChangeTo(AnimationState next)
    {
        var previous = _current;
        if (previous is not null) ExitAll(previous);
        // An exit may have switched the object off or chosen another state itself.
        if (_current != previous) return;
        _current = next;
        _stateTime = 0;
        SampleCurrent();
        // Index loops: a foreach over the read-only list would box an enumerator at every change of state.
        var entering = next.Behaviours;
        for (var i = 0; i < entering.Count; i++)
        {
            if (_current != next) return;
            Guard(entering[i], static (x, m) => x.OnStateEnter(m));
        }
    }

    void SampleCurrent()
    {
        var s = _current;
        if (s?.Clip is not { } clip) return;
        var t = _stateTime * s.Speed;
        var length = clip.Length;
        if (length <= 0) t = 0;
        else if (s.Loop) { t %= length; if (t < 0) t += length; }
        else t = Math.Clamp(t, 0, length);
        try { clip.Sample(t); }
        catch (Exception e) { Report($"clip {clip.Name}", e); }
    }

    void Leave()
    {
        _triggers.Clear();
        var previous = _current;
        if (previous is null) return;
        _current = null;
        _stateTime = 0;
        ExitAll(previous);
    }

    void ExitAll(AnimationState state)
    {
        var leaving = state.Behaviours;
        for (var i = 0; i < leaving.Count; i++) Guard(leaving[i], static (x, m) => x.OnStateExit(m));
    }

    void Guard(StateBehaviour b, Action<StateBehaviour, AnimationStateMachine> moment)
    {
        try { moment(b, this); }
        catch (Exception e) { Report(b.GetType().Name, e); }
    }

    void Report(string what, Exception e)
    {
        var log = Scene?.Log;
        if (log is null) return;
        log.Error($"AnimationStateMachine on {Owner.Name}: {what}: {e.GetType().Name}: {e.Message}");
        log.Exceptions++;
    }

    internal override void HierarchyActiveChanged(bool active)
    {
        if (!active) Leave();
    }

    protected override void OnEnabledChanged()
    {
        if (!Enabled) Leave();
    }

    protected internal override void OnCopied()
    {
        _bools = new Dictionary<string, bool>(_bools);
        _triggers = [];
        var states = new Dictionary<string, AnimationState>(_states.Count);
        foreach (var (name, s) in _states) states[name] = s.CloneForCopy();
        _states = states;
        _current = null;
        _pending = _pending is null ? null : _states[_pending.Name];
        _stateTime = 0;
    }
}
