namespace Huedrop.Engine;

/// <summary>
/// Something attached to a state of a state machine; it is told when the state is entered, each frame the
/// state is current (the entering frame included, after <see cref="OnStateEnter"/>), and when it is left
/// (also when the machine's object is switched off). A copy of the machine gets its own copies of these.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>Each frame while its state is the current one.</summary>
    public virtual void OnStateUpdate(AnimationStateMachine machine) { }
    public virtual void OnStateEnter(AnimationStateMachine machine) { }
    public virtual void OnStateExit(AnimationStateMachine machine) { }

    internal StateBehaviour CloneForCopy() => (StateBehaviour)MemberwiseClone();
}
