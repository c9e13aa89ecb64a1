namespace Huedrop.Engine;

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
