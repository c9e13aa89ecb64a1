namespace Huedrop.Engine;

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
