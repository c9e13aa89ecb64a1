namespace Huedrop.Engine;

/// <summary>
/// Something attached to a state of a state machine; it is told each frame the state is current.
/// </summary>
public abstract class StateBehaviour
{
    /// <summary>Each frame while its state is the current one.</summary>
    public virtual void OnStateUpdate(AnimationStateMachine machine) { }
    public virtual void OnStateEnter(AnimationStateMachine machine) { }
    public virtual void OnStateExit(AnimationStateMachine machine) { }
}

/// <summary>
/// An animation state machine: named states (each with an optional looping animation and state
/// behaviours), transitions on boolean parameters and triggers. NOTE: placeholder surface.
/// </summary>
public sealed class AnimationStateMachine : Component, IStaged
{
    readonly Dictionary<string, bool> _bools = [];
    readonly HashSet<string> _triggers = [];

    public FrameStage Stage => FrameStage.Animation;

    public void SetBool(string name, bool value) => _bools[name] = value;

    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void SetTrigger(string name) => _triggers.Add(name);

    public void ResetTrigger(string name) => _triggers.Remove(name);

    public string CurrentState { get; private set; } = "";

    public void Advance(GameClock clock) { }
}
