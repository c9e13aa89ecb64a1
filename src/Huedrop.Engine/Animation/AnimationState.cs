namespace Huedrop.Engine;

/// <summary>A state of an <see cref="AnimationStateMachine"/>: an optional clip (looping or played once) and its state behaviours.</summary>
public sealed class AnimationState
{
    readonly List<StateBehaviour> _behaviours = [];

    internal AnimationState(string name, AnimationClip? clip, bool loop)
    {
        Name = name;
        Clip = clip;
        Loop = loop;
    }

    public string Name { get; }

    public AnimationClip? Clip { get; }

    /// <summary>The clip wraps around; otherwise it holds its last pose once played through.</summary>
    public bool Loop { get; }

    /// <summary>Playback rate of the clip (1 = as authored).</summary>
    public float Speed { get; set; } = 1;

    public IReadOnlyList<StateBehaviour> Behaviours => _behaviours;

    /// <summary>Attaches a behaviour to this state; returns the state for chaining.</summary>
    public AnimationState AddBehaviour(StateBehaviour behaviour)
    {
        ArgumentNullException.ThrowIfNull(behaviour);
        _behaviours.Add(behaviour);
        return this;
    }

    internal AnimationState CloneForCopy()
    {
        var copy = new AnimationState(Name, Clip, Loop) { Speed = Speed };
        foreach (var b in _behaviours) copy._behaviours.Add(b.CloneForCopy());
        return copy;
    }
}

/// <summary>
/// A transition of an <see cref="AnimationStateMachine"/>. It fires when all its conditions hold: its
/// trigger is set (the trigger is then consumed), the current state has run to <see cref="ExitTime"/>,
/// and <see cref="When"/> returns true. Conditions left null always hold.
/// </summary>
public sealed class AnimationTransition
{
    internal AnimationTransition(string? from, string to, Func<AnimationStateMachine, bool>? when, string? trigger, float? exitTime)
    {
        From = from;
        To = to;
        When = when;
        Trigger = trigger;
        ExitTime = exitTime;
    }

    /// <summary>The state it leaves; null for a transition from any state (never into the state it is in).</summary>
    public string? From { get; }

    public string To { get; }

    /// <summary>A test on the machine's parameters, e.g. <c>m => m.GetBool("Run")</c>.</summary>
    public Func<AnimationStateMachine, bool>? When { get; }

    public string? Trigger { get; }

    /// <summary>
    /// Normalized time of the current state at which it may fire: 1 is the end of the state's clip (1.5 is
    /// one and a half laps of a looping clip). For a state without a clip, or with an empty one, this counts seconds.
    /// </summary>
    public float? ExitTime { get; }
}
