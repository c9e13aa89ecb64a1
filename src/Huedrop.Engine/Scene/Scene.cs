using System.Numerics;
using System.Runtime.CompilerServices;

namespace Huedrop.Engine;

/// <summary>
/// The live world: objects, behaviours, clock, physics, sequences and the destruction queue.
/// <see cref="Load"/> runs the creation moments; <see cref="Step"/> runs one frame in the order
/// documented on <see cref="Behaviour"/>.
/// </summary>
public sealed class Scene
{
    readonly List<SceneObject> _roots = [];
    readonly List<Behaviour> _behaviours = [];
    // The behaviours with code for the physics-step and GUI moments, each in the order of the full list, so
    // the moments run in the same order as a walk over every behaviour would run them. Room for a busy scene
    // from the start, as the staged lists have.
    readonly List<Behaviour> _onPhysicsStep = new(64);
    readonly List<Behaviour> _onGui = new(64);
    // Of the behaviours with code for the frame moment, the ones that are on, in the order they joined: the frame
    // pass walks only these. A switch made during the pass moves the pass's place with it, so the pass
    // reaches exactly the behaviours a walk over the whole list would find on when it got to them. While
    // the pass runs, _frameAt is the place of the last behaviour that joined no later than the one running
    // (_frameJoined); the next one it runs stands after it.
    readonly List<Behaviour> _framePass = new(256);
    int _frameAt = -1;
    long _frameJoined;
    long _joined;
    // Staged components by their stage (a type's stage never changes), each list in the order they joined.
    // Room for a busy scene from the start, so neither list grows in the middle of a game. Kept as the
    // components they are, so the frame's walk tests them without a cast.
    readonly List<Component> _timelines = new(256);
    readonly List<Component> _animators = new(256);
    // Each request keeps the life of the object it was made for: a pooled copy taken again is not destroyed by a request of its last life.
    // Room for the effects of a busy screen from the start, so the first blasts of a match do not grow it.
    readonly List<(SceneObject obj, float at, int life)> _destroyQueue = new(64);
    // Destroyed pooled copies by template, ready to be taken again.
    readonly Dictionary<SceneObject, Stack<SceneObject>> _pool = [];
    // Lists lent to the switching and destroying paths, so switching objects on and off in play allocates
    // nothing; a moment that switches more objects while one is lent takes another. A few wait from the
    // start, with room, for the switches made from inside others (a level's end switching the fighters on).
    readonly Stack<List<SceneObject>> _objectLists = new(SpareLists);
    readonly Stack<List<Component>> _componentLists = new(SpareLists);
    const int SpareLists = 4;
    bool _loading;
    bool _loaded;
    // Set when a behaviour that never had its first activation may be due one (it joined or was switched
    // on); the start of a frame looks for them only then.
    bool _mayStart;
    SceneObject? _pressed;

    public Scene(string name, SceneServices? services = null)
    {
        Name = name;
        Services = services ?? new SceneServices();
        Random = new GameRandom(Services.Seed);
        Sequences = new SequenceRunner(this);
        Physics = new PhysicsWorld(this);
        Camera = new Camera();
        for (var i = 0; i < SpareLists; i++)
        {
            _objectLists.Push(new List<SceneObject>(64));
            _componentLists.Push(new List<Component>(16));
        }
    }

    public string Name { get; }
    public SceneServices Services { get; }
    public GameClock Clock { get; } = new();
    public GameRandom Random { get; }
    public SequenceRunner Sequences { get; }
    public PhysicsWorld Physics { get; }
    public Camera Camera { get; }
    public InputState Input => Services.Input;
    public IKeyValueStore Store => Services.Store;
    public ErrorLog Log => Services.Log;
    public AudioMixer Mixer => Services.Mixer;
    public IReadOnlyList<SceneObject> Roots => _roots;
    public bool IsLoaded => _loaded;

    // ---- building ----------------------------------------------------------------------------

    /// <summary>Adds a new object (at the root or under <paramref name="parent"/>) while building or at run time.</summary>
    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        Adopt(o, parent);
        return o;
    }

    /// <summary>Brings a built tree into the scene (used by builders and copies).</summary>
    public void Adopt(SceneObject o, SceneObject? parent = null)
    {
        if (parent is not null) parent.AttachChildRaw(o); else _roots.Add(o);
        Physics.Touch();
        var list = RentObjects();
        o.CollectSelfAndDescendants(list);
        foreach (var x in list)
        {
            x.Scene = this;
            var comps = x.ComponentList;
            for (var i = 0; i < comps.Count; i++) Register(comps[i]);
        }
        if (_loaded || _loading)
            foreach (var x in list)
                if (x.ActiveInHierarchy)
                {
                    var comps = x.ComponentList;
                    for (var i = 0; i < comps.Count; i++) comps[i].HierarchyActiveChanged(true);
                }
        Return(list);
    }

    internal void ComponentAdded(Component c)
    {
        // A rigid body added above a collider changes the body it belongs to.
        Physics.ComponentAdded(c);
        Register(c);
        if (_loaded && c.Owner.ActiveInHierarchy)
        {
            c.HierarchyActiveChanged(true);
            if (c is Behaviour b)
            {
                b.Created = true; Invoke(b, static x => x.OnCreate());
                if (b.Enabled) SwitchOn(b);
            }
        }
    }

    void Register(Component c)
    {
        if (c is Behaviour b)
        {
            b.Joined = ++_joined;
            _behaviours.Add(b);
            if ((b.Hooks & BehaviourHooks.Frame) != 0 && b.IsOn) EnterFramePass(b);
            if ((b.Hooks & BehaviourHooks.PhysicsStep) != 0) _onPhysicsStep.Add(b);
            if ((b.Hooks & BehaviourHooks.Gui) != 0) _onGui.Add(b);
            _mayStart = true;
        }
        if (c is IStaged s) StagedList(s).Add(c);
    }

    void Unregister(Behaviour b)
    {
        _behaviours.RemoveSame(b);
        LeaveFramePass(b);
        if ((b.Hooks & BehaviourHooks.PhysicsStep) != 0) _onPhysicsStep.RemoveSame(b);
        if ((b.Hooks & BehaviourHooks.Gui) != 0) _onGui.RemoveSame(b);
    }

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    /// <summary>
    /// Runs the load moments: creation of every behaviour on an object that is on (in scene order;
    /// objects switched off meanwhile wait for their first switch-on), then switch-on of the enabled
    /// ones. First activations follow at the start of the first frame.
    /// </summary>
    public void Load()
    {
        if (_loaded) return;
        _loading = true;
        var all = RentObjects();
        CollectAll(all);
        foreach (var o in all)
            if (o.ActiveInHierarchy)
                foreach (var c in o.ComponentList) c.HierarchyActiveChanged(true);
        CreateThenSwitchOn(all);
        Return(all);
    }

    /// <summary>
    /// The creation moment of every behaviour on <paramref name="objects"/> that never had one, then the
    /// switch-on moment of every enabled one, in list order. An object that a moment switched off meanwhile
    /// is passed over: it gets its moments when it is next switched on.
    /// </summary>
    void CreateThenSwitchOn(List<SceneObject> objects)
    {
        // While loading, switching objects and copying run no moments of their own: a creation may switch on
        // an object the pass has gone by, or make new ones, so the whole scene is walked again until a pass
        // creates nothing. After load those paths run their moments themselves and one pass does.
        for (var more = true; more;)
        {
            more = false;
            if (_loading) { objects.Clear(); CollectAll(objects); }
            for (var i = 0; i < objects.Count; i++)
            {
                var o = objects[i];
                var comps = SnapshotComponents(o);
                foreach (var c in comps)
                    if (c is Behaviour { Created: false } b && o.ActiveInHierarchy)
                    {
                        b.Created = true;
                        more = _loading;
                        Invoke(b, static x => x.OnCreate());
                    }
                Return(comps);
            }
        }
        // The last pass ran no moment, so the list is the scene as it stands for the switch-ons.
        if (_loading) { _loading = false; _loaded = true; }
        for (var i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            var comps = SnapshotComponents(o);
            foreach (var c in comps)
                if (c is Behaviour { Created: true, Enabled: true } b && o.ActiveInHierarchy) SwitchOn(b);
            Return(comps);
        }
    }

    void CollectAll(List<SceneObject> into)
    {
        foreach (var r in _roots) r.CollectSelfAndDescendants(into);
    }

    List<SceneObject> AllObjects()
    {
        var list = new List<SceneObject>();
        CollectAll(list);
        return list;
    }

    internal void HierarchyActiveChanged(SceneObject root, bool active)
    {
        var changed = RentObjects();
        CollectChanged(root, changed);
        for (var i = 0; i < changed.Count; i++)
        {
            var comps = changed[i].ComponentList;
            for (var j = 0; j < comps.Count; j++) comps[j].HierarchyActiveChanged(active);
        }
        if (!_loading && _loaded)
        {
            if (active) CreateThenSwitchOn(changed);
            else
            {
                for (var i = 0; i < changed.Count; i++)
                {
                    var comps = SnapshotComponents(changed[i]);
                    foreach (var c in comps)
                        if (c is Behaviour b) SwitchOff(b);
                    Return(comps);
                }
            }
        }
        Return(changed);
    }

    static void CollectChanged(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        var children = o.ChildList;
        for (var i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf) CollectChanged(children[i], into);
    }

    List<SceneObject> RentObjects() => _objectLists.TryPop(out var list) ? list : [];

    void Return(List<SceneObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    /// <summary>The object's components as they are now: moments run over it may add or remove components.</summary>
    List<Component> SnapshotComponents(SceneObject o)
    {
        var list = _componentLists.TryPop(out var l) ? l : [];
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++) list.Add(comps[i]);
        return list;
    }

    void Return(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    internal void SwitchOn(Behaviour b)
    {
        if (!b.Started) _mayStart = true;
        if (b.IsOn) return;
        b.IsOn = true;
        if ((b.Hooks & BehaviourHooks.Frame) != 0 && b.Joined != 0) EnterFramePass(b);
        Invoke(b, static x => x.OnSwitchOn());
    }

    internal void SwitchOff(Behaviour b)
    {
        if (!b.IsOn) return;
        b.IsOn = false;
        LeaveFramePass(b);
        Sequences.StopAll(b);
        Invoke(b, static x => x.OnSwitchOff());
    }

    void EnterFramePass(Behaviour b)
    {
        if (b.InFramePass) return;
        var at = FramePassIndex(b.Joined);
        _framePass.Insert(at, b);
        b.InFramePass = true;
        // Behind the pass (or the running one itself, back on): the pass's place moves up with it.
        if (_frameAt >= 0 && b.Joined <= _frameJoined) _frameAt++;
    }

    void LeaveFramePass(Behaviour b)
    {
        if (!b.InFramePass) return;
        var at = FramePassIndex(b.Joined);
        _framePass.RemoveAt(at);
        b.InFramePass = false;
        if (_frameAt >= 0 && b.Joined <= _frameJoined) _frameAt--;
    }

    /// <summary>Where a behaviour that joined at <paramref name="joined"/> stands (or would stand) in the frame pass.</summary>
    int FramePassIndex(long joined)
    {
        int lo = 0, hi = _framePass.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (_framePass[mid].Joined < joined) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    /// <summary>Runs one moment of a behaviour. Game code never throws on purpose; anything that escapes is logged, not fatal.</summary>
    internal void Invoke(Behaviour b, Action<Behaviour> moment)
    {
        try { moment(b); }
        catch (Exception e) { Escaped(b, e); }
    }

    void Escaped(Behaviour b, Exception e)
    {
        Log.Error($"{b.GetType().Name} on {b.Owner.Name}: {e.GetType().Name}: {e.Message}");
        Log.Exceptions++;
    }

    /// <summary>Runs one moment of a behaviour with an argument; with a static lambda nothing is allocated per call.</summary>
    internal void Invoke<TArg>(Behaviour b, TArg arg, Action<Behaviour, TArg> moment)
    {
        try { moment(b, arg); }
        catch (Exception e) { Escaped(b, e); }
    }

    /// <summary>Calls <paramref name="moment"/> on every enabled behaviour of <paramref name="o"/> that is on.</summary>
    public void Notify(SceneObject o, Action<Behaviour> moment)
    {
        if (!o.Exists || !o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (AsBehaviour(comps[i]) is { Enabled: true, IsOn: true } b) Invoke(b, moment);
    }

    /// <summary>
    /// Calls <paramref name="moment"/>, a moment of <paramref name="hook"/>, with <paramref name="arg"/> on every
    /// enabled behaviour of <paramref name="o"/> that is on; behaviours whose type has no code for it are passed
    /// over, as calling them would do nothing. Pass a static lambda: the argument travels beside it, so the
    /// per-frame reports make no closures.
    /// </summary>
    internal void Notify<TArg>(SceneObject o, TArg arg, BehaviourHooks hook, Action<Behaviour, TArg> moment)
    {
        if ((o.Hooks & hook) == 0 || !o.Exists || !o.ActiveInHierarchy) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (AsBehaviour(comps[i]) is { Enabled: true, IsOn: true } b && (b.Hooks & hook) != 0) Invoke(b, arg, moment);
    }

    // The reports of every physics step walk components: a field test where a cast to an abstract class walks the type's bases.
    static Behaviour? AsBehaviour(Component c) => c.Role == ComponentKind.Behaviour ? Unsafe.As<Behaviour>(c) : null;

    // ---- copy, destroy, find -----------------------------------------------------------------

    /// <summary>
    /// Copies a template (or a live object) with its children and every component and field value;
    /// references inside it to its own parts point at the copy's parts. The copy joins the scene under
    /// <paramref name="parent"/>; if it is on, its creation and switch-on moments run before this returns.
    /// </summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent = null)
    {
        var copy = TemplateCopier.Copy(template);
        return Join(copy, parent);
    }

    // A copy, fresh or from the pool, joins the scene: under its parent, and created and switched on at once
    // when the scene is running and the copy is on.
    SceneObject Join(SceneObject copy, SceneObject? parent)
    {
        Adopt(copy, parent);
        if (_loaded && copy.ActiveInHierarchy)
        {
            var list = RentObjects();
            CollectChanged(copy, list);
            CreateThenSwitchOn(list);
            Return(list);
        }
        return copy;
    }

    /// <summary>
    /// <see cref="Copy"/> for a short-lived copy that nobody keeps a reference to past its destruction (an effect
    /// that removes itself). Once destroyed it goes back to the scene's pool, and a later call with the same
    /// template takes it again, made exactly what a fresh copy is, in the place in every list a fresh copy takes;
    /// so playing with the pool or without draws the same and the same random numbers. A template with a component
    /// that cannot be made fresh again in place is copied fresh each time.
    /// </summary>
    public SceneObject CopyPooled(SceneObject template, SceneObject? parent = null)
    {
        if (!Services.PoolCopies) return Copy(template, parent);
        var copy = TakeFromPool(template);
        if (copy is null)
        {
            copy = TemplateCopier.Copy(template);
            if (copy.TreeReusable()) copy.PoolTemplate = template;
        }
        return Join(copy, parent);
    }

    /// <summary>
    /// Makes spare copies of <paramref name="template"/> for <see cref="CopyPooled"/> until <paramref name="count"/>
    /// wait in the pool, so the copies taken in play are made while the scene is being set up. The spares join
    /// no list and run no moment until they are taken.
    /// </summary>
    public void FillPool(SceneObject template, int count)
    {
        if (!Services.PoolCopies || !template.TreeReusable()) return;
        var spares = PoolOf(template);
        while (spares.Count < count)
        {
            var copy = TemplateCopier.Copy(template);
            copy.PoolTemplate = template;
            // Made fresh once the way a taken copy is, so the first copy taken in play runs no code for the first time.
            copy.ResetAsCopyOf(template);
            copy.PrepareSpare();
            spares.Push(copy);
        }
    }

    /// <summary>The number of copies of <paramref name="template"/> waiting in the pool.</summary>
    public int PooledCount(SceneObject template) => _pool.TryGetValue(template, out var spares) ? spares.Count : 0;

    Stack<SceneObject> PoolOf(SceneObject template)
    {
        if (!_pool.TryGetValue(template, out var spares)) _pool[template] = spares = new Stack<SceneObject>();
        return spares;
    }

    SceneObject? TakeFromPool(SceneObject template)
    {
        if (!_pool.TryGetValue(template, out var spares)) return null;
        while (spares.TryPop(out var copy))
        {
            // A template changed since (a part or a component added or removed) gets fresh copies.
            if (!copy.SameShapeAs(template) || !template.TreeReusable()) continue;
            copy.ResetAsCopyOf(template);
            return copy;
        }
        return null;
    }

    /// <summary>Destroys the object at the end of this frame (or after <paramref name="delaySeconds"/> of game time).</summary>
    public void Destroy(SceneObject? o, float delaySeconds = 0)
    {
        if (o is null || !o.Exists || o.DestroyRequested) return;
        if (delaySeconds <= 0) o.DestroyRequested = true;
        _destroyQueue.Add((o, Clock.Time + Math.Max(0, delaySeconds), o.Life));
    }

    /// <summary>The first object with this name that is on in the hierarchy, depth first from the roots; null if none.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            var f = FindActive(r, name);
            if (f is not null) return f;
        }
        return null;
    }

    static SceneObject? FindActive(SceneObject o, string name)
    {
        if (!o.ActiveSelf || !o.Exists) return null;
        if (o.Name == name) return o;
        foreach (var c in o.ChildList)
        {
            var f = FindActive(c, name);
            if (f is not null) return f;
        }
        return null;
    }

    /// <summary>Every object that is on and has this tag.</summary>
    public List<SceneObject> FindWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var o in AllObjects()) if (o.Tag == tag && o.ActiveInHierarchy) list.Add(o);
        return list;
    }

    /// <summary>Any object (on or off) with this name, depth first; for builders and tests.</summary>
    public SceneObject? FindAny(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var d = r.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    // ---- the frame ---------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> seconds of real time: input, physics steps due,
    /// frame moments, delayed sequences, timelines, animation, then the destruction queue.
    /// The host fills <see cref="Input"/> before and draws after.
    /// </summary>
    public void Step(float unscaledDelta)
    {
        if (!_loaded) Load();
        Clock.Advance(unscaledDelta);
        Input.Stage();
        StartPending();
        DeliverPointer();

        // The per-frame moments are called straight rather than through Invoke's delegate: they are most of
        // the calls a frame makes. Behaviours that join during a pass wait for the next one, as in Invoke's loops.
        var steps = Clock.TakePhysicsSteps();
        for (var s = 0; s < steps; s++)
        {
            var n = _onPhysicsStep.Count;
            for (var i = 0; i < n; i++)
            {
                var b = _onPhysicsStep[i];
                if (!b.IsOn || !b.Started || !b.Enabled || !b.Owner.Exists) continue;
                try { b.OnPhysicsStep(); }
                catch (Exception e) { Escaped(b, e); }
            }
            Physics.Step(Clock.FixedDeltaTime);
        }

        // Those that joined during the pass come after all the others and wait for the next one.
        var joinedBefore = _joined;
        for (_frameAt = 0; _frameAt < _framePass.Count; _frameAt++)
        {
            var b = _framePass[_frameAt];
            if (b.Joined > joinedBefore) break;
            _frameJoined = b.Joined;
            if (!b.Started || !b.Enabled || !b.Owner.Exists) continue;
            try { b.OnFrame(); }
            catch (Exception e) { Escaped(b, e); }
        }
        _frameAt = -1;

        Sequences.Advance();
        AdvanceStage(_timelines);
        AdvanceStage(_animators);
        Mixer.Advance(Clock.UnscaledDeltaTime);
        FlushDestroyQueue();
    }

    /// <summary>The GUI pass: called by the host once per drawn frame.</summary>
    public void Gui()
    {
        var n = _onGui.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _onGui[i];
            if (b.Enabled && b.IsOn && b.Started && b.Owner.Exists) Invoke(b, static x => x.OnGui());
        }
    }

    bool _quitSent;

    /// <summary>Tells every behaviour the program ends (<see cref="Behaviour.OnQuit"/>); only the first call does anything. The host calls it before it flushes the store.</summary>
    public void Quit()
    {
        if (_quitSent) return;
        _quitSent = true;
        foreach (var b in _behaviours.ToArray())
            if (b.Created && b.Owner.Exists) Invoke(b, static x => x.OnQuit());
    }

    void StartPending()
    {
        // Only a switch-on (or a behaviour joining) makes one due; a first activation that switches on
        // another sets the flag again, so what this pass leaves is found next frame as before.
        if (!_mayStart) return;
        _mayStart = false;
        var n = _behaviours.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _behaviours[i];
            if (!b.Started && b.Enabled && b.IsOn && b.Owner.Exists)
            {
                b.Started = true;
                try { b.OnFirstActivation(); }
                catch (Exception e) { Escaped(b, e); }
            }
        }
    }

    List<Component> StagedList(IStaged s) => s.Stage == FrameStage.Timelines ? _timelines : _animators;

    void AdvanceStage(List<Component> staged)
    {
        var n = staged.Count;
        for (var i = 0; i < n; i++)
        {
            var c = staged[i];
            // Only staged components join these lists.
            if (c.IsActiveAndEnabled) Unsafe.As<IStaged>(c).Advance(Clock);
        }
    }

    void DeliverPointer()
    {
        var input = Input;
        // When both come in one frame the up ends the earlier press (an up of this frame's press waits a frame).
        if (input.PointerWentUp && _pressed is not null)
        {
            var p = _pressed;
            _pressed = null;
            Notify(p, static b => b.OnPointerRelease());
        }
        if (input.PointerWentDown)
        {
            var hit = Physics.OverlapPoint(Camera.ScreenToWorld(input.PointerPosition));
            _pressed = hit?.Owner;
            if (_pressed is not null) Notify(_pressed, static b => b.OnPointerPress());
        }
    }

    void FlushDestroyQueue()
    {
        if (_destroyQueue.Count == 0) return;
        var now = Clock.Time;
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var (o, at, life) = _destroyQueue[i];
            if (life == o.Life && at > now && !o.DestroyRequested) continue;
            _destroyQueue.RemoveAt(i--);
            if (life == o.Life) DestroyNow(o);
        }
    }

    void DestroyNow(SceneObject o)
    {
        if (!o.Exists) return;
        if (o.ActiveInHierarchy)
        {
            o.SetActive(false);
        }
        var list = RentObjects();
        o.CollectSelfAndDescendants(list);
        if (o.Parent is not null) o.DetachFromParentRaw(); else _roots.Remove(o);
        foreach (var x in list)
        {
            var comps = x.ComponentList;
            for (var i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is Behaviour b) { Sequences.StopAll(b); Unregister(b); }
                if (c is IStaged s) StagedList(s).RemoveSame(c);
            }
            x.MarkDestroyed();
        }
        Return(list);
        if (_pressed is not null && !_pressed.Exists) _pressed = null;
        // Only a whole pooled copy goes back: one destroyed as part of another tree is not destroyed on its own.
        if (o.PoolTemplate is { } template && Services.PoolCopies) PoolOf(template).Push(o);
    }

    /// <summary>Every drawable component that is on, in scene order (parents before children).</summary>
    public void CollectRenderers(List<Renderer> into)
    {
        foreach (var r in _roots) Collect(r, into);
    }

    static void Collect(SceneObject o, List<Renderer> into)
    {
        if (!o.ActiveSelf || !o.Exists) return;
        var comps = o.ComponentList;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer { Enabled: true } r) into.Add(r);
        var ch = o.ChildList;
        for (var i = 0; i < ch.Count; i++) Collect(ch[i], into);
    }

    /// <summary>World point under a design-screen point (pixels, y up from the bottom).</summary>
    public Vector2 ScreenToWorld(Vector2 screen) => Camera.ScreenToWorld(screen);
}
