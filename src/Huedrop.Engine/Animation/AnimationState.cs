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
