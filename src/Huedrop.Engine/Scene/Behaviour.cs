namespace Huedrop.Engine;

/// <summary>
/// Game code attached to a scene object. The engine calls its moments on its single frame loop.
/// <para>
/// The lifecycle, kept in one place (<see cref="Scene"/> and <see cref="SceneObject"/> keep it):
/// </para>
/// <list type="number">
/// <item>Scene load: <see cref="OnCreate"/> for every behaviour on an object that is on in the hierarchy
/// (enabled or not), in scene order. An object switched off during this pass (by an earlier creation)
/// is created later, when it is first switched on; one switched on or made during it is created in it,
/// wherever it stands. Then <see cref="OnSwitchOn"/> for every enabled behaviour whose object is still
/// on, in scene order.</item>
/// <item><see cref="OnFirstActivation"/> runs once per behaviour, just before its first frame, at the
/// start of the frame in which it is first enabled and on.</item>
/// <item>Each frame, in this order: input; the physics steps due (each: <see cref="OnPhysicsStep"/>,
/// the world step, then contact and overlap reports); <see cref="OnFrame"/>; delayed sequences;
/// timelines; animation; the destruction queue; then the host draws and calls <see cref="OnGui"/>.</item>
/// <item>Switching an object on (<see cref="SceneObject.SetActive"/>) runs, before the call returns,
/// <see cref="OnCreate"/> of behaviours that never had it, then <see cref="OnSwitchOn"/> of every enabled
/// behaviour in the newly-on subtree. Switching off runs <see cref="OnSwitchOff"/> the same way.
/// Enabling a behaviour on an object that is on runs its <see cref="OnSwitchOn"/>; disabling runs
/// <see cref="OnSwitchOff"/>. Moving an object under a parent that is off (or out from under one)
/// switches it the same way.</item>
/// <item>Copying a template (<see cref="Scene.Copy"/>) that is on gives a copy that is on; its creation
/// and switch-on moments run during the copy, so the caller may switch it off right after. A part of it
/// that a creation switched off is created when it is first switched on, as at load.</item>
/// <item>Destroying (<see cref="Scene.Destroy"/>) takes effect at the end of the frame: the object is
/// switched off (switch-off moments run), its sequences end, and from then on <see cref="SceneObject.Exists"/>
/// is false. Lists that hold it keep the entry.</item>
/// <item>When the program ends, the host calls <see cref="Scene.Quit"/> between frames: <see cref="OnQuit"/>
/// once on every created behaviour, on or off; then it flushes the store.</item>
/// </list>
/// A disabled behaviour receives no moment but its creation. Pointer, contact and overlap moments go to
/// enabled behaviours on objects that are on.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool Created;
    internal bool Started;
    internal bool IsOn;
    /// <summary>When it joined its scene's behaviours (counted per scene); the frame pass runs in this order.</summary>
    internal long Joined;
    /// <summary>In its scene's list of behaviours that are on and have code for the frame moment.</summary>
    internal bool InFramePass;
    /// <summary>The per-frame moments this type has code for; the scene's frame loops call only those.</summary>
    internal readonly BehaviourHooks Hooks;

    protected Behaviour() : base(ComponentKind.Behaviour) => Hooks = BehaviourHookTable.Of(GetType());

    /// <summary>The scene's clock (game time, frame time, time scale).</summary>
    protected GameClock Time => Owner.Scene!.Clock;

    /// <summary>The scene's input state for this frame.</summary>
    protected InputState Input => Owner.Scene!.Input;

    /// <summary>The scene's one seedable random source.</summary>
    protected GameRandom Random => Owner.Scene!.Random;

    /// <summary>The error log.</summary>
    protected ErrorLog Log => Owner.Scene!.Log;

    /// <summary>Once, when the object is first on in a loaded scene (or in a copy).</summary>
    public virtual void OnCreate() { }

    /// <summary>Once, before the first <see cref="OnFrame"/>.</summary>
    public virtual void OnFirstActivation() { }

    /// <summary>The behaviour became enabled and on.</summary>
    public virtual void OnSwitchOn() { }

    /// <summary>The behaviour stopped being enabled and on.</summary>
    public virtual void OnSwitchOff() { }

    /// <summary>Once per frame.</summary>
    public virtual void OnFrame() { }

    /// <summary>Once per physics step (0.02 s of game time), before the world steps.</summary>
    public virtual void OnPhysicsStep() { }

    /// <summary>A solid contact between a collider of this object (or of the body on it) and another began.</summary>
    public virtual void OnContactBegin(Contact contact) { }

    /// <summary>An overlap involving a trigger began; <paramref name="other"/> is the other collider.</summary>
    public virtual void OnOverlapBegin(Collider other) { }

    /// <summary>An overlap continues; reported once per physics step.</summary>
    public virtual void OnOverlapContinue(Collider other) { }

    /// <summary>An overlap ended because the two moved apart (or a collider was disabled).</summary>
    public virtual void OnOverlapEnd(Collider other) { }

    /// <summary>The pointer went down on a collider of this object.</summary>
    public virtual void OnPointerPress() { }

    /// <summary>The pointer went up after pressing a collider of this object (wherever it is now).</summary>
    public virtual void OnPointerRelease() { }

    /// <summary>Once per drawn frame, after drawing.</summary>
    public virtual void OnGui() { }

    /// <summary>
    /// The program is about to end (its window closed, a quit from the system, a terminating signal): the
    /// last moment to keep what the player changed. Runs once, between frames, on every created behaviour
    /// whose object still exists, on or off, since a program ends whatever screen shows.
    /// </summary>
    public virtual void OnQuit() { }

    /// <summary>Starts a delayed sequence on this behaviour; it ends if the object is destroyed or switched off.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> steps) => Owner.Scene!.Sequences.Start(this, steps);

    /// <summary>Ends every sequence this behaviour started.</summary>
    public void StopAllSequences() => Owner.Scene?.Sequences.StopAll(this);

    // Sealed: the scene relies on enabling going through a switch-on (it looks for first activations only after one).
    protected sealed override void OnEnabledChanged()
    {
        var scene = Owner?.Scene;
        if (scene is null || !scene.IsLoaded || !Owner!.ActiveInHierarchy || !Owner.Exists) return;
        if (Enabled)
        {
            if (!Created) { Created = true; scene.Invoke(this, static b => b.OnCreate()); }
            scene.SwitchOn(this);
        }
        else
        {
            scene.SwitchOff(this);
        }
    }

    protected internal override void OnCopied()
    {
        Created = false;
        Started = false;
        IsOn = false;
        Joined = 0;
        InFramePass = false;
    }

    protected internal override void ResetAsCopyOf(Component template)
    {
        base.ResetAsCopyOf(template);
        OnCopied();
    }
}
