using System.Numerics;
using System.Runtime.CompilerServices;

namespace Huedrop.Engine;

/// <summary>
/// A node of the scene: name, tag, layer, its own on/off switch, a parent and ordered children,
/// a local transform (position in world units, z rotation in degrees counter-clockwise, scale)
/// and components. A template is a SceneObject tree that is not in any scene; <see cref="Scene.Copy"/>
/// makes live copies of it.
/// </summary>
public sealed class SceneObject
{
    readonly List<SceneObject> _children = [];
    readonly List<Component> _components = [];
    bool _activeSelf = true;
    bool _destroyed;
    Vector3 _localPosition;
    float _localRotation;
    Vector2 _localScale = Vector2.One;
    Matrix3x2 _world = Matrix3x2.Identity;
    bool _worldDirty = true;
    // The local matrix, kept while the local transform stays: a part carried by a moving parent (a sight
    // line's ends, a fighter's parts) is made again from it without working out its turn again.
    Matrix3x2 _local;
    bool _localDirty = true;
    // World z and rotation, sums along the parent chain, kept like the matrix: reading them was a walk up
    // the chain on every call. Made with the same additions in the same order, so the same bits.
    float _worldZ;
    float _worldRotation;
    bool _chainDirty = true;

    public SceneObject(string name = "Object") { Name = name; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index 0..31; names in <see cref="Layers"/>.</summary>
    public int Layer { get; set; }

    /// <summary>The scene this object lives in; null for a template.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>False once the object was destroyed (at the end of the frame of the request) or for a null reference checked through <see cref="Alive"/>.</summary>
    public bool Exists => !_destroyed;

    /// <summary>The one check for references that may point at destroyed objects.</summary>
    public static bool Alive(SceneObject? o) => o is { _destroyed: false };

    internal bool DestroyRequested { get; set; }

    /// <summary>A collider or rigid body here is known to the scene's physics, which hears of every move.</summary>
    internal bool HasPhysics
    {
        get => _hasPhysics;
        set
        {
            if (_hasPhysics == value) return;
            _hasPhysics = value;
            CountPhysicsUp(value ? 1 : -1);
        }
    }

    bool _hasPhysics;
    // Objects in this tree (itself included) with physics: a move reaches below only where one of them is,
    // since the rest of an already-moved tree has nothing more to learn of it.
    int _physicsInTree;

    void CountPhysicsUp(int delta)
    {
        if (delta == 0) return;
        for (var o = this; o is not null; o = o.Parent) o._physicsInTree += delta;
    }

    /// <summary>On the root of a copy made by <see cref="Scene.CopyPooled"/>: the template it goes back to the pool for once destroyed.</summary>
    internal SceneObject? PoolTemplate { get; set; }

    /// <summary>How many times this object was taken from the pool: a destruction asked for in an earlier life is not for this one.</summary>
    internal int Life { get; private set; }

    public SceneObject? Parent
    {
        get => _parent;
        private set { _parent = value; HierarchyChanged(); }
    }

    SceneObject? _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    // The lists themselves, for the scene's own walks: an index through the read-only interface is a
    // dispatched call for every element, on every report and every move.
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public int ChildCount => _children.Count;

    /// <summary>Child by index, or null (with one error-log line) when the index is missing.</summary>
    public SceneObject? GetChild(int index)
    {
        if ((uint)index < (uint)_children.Count) return _children[index];
        Scene?.Log.Error($"{Name}: no child {index}");
        return null;
    }

    /// <summary>The object's own switch.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>On, and every parent on too (and in a scene, for live objects).</summary>
    public bool ActiveInHierarchy
    {
        get
        {
            // Read many times a step (every report, every staged component, every collider synced) and
            // changed seldom: kept until any object anywhere is switched, moved to another parent or destroyed.
            var epoch = Volatile.Read(ref _hierarchyEpoch);
            if (_activeEpoch == epoch) return _activeInHierarchy;
            var active = !_destroyed;
            for (var o = this; o is not null && active; o = o._parent)
                if (!o._activeSelf) active = false;
            _activeInHierarchy = active;
            _activeEpoch = epoch;
            return active;
        }
    }

    // Counts every change of a switch, a parent or a destruction, of any object in any scene (one tree is
    // only ever changed from one thread at a time; another thread's count only makes a kept answer be
    // worked out again). An object's kept answer holds while the count is the one it was read at.
    static long _hierarchyEpoch;
    long _activeEpoch = -1;
    bool _activeInHierarchy;

    static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyEpoch);

    /// <summary>
    /// Switches the object on or off. The moments of the subtree's behaviours run before this returns
    /// (see <see cref="Behaviour"/>). Does nothing for a destroyed object.
    /// </summary>
    public void SetActive(bool on)
    {
        if (_destroyed || _activeSelf == on) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = on;
        HierarchyChanged();
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.HierarchyActiveChanged(this, isActive);
    }

    // ---- hierarchy -------------------------------------------------------------------------

    /// <summary>Puts this object under <paramref name="parent"/> (or at the root), keeping its local transform.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPosition = false)
    {
        if (parent == Parent || parent == this) return;
        for (var p = parent; p is not null; p = p.Parent) if (p == this) return;
        var world = Position;
        var worldRot = Rotation;
        var wasActive = ActiveInHierarchy;
        Parent?._children.Remove(this);
        Parent?.CountPhysicsUp(-_physicsInTree);
        Scene?.RemoveRoot(this);
        Parent = parent;
        parent?.CountPhysicsUp(_physicsInTree);
        if (parent is not null) parent._children.Add(this);
        else Scene?.AddRoot(this);
        Scene?.Physics.Reparented();
        MarkDirty();
        if (keepWorldPosition) { Position = world; Rotation = worldRot; }
        // Under a parent that is off (or out from under one) the subtree switches like SetActive.
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.HierarchyActiveChanged(this, isActive);
    }

    public void AddChild(SceneObject child) => child.SetParent(this);

    internal void AttachChildRaw(SceneObject child)
    {
        child.Parent = this;
        _children.Add(child);
        CountPhysicsUp(child._physicsInTree);
        child.ChainChanged();
        // Below a moved object everything counts as moved; a tree joins its parent that way too.
        if (_worldDirty) child.WorldChanged();
    }

    internal void DetachFromParentRaw()
    {
        Parent?._children.Remove(this);
        Parent?.CountPhysicsUp(-_physicsInTree);
        Parent = null;
        ChainChanged();
    }

    void WorldChanged()
    {
        _worldDirty = true;
        foreach (var c in _children) c.WorldChanged();
    }

    // The parent changed without a move being reported: the chain sums below here are made again when read.
    void ChainChanged()
    {
        _chainDirty = true;
        foreach (var c in _children) c.ChainChanged();
    }

    void RefreshChain()
    {
        if (Parent is null)
        {
            _worldZ = _localPosition.Z + 0f;
            _worldRotation = _localRotation + 0f;
        }
        else
        {
            _worldZ = _localPosition.Z + Parent.WorldZ;
            _worldRotation = _localRotation + Parent.Rotation;
        }
        _chainDirty = false;
    }

    float WorldZ
    {
        get
        {
            if (_chainDirty) RefreshChain();
            return _worldZ;
        }
    }

    /// <summary>Finds a descendant by name (depth first), or null.</summary>
    public SceneObject? FindDescendant(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDescendant(name);
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>This object and all descendants, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in _children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    internal void CollectSelfAndDescendants(List<SceneObject> into)
    {
        into.Add(this);
        foreach (var c in _children) c.CollectSelfAndDescendants(into);
    }

    // ---- components ------------------------------------------------------------------------

    public IReadOnlyList<Component> Components => _components;

    public T AddComponent<T>(T component) where T : Component
    {
        component.Owner = this;
        _components.Add(component);
        NoteHooks(component);
        Scene?.ComponentAdded(component);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T? GetComponent<T>() where T : class
    {
        // Components are only ever added at the end, so the first of a type, once found, stays the first:
        // the last one found is kept, and game code that asks every frame skips the casts (inlined where it
        // asks, so the type it asks for is known there).
        if (_foundType == typeof(T)) return Unsafe.As<T>(_found);
        return FindComponent<T>();
    }

    T? FindComponent<T>() where T : class
    {
        var comps = _components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is T t)
            {
                _found = comps[i];
                _foundType = typeof(T);
                return t;
            }
        return null;
    }

    Type? _foundType;
    Component? _found;

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components) if (c is T t) into.Add(t);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object or a descendant.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var c in _children)
        {
            var d = c.GetComponentInChildren<T>();
            if (d is not null) return d;
        }
        return null;
    }

    internal void MarkDestroyed()
    {
        _destroyed = true;
        HierarchyChanged();
        foreach (var c in _components) c.Destroyed();
    }

    // ---- transform -------------------------------------------------------------------------

    /// <summary>Position relative to the parent, world units (x right, y up; z is kept but not drawn).</summary>
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; _localDirty = true; MarkMoved(); }
    }

    /// <summary>Rotation about z relative to the parent, degrees; positive turns counter-clockwise on screen.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { _localRotation = value; _localDirty = true; MarkMoved(); }
    }

    public Vector2 LocalScale
    {
        get => _localScale;
        set { _localScale = value; _localDirty = true; MarkDirty(); }
    }

    /// <summary>Local to world transform (2D; z follows the parent chain additively).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                if (_localDirty)
                {
                    _local = Matrix3x2.CreateScale(_localScale)
                             * Matrix3x2.CreateRotation(_localRotation * MathF.PI / 180f)
                             * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
                    _localDirty = false;
                }
                // A parent already placed is read straight, without a call for each level above.
                var parent = _parent;
                _world = parent is null ? _local : _local * (parent._worldDirty ? parent.WorldMatrix : parent._world);
                _worldDirty = false;
            }
            return _world;
        }
    }

    /// <summary>World position, world units.</summary>
    public Vector3 Position
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(m.M31, m.M32, WorldZ);
        }
        set => LocalPosition = LocalOf(value);
    }

    // Where a world position lies in the parent's space.
    Vector3 LocalOf(Vector3 world)
    {
        if (Parent is null) return world;
        Matrix3x2.Invert(Parent.WorldMatrix, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        return new Vector3(p, world.Z - Parent.Position.Z);
    }

    /// <summary>World rotation about z, degrees (sum of the chain's rotations).</summary>
    public float Rotation
    {
        get
        {
            if (_chainDirty) RefreshChain();
            return _worldRotation;
        }
        set => LocalRotation = value - (Parent?.Rotation ?? 0f);
    }

    /// <summary>
    /// Sets world position and rotation together, as setting <see cref="Position"/> and then <see cref="Rotation"/>
    /// would (either one left out when its flag is false), with one move reported instead of two.
    /// </summary>
    internal void SetWorldPose(Vector3 position, bool setPosition, float rotation, bool setRotation)
    {
        if (!setPosition && !setRotation) return;
        if (setPosition) _localPosition = LocalOf(position);
        if (setRotation) _localRotation = rotation - (Parent?.Rotation ?? 0f);
        _localDirty = true;
        MarkDirty();
    }

    /// <summary>World scale (product of the chain's scales; rotation between is ignored).</summary>
    public Vector2 LossyScale => _localScale * (Parent?.LossyScale ?? Vector2.One);

    /// <summary>Local +y axis in world space (the direction the object faces), unit length.</summary>
    public Vector2 Up
    {
        get { var r = Rotation * MathF.PI / 180f; return new Vector2(-MathF.Sin(r), MathF.Cos(r)); }
    }

    /// <summary>Local +x axis in world space, unit length.</summary>
    public Vector2 Right
    {
        get { var r = Rotation * MathF.PI / 180f; return new Vector2(MathF.Cos(r), MathF.Sin(r)); }
    }

    /// <summary>Turns the object by <paramref name="degrees"/> about the z axis through the world point <paramref name="point"/>; both position and rotation change.</summary>
    public void RotateAround(Vector3 point, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var p = Position;
        var d = new Vector2(p.X - point.X, p.Y - point.Y);
        var c = MathF.Cos(r); var s = MathF.Sin(r);
        var nd = new Vector2(d.X * c - d.Y * s, d.X * s + d.Y * c);
        Position = new Vector3(point.X + nd.X, point.Y + nd.Y, p.Z);
        Rotation += degrees;
    }

    /// <summary>A world point in this object's local space.</summary>
    public Vector2 InverseTransformPoint(Vector2 world)
    {
        Matrix3x2.Invert(WorldMatrix, out var inv);
        return Vector2.Transform(world, inv);
    }

    /// <summary>A local point in world space.</summary>
    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    // A move or a turn of this object, not a change of its scale or parent: the shapes a body here carries
    // keep their places on it, so the physics only has to move the body.
    void MarkMoved()
    {
        if (_physicsInTree == 0 || Scene is not { } scene)
        {
            MarkDirty();
            return;
        }
        var was = scene.Physics.CarriedBy(this);
        MarkDirty();
        scene.Physics.CarriedBy(was);
    }

    void MarkDirty()
    {
        if (HasPhysics) Scene?.Physics.ObjectMoved(this);
        if (_worldDirty && _chainDirty)
        {
            // Already moved, so is everything below it (a clean child's parent is clean); only the physics
            // below still hears of the move.
            if (_physicsInTree > (HasPhysics ? 1 : 0))
                foreach (var c in _children)
                    if (c._physicsInTree > 0) c.MarkDirty();
            return;
        }
        _worldDirty = true;
        _chainDirty = true;
        foreach (var c in _children)
        {
            // A child already moved with no physics below it has nothing more to learn (its own call would return at once).
            if (c._worldDirty && c._chainDirty && c._physicsInTree == 0) continue;
            c.MarkDirty();
        }
    }

    internal void SetActiveSelfRaw(bool on)
    {
        _activeSelf = on;
        HierarchyChanged();
    }

    /// <summary>Whether this tree has the objects and component types of <paramref name="template"/>'s, in the same places.</summary>
    internal bool SameShapeAs(SceneObject template)
    {
        var comps = template._components;
        var kids = template._children;
        if (comps.Count != _components.Count || kids.Count != _children.Count) return false;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i].GetType() != _components[i].GetType()) return false;
        for (var i = 0; i < kids.Count; i++)
            if (!_children[i].SameShapeAs(kids[i])) return false;
        return true;
    }

    /// <summary>True when every component in the tree can be made fresh again in place.</summary>
    internal bool TreeReusable()
    {
        foreach (var c in _components) if (!c.Reusable) return false;
        foreach (var ch in _children) if (!ch.TreeReusable()) return false;
        return true;
    }

    internal void PrepareSpare()
    {
        foreach (var c in _components) c.PrepareSpare();
        foreach (var ch in _children) ch.PrepareSpare();
    }

    /// <summary>
    /// A destroyed pooled copy made what a fresh copy of <paramref name="template"/> is (its tree has the same
    /// shape): names, switches, transforms and every component's fields; it is in no scene list until adopted.
    /// </summary>
    internal void ResetAsCopyOf(SceneObject template)
    {
        Name = template.Name;
        Tag = template.Tag;
        Layer = template.Layer;
        _activeSelf = template._activeSelf;
        _destroyed = false;
        HierarchyChanged();
        DestroyRequested = false;
        Life++;
        _world = Matrix3x2.Identity;
        _worldZ = 0;
        _worldRotation = 0;
        _found = null;
        _foundType = null;
        SetTransformRaw(template._localPosition, template._localRotation, template._localScale);
        for (var i = 0; i < _components.Count; i++) _components[i].ResetAsCopyOf(template._components[i]);
        for (var i = 0; i < _children.Count; i++) _children[i].ResetAsCopyOf(template._children[i]);
    }

    internal void AddComponentRaw(Component c)
    {
        c.Owner = this;
        _components.Add(c);
        NoteHooks(c);
    }

    /// <summary>Every moment some behaviour here has code for (whether or not it is enabled): a report none of them has code for is passed by.</summary>
    internal BehaviourHooks Hooks { get; private set; }

    void NoteHooks(Component c)
    {
        if (c is Behaviour b) Hooks |= b.Hooks;
    }

    internal void SetTransformRaw(Vector3 p, float r, Vector2 s) { _localPosition = p; _localRotation = r; _localScale = s; _localDirty = true; _worldDirty = true; _chainDirty = true; if (HasPhysics) Scene?.Physics.ObjectMoved(this); }

    public override string ToString() => _destroyed ? $"{Name} (gone)" : Name;
}
