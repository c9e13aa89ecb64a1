using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using ABody = nkast.Aether.Physics2D.Dynamics.Body;
using ACircle = nkast.Aether.Physics2D.Collision.Shapes.CircleShape;
using APolygon = nkast.Aether.Physics2D.Collision.Shapes.PolygonShape;
using ASettings = nkast.Aether.Physics2D.Settings;
using AShape = nkast.Aether.Physics2D.Collision.Shapes.Shape;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Huedrop.Engine;

/// <summary>
/// The scene's 2D physics, mirrored into an Aether world without gravity. What it promises:
/// <list type="bullet">
/// <item>Bodies. A collider belongs to the <see cref="RigidBody"/> on its own object or the nearest parent;
/// colliders of children are shapes of that body at their offset from it. A collider with no rigid body
/// is static and follows its object. Rigid bodies are dynamic, kinematic or static, with mass, linear and
/// angular drag and frozen rotation; <see cref="RigidBody.AddForce"/> pushes for the next step only.
/// Angles are degrees here (radians inside Aether); circle radii and box sizes scale with the object.</item>
/// <item>Transforms. Before each step, an object moved by code since the last step moves its body there
/// (dynamic bodies keep their velocity); after the step, dynamic and kinematic bodies write their pose
/// back to their objects. Changes to a collider (enabled, trigger, radius, size, offset, scale, a child's
/// place on its body) take effect at the next step or query.</item>
/// <item>Leaving the world. A disabled collider or rigid body, or an object switched off or destroyed,
/// takes its shapes out of the world at once. A body that comes back starts at rest.</item>
/// <item>Reports, delivered after the step (never from inside Aether) to the collider's object and, if
/// different, to the object of its rigid body: <see cref="Behaviour.OnContactBegin"/> when two solid
/// shapes start touching; <see cref="Behaviour.OnOverlapBegin"/>, <see cref="Behaviour.OnOverlapContinue"/>
/// (every step) and <see cref="Behaviour.OnOverlapEnd"/> for pairs where one is a trigger and at least one
/// has a rigid body (two shapes of one body never pair). Order within a step: ends of overlaps cut by
/// disabling, contact begins, overlap begins, continues, then ends, each in the order the colliders
/// joined the scene.</item>
/// <item>An overlap ends when the two move apart or when code disables one of the colliders (or its rigid
/// body); the end is reported after the next step. It does not end when an object is switched off or
/// destroyed: the pair is dropped without a report, and if the object comes back on still overlapping,
/// a fresh begin is reported. A fighter or the ball switched off inside the arena has not left it.</item>
/// <item>Code run from a report may change bodies freely (velocity, forces, enable, switch off, move):
/// the step is over by then, and forces wait for the next step.</item>
/// <item>Deterministic: the same scene, seed and fixed frame times give the same run.</item>
/// </list>
/// </summary>
public sealed class PhysicsWorld
{
    const float Deg2Rad = MathF.PI / 180f;
    const float Rad2Deg = 180f / MathF.PI;
    const float MinMass = 1e-4f;

    enum ReportKind { ContactBegin, OverlapBegin, OverlapContinue, OverlapEnd }

    /// <summary>Two shapes, <see cref="A"/> the one that joined first; for contacts the normal points from A to B.</summary>
    readonly record struct Pair(Shape A, Shape B, Vector2 Point = default, Vector2 Normal = default, Vector2 RelativeVelocity = default)
    {
        // Worked out once: the sorts and the merges of every step compare it many times.
        public long Key { get; } = ((long)A.Id << 32) | (uint)B.Id;

        public static Pair Of(Shape x, Shape y) => x.Id < y.Id ? new Pair(x, y) : new Pair(y, x);
    }

    readonly record struct Report(ReportKind Kind, Pair Pair);

    /// <summary>A collider's entry in the world.</summary>
    internal sealed class Shape(Collider collider, int id)
    {
        public readonly Collider Collider = collider;
        public readonly int Id = id;
        /// <summary>Counted in the world: enabled, on, and its rigid body (if any) enabled.</summary>
        public bool Live;
        public Body? Host;
        public Fixture? Fixture;
        /// <summary>The body of a collider without a rigid body, made when first needed.</summary>
        public Body? Lone;
        public FixturePose Built;
        /// <summary>The fixture it had, out of the world and kept for when it comes back.</summary>
        public Fixture? Spare;
        /// <summary>Waiting in the dirty list for the next sync.</summary>
        public bool Dirty;
        /// <summary>The collider's rigid body as of <see cref="RigidEpoch"/> (see <see cref="PhysicsWorld.RigidOf"/>).</summary>
        public RigidBody? Rigid;
        public int RigidEpoch = -1;
    }

    /// <summary>A rigid body, or the static body carrying one collider that has none.</summary>
    internal sealed class Body(RigidBody? rigid, SceneObject owner, int order)
    {
        public readonly RigidBody? Rigid = rigid;
        public readonly SceneObject Owner = owner;
        /// <summary>Place in the world's body list, which is in the order bodies were added.</summary>
        public readonly int Order = order;
        /// <summary>Waiting in the dirty list for the next sync.</summary>
        public bool Dirty;
        /// <summary>Taken out of the world for good (its rigid body or lone collider was destroyed).</summary>
        public bool Gone;
        /// <summary>The Aether body it had, out of the world and kept for when it comes back.</summary>
        public ABody? Spare;
        public ABody? Native;
        public readonly List<Shape> Shapes = [];
        public Vector2 SyncedPosition;
        public float SyncedDegrees;
        public float SyncedRadians;
        public Vector2 Force;
        public Vector2 VelocityBefore;
        public float AppliedMass = float.NaN;
        public bool MassDirty = true;
        /// <summary>A fixture's shape was changed in place: the broad phase must see its new bounds.</summary>
        public bool Reshaped;
    }

    /// <summary>What a fixture was built from, in its body's frame (unscaled, world units).</summary>
    internal readonly record struct FixturePose(bool Circle, Vector2 Center, float Angle, Vector2 Size, bool Trigger);

    readonly Scene _scene;
    readonly World _world;
    readonly List<Shape> _shapes = [];
    readonly List<Body> _bodies = [];
    int _nextId;
    int _nextBodyOrder;
    // What a sync must look at: the shapes and bodies whose inputs (a transform, a collider or body
    // setting, a switch) changed since the last one. A sync handles them in the order of the full lists,
    // so it does exactly what a pass over everything would; a rare change that may touch anything (a
    // rigid body added above existing colliders) asks for such a pass instead. Line casts sync only when
    // something is waiting; the step always does.
    readonly List<Shape> _dirtyShapes = [];
    readonly List<Body> _dirtyBodies = [];
    bool _syncAll = true;
    // Bumped when a collider's rigid body may have changed (an object moved to another parent, a rigid
    // body added or destroyed); the cached body of each shape is looked up again after that.
    int _rigidEpoch;
    // The body whose pose the step is writing back to its object: that move is the body's own.
    Body? _writingBack;
    // The object code is moving or turning (not scaling): a body on it moves, its shapes keep their places on it.
    SceneObject? _carrier;
    static readonly Comparison<Shape> ShapeOrder = static (x, y) => x.Id.CompareTo(y.Id);
    static readonly Comparison<Body> BodyOrder = static (x, y) => x.Order.CompareTo(y.Order);

    // Pairs as of the last step, sorted by key. Each list has room from the start for a busy screen (four
    // fighters, the ball and the ring's triggers), so none grows in the first seconds of a match.
    List<Pair> _overlaps = new(BusyPairs);
    List<Pair> _touching = new(BusyTouches);
    List<Pair> _overlapsNext = new(BusyPairs);
    List<Pair> _touchingNext = new(BusyTouches);
    List<Pair> _pendingEnds = new(BusyTouches);
    List<Pair> _pendingEndsSpare = new(BusyTouches);
    List<Report> _reports = new(BusyPairs);
    List<Report>? _reportsSpare = new(BusyPairs);
    readonly List<Report> _continues = new(BusyPairs);
    readonly List<Report> _ends = new(BusyPairs);
    const int BusyPairs = 32, BusyTouches = 16;
    static readonly Comparison<Pair> ByKey = static (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// Sorts a step's pairs by key. No two pairs of a list share a key, so any sort gives the same order; the
    /// few pairs of a step come nearly in order, where an insertion sort on the key beats the general sort's
    /// comparison calls.
    /// </summary>
    static void SortByKey(List<Pair> pairs)
    {
        if (pairs.Count > 64)
        {
            pairs.Sort(ByKey);
            return;
        }
        var span = CollectionsMarshal.AsSpan(pairs);
        for (var i = 1; i < span.Length; i++)
        {
            var p = span[i];
            var key = p.Key;
            var j = i - 1;
            for (; j >= 0 && span[j].Key > key; j--) span[j + 1] = span[j];
            span[j + 1] = p;
        }
    }

    // The shapes with a fixture in the world, in the order of the full list, for the trigger queries and the
    // line casts: gathered again only after a shape or a body joined or left the world (every place that
    // sets a shape's Live or Fixture or a body's Native marks it), not on every step and cast.
    readonly List<Shape> _built = new(128);
    int _builtSensors;
    // Beside each: whether it is a shape of a rigid body (a body's kind of host is fixed, and a shape's host
    // changes only with its fixture).
    bool[] _builtRigid = new bool[128];
    bool _builtStale = true;
    // Their fat bounds in the tree, read once a step for the walk rather than once per trigger.
    AABB[] _builtBounds = new AABB[64];

    // Shortcuts that must not change a run; tests turn them off to compare against the long way round.
    /// <summary>Triggers times shapes up to which the trigger queries walk the shapes instead of the tree.</summary>
    internal int WalkLimit = 4096;
    /// <summary>Shapes in the world up to which a line cast tests them one by one instead of through the tree.</summary>
    internal int CastWalkLimit = 64;
    /// <summary>When false, every sync looks at every shape and body.</summary>
    internal bool SyncOnlyChanged = true;
    /// <summary>When false, a collider or body that comes back gets a new fixture or Aether body.</summary>
    internal bool KeepParts = true;
    /// <summary>When false, the shapes in the world are gathered again for every step and cast.</summary>
    internal bool KeepBuilt = true;

    // Query state, kept in fields so the Aether callbacks are allocated once.
    readonly QueryReportFixtureDelegate _overlapQuery;
    readonly RayCastReportFixtureDelegate _rayQuery;
    Shape? _queryShape;
    Transform _queryTransform;
    int _rayMask;
    Shape? _rayBest;
    LineHit _rayHit;

    internal PhysicsWorld(Scene scene)
    {
        _scene = scene;
        _world = new World(AVec.Zero);
        // Triggers are found by our own queries after the step; left to Aether, every trigger near another
        // shape would be a contact it tests (allocating) each step only for us to skip it.
        _world.ContactManager.ContactFilter = static (a, b) => !a.IsSensor && !b.IsSensor;
        _overlapQuery = OverlapCandidate;
        _rayQuery = RayCandidate;
        // Aether takes fixtures off their bodies and bodies out of the world through its lists' own Remove,
        // which makes the type's default comparer the first time: made here, not at the first shape switched off in play.
        GC.KeepAlive(EqualityComparer<Fixture>.Default);
        GC.KeepAlive(EqualityComparer<ABody>.Default);
    }

    // ---- the step ----------------------------------------------------------------------------

    internal void Step(float dt)
    {
        Sync();
        foreach (var b in _bodies)
        {
            var n = b.Native;
            if (n is null) { b.Force = Vector2.Zero; continue; }
            b.VelocityBefore = ToNum(n.LinearVelocity);
            if (b.Force != Vector2.Zero && n.BodyType == BodyType.Dynamic)
                n.ApplyForce(ToAether(b.Force), n.WorldCenter);
            b.Force = Vector2.Zero;
        }

        _world.Step(dt);
        _world.ClearForces();

        WriteBack();
        CollectTouching();
        CollectOverlaps();
        BuildReports();
        Deliver();
    }

    /// <summary>Brings the Aether world up to date with the scene: shapes, bodies, their settings and poses.</summary>
    void Sync()
    {
        if (_syncAll || !SyncOnlyChanged)
        {
            _syncAll = false;
            foreach (var s in _dirtyShapes) s.Dirty = false;
            foreach (var b in _dirtyBodies) b.Dirty = false;
            _dirtyShapes.Clear();
            _dirtyBodies.Clear();
            for (var i = 0; i < _shapes.Count; i++) SyncShape(_shapes[i]);
            // What the shapes marked is in the pass below.
            foreach (var b in _dirtyBodies) b.Dirty = false;
            _dirtyBodies.Clear();
            for (var i = 0; i < _bodies.Count; i++) SyncBody(_bodies[i]);
            return;
        }
        if (_dirtyShapes.Count > 0)
        {
            _dirtyShapes.Sort(ShapeOrder);
            // A shape's sync marks only bodies, never another shape, so the list holds still.
            for (var i = 0; i < _dirtyShapes.Count; i++)
            {
                var s = _dirtyShapes[i];
                s.Dirty = false;
                if (s.Collider.Handle == s) SyncShape(s);
            }
            _dirtyShapes.Clear();
        }
        if (_dirtyBodies.Count > 0)
        {
            _dirtyBodies.Sort(BodyOrder);
            for (var i = 0; i < _dirtyBodies.Count; i++)
            {
                var b = _dirtyBodies[i];
                b.Dirty = false;
                if (!b.Gone) SyncBody(b);
            }
            _dirtyBodies.Clear();
        }
    }

    void SyncShape(Shape s)
    {
        if (!s.Live) return;
        if (!Wanted(s)) { Leave(s, silently: !s.Collider.Owner.ActiveInHierarchy); return; }
        var rb = RigidOf(s);
        var host = rb is null ? s.Lone ??= AddBody(null, s.Collider.Owner) : BodyOf(rb);
        EnsureNative(host);
        var pose = PoseOf(s, host);
        if (s.Host != host || s.Built != pose)
        {
            // A shape that only moved, turned or resized on its body (a turning arm, a pulsing glass) is
            // changed in place: a new fixture every step costs allocations and drops its contacts.
            if (s.Host == host && s.Fixture is { } built && Reshape(built.Shape, s.Built, pose))
            {
                s.Built = pose;
                host.MassDirty = true;
                host.Reshaped = true;
                MarkBody(host);
            }
            else Rebuild(s, host, pose);
        }
        else if (s.Fixture is { } f)
        {
            if (f.Friction != s.Collider.Friction) f.Friction = s.Collider.Friction;
            if (f.Restitution != s.Collider.Bounciness) f.Restitution = s.Collider.Bounciness;
        }
    }

    void SyncBody(Body b)
    {
        if (b.Rigid is { } rb)
        {
            if (!rb.IsActiveAndEnabled) { if (b.Native is not null) RemoveNative(b); return; }
            EnsureNative(b);
        }
        if (b.Native is not { } n) return;
        if (b.Rigid is { } r) SyncSettings(b, r, n);
        SyncPose(b, n);
        if (b.Reshaped)
        {
            // Setting the transform it already has refreshes the fixtures' bounds and finds new pairs now,
            // as a new fixture would have.
            b.Reshaped = false;
            n.SetTransform(n.Position, n.Rotation);
        }
    }

    void MarkShape(Shape s)
    {
        if (s.Dirty) return;
        s.Dirty = true;
        _dirtyShapes.Add(s);
    }

    void MarkBody(Body b)
    {
        if (b.Dirty) return;
        b.Dirty = true;
        _dirtyBodies.Add(b);
    }

    /// <summary>Something that may touch any shape or body changed: the next sync looks at everything.</summary>
    internal void Touch() => _syncAll = true;

    /// <summary>The collider's rigid body (its own object's or the nearest parent's), looked up again only after a change that may move it.</summary>
    RigidBody? RigidOf(Shape s)
    {
        if (s.RigidEpoch != _rigidEpoch)
        {
            s.Rigid = s.Collider.AttachedBody;
            s.RigidEpoch = _rigidEpoch;
        }
        return s.Rigid;
    }

    void SyncSettings(Body b, RigidBody rb, ABody n)
    {
        var kind = rb.Kind switch { BodyKind.Kinematic => BodyType.Kinematic, BodyKind.Static => BodyType.Static, _ => BodyType.Dynamic };
        if (n.BodyType != kind) { n.BodyType = kind; b.MassDirty = true; }
        n.LinearDamping = float.IsFinite(rb.LinearDrag) ? MathF.Max(0, rb.LinearDrag) : 0;
        n.AngularDamping = float.IsFinite(rb.AngularDrag) ? MathF.Max(0, rb.AngularDrag) : 0;
        if (n.FixedRotation != rb.FreezeRotation) { n.FixedRotation = rb.FreezeRotation; b.MassDirty = true; }
        var mass = float.IsFinite(rb.Mass) ? MathF.Max(MinMass, rb.Mass) : 1f;
        if (b.MassDirty || mass != b.AppliedMass) ApplyMass(b, n, mass);
    }

    /// <summary>Spreads the mass over the solid shapes (all shapes if every one is a trigger), so inertia and centre follow the shapes.</summary>
    static void ApplyMass(Body b, ABody n, float mass)
    {
        b.MassDirty = false;
        b.AppliedMass = mass;
        if (n.BodyType != BodyType.Dynamic) return;
        float solid = 0, all = 0;
        foreach (var s in b.Shapes)
        {
            if (s.Fixture is null) continue;
            var a = AreaOf(s.Built);
            all += a;
            if (!s.Built.Trigger) solid += a;
        }
        var useAll = solid <= 0;
        var area = useAll ? all : solid;
        if (area <= 0)
        {
            n.ResetMassData();
            n.Mass = mass;
            return;
        }
        var density = mass / area;
        foreach (var s in b.Shapes)
            if (s.Fixture is { } f) f.Shape.Density = useAll || !s.Built.Trigger ? density : 0;
        n.ResetMassData();
    }

    static float AreaOf(FixturePose p) => p.Circle ? MathF.PI * p.Size.X * p.Size.X : p.Size.X * p.Size.Y;

    /// <summary>Moves the body to its object when code moved the object since the body last matched it.</summary>
    static void SyncPose(Body b, ABody n)
    {
        var o = b.Owner;
        var p = o.Position;
        var pos = new Vector2(p.X, p.Y);
        var deg = o.Rotation;
        if (pos == b.SyncedPosition && deg == b.SyncedDegrees) return;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y) || !float.IsFinite(deg)) return;
        var rad = deg * Deg2Rad;
        n.SetTransform(ToAether(pos), rad);
        b.SyncedPosition = pos;
        b.SyncedDegrees = deg;
        b.SyncedRadians = rad;
    }

    void WriteBack()
    {
        foreach (var b in _bodies)
        {
            if (b.Rigid is null || b.Native is not { } n || n.BodyType == BodyType.Static) continue;
            var o = b.Owner;
            var pos = ToNum(n.Position);
            var rad = n.Rotation;
            _writingBack = b;
            var moved = pos != b.SyncedPosition;
            var turned = rad != b.SyncedRadians;
            if (moved || turned) o.SetWorldPose(new Vector3(pos, moved ? o.Position.Z : 0), moved, rad * Rad2Deg, turned);
            _writingBack = null;
            // Read back what the object holds, so only a later change by code counts as a move.
            var p = o.Position;
            b.SyncedPosition = new Vector2(p.X, p.Y);
            b.SyncedDegrees = o.Rotation;
            b.SyncedRadians = rad;
        }
    }

    // ---- building shapes and bodies ----------------------------------------------------------

    bool Wanted(Shape s)
    {
        var c = s.Collider;
        if (!c.IsActiveAndEnabled) return false;
        var rb = RigidOf(s);
        return rb is null || rb.Enabled;
    }

    Body AddBody(RigidBody? rb, SceneObject owner)
    {
        var b = new Body(rb, owner, _nextBodyOrder++);
        owner.HasPhysics = true;
        _bodies.Add(b);
        MarkBody(b);
        return b;
    }

    Body BodyOf(RigidBody rb)
    {
        if (rb.Handle is { } b) return b;
        b = AddBody(rb, rb.Owner);
        rb.Handle = b;
        return b;
    }

    void EnsureNative(Body b)
    {
        if (b.Native is not null) return;
        var o = b.Owner;
        var p = o.Position;
        var pos = new Vector2(p.X, p.Y);
        var deg = o.Rotation;
        if (!float.IsFinite(pos.X) || !float.IsFinite(pos.Y)) pos = Vector2.Zero;
        if (!float.IsFinite(deg)) deg = 0;
        ABody n;
        if (b.Spare is { } spare)
        {
            // As CreateBody sets a new one up: pose first, then into the world.
            b.Spare = null;
            spare.Position = ToAether(pos);
            spare.Rotation = deg * Deg2Rad;
            _world.Add(spare);
            n = spare;
        }
        else n = _world.CreateBody(ToAether(pos), deg * Deg2Rad, BodyType.Static);
        n.Tag = b;
        n.SleepingAllowed = false;
        n.IgnoreGravity = true;
        b.Native = n;
        _builtStale = true;
        b.SyncedPosition = pos;
        b.SyncedDegrees = deg;
        b.SyncedRadians = deg * Deg2Rad;
        b.MassDirty = true;
        MarkBody(b);
        if (b.Rigid is { } rb)
        {
            SyncSettings(b, rb, n);
            n.LinearVelocity = ToAether(rb.KeptVelocity);
            n.AngularVelocity = rb.KeptAngularVelocity * Deg2Rad;
        }
    }

    /// <summary>
    /// Takes the body out of the Aether world. Unless it is going for good, the Aether body and its
    /// fixtures are kept aside, reset to how new ones start, so coming back allocates nothing.
    /// </summary>
    void RemoveNative(Body b, bool forGood = false)
    {
        if (b.Native is { } n)
        {
            if (forGood || !KeepParts) _world.Remove(n);
            else
            {
                // The fixtures leave in the body's order, as removing the body would take them.
                foreach (var s in b.Shapes)
                    if (s.Fixture is { } f) { n.Remove(f); s.Spare = f; }
                n.BodyType = BodyType.Static;
                n.FixedRotation = false;
                n.LinearDamping = 0;
                n.AngularDamping = 0;
                _world.Remove(n);
                b.Spare = n;
            }
        }
        b.Native = null;
        _builtStale = true;
        foreach (var s in b.Shapes) { s.Fixture = null; s.Host = null; s.Built = default; MarkShape(s); }
        b.Shapes.Clear();
        b.Force = Vector2.Zero;
        b.AppliedMass = float.NaN;
        if (b.Rigid is { } rb) { rb.KeptVelocity = Vector2.Zero; rb.KeptAngularVelocity = 0; }
    }

    /// <summary>The shape's place on its body: offset and turn through the objects between them, size scaled by the object.</summary>
    static FixturePose PoseOf(Shape s, Body host)
    {
        var c = s.Collider;
        var point = c.Offset;
        var angle = 0f;
        for (var o = c.Owner; o is not null && o != host.Owner; o = o.Parent)
        {
            var lp = o.LocalPosition;
            var local = Matrix3x2.CreateScale(o.LocalScale) * Matrix3x2.CreateRotation(o.LocalRotation * Deg2Rad) * Matrix3x2.CreateTranslation(lp.X, lp.Y);
            point = Vector2.Transform(point, local);
            angle += o.LocalRotation;
        }
        // The body's frame is unscaled, so the host's own scale stretches what lies on it.
        point *= host.Owner.LossyScale;
        var scale = Vector2.Abs(c.Owner.LossyScale);
        return c switch
        {
            CircleCollider circle => new FixturePose(true, point, 0, new Vector2(circle.Radius * MathF.Max(scale.X, scale.Y), 0), c.IsTrigger),
            BoxCollider box => new FixturePose(false, point, angle * Deg2Rad, Vector2.Abs(box.Size) * scale, c.IsTrigger),
            _ => new FixturePose(true, point, 0, Vector2.Zero, c.IsTrigger),
        };
    }

    void Rebuild(Shape s, Body host, FixturePose pose)
    {
        RemoveFixture(s, keepBody: s.Host == host);
        s.Host = host;
        s.Built = pose;
        host.Shapes.Add(s);
        host.MassDirty = true;
        MarkBody(host);
        Fixture f;
        if (s.Spare is { } spare && KeepParts && RefillAsNew(spare.Shape, pose))
        {
            // The collider's own fixture back, its shape exactly as a new one would be made.
            s.Spare = null;
            host.Native!.Add(spare);
            f = spare;
        }
        else
        {
            var shape = MakeShape(pose);
            if (shape is null) return; // no area: nothing to touch
            f = host.Native!.CreateFixture(shape);
            f.Tag = s;
        }
        f.IsSensor = pose.Trigger;
        f.Friction = s.Collider.Friction;
        f.Restitution = s.Collider.Bounciness;
        s.Fixture = f;
        _builtStale = true;
    }

    internal static AShape? MakeShape(FixturePose p)
    {
        if (!float.IsFinite(p.Center.X) || !float.IsFinite(p.Center.Y) || !float.IsFinite(p.Size.X) || !float.IsFinite(p.Size.Y) || !float.IsFinite(p.Angle)) return null;
        if (p.Circle)
        {
            if (p.Size.X <= 0) return null;
            return new nkast.Aether.Physics2D.Collision.Shapes.CircleShape(p.Size.X, 1f) { Position = ToAether(p.Center) };
        }
        if (p.Size.X <= 0 || p.Size.Y <= 0) return null;
        var vertices = PolygonTools.CreateRectangle(p.Size.X / 2, p.Size.Y / 2, ToAether(p.Center), p.Angle);
        return new nkast.Aether.Physics2D.Collision.Shapes.PolygonShape(vertices, 1f);
    }

    /// <summary>
    /// Makes a shape that was built before into exactly what <see cref="MakeShape"/> and a new fixture's
    /// copy of it would hold for <paramref name="p"/>: the same corners in the same order, normals, density
    /// and mass data, bit for bit, so a collider that comes back behaves as a rebuilt one. False when it
    /// cannot (another kind, no area, a box that does not come out as four corners).
    /// </summary>
    internal static bool RefillAsNew(AShape shape, FixturePose p)
    {
        if (!float.IsFinite(p.Center.X) || !float.IsFinite(p.Center.Y) || !float.IsFinite(p.Size.X) || !float.IsFinite(p.Size.Y) || !float.IsFinite(p.Angle)) return false;
        if (p.Circle)
        {
            if (shape is not ACircle circle || p.Size.X <= 0) return false;
            circle.Radius = p.Size.X;
            circle.Position = ToAether(p.Center);
            circle.Density = 1f;
            return true;
        }
        if (shape is not APolygon polygon || p.Size.X <= 0 || p.Size.Y <= 0) return false;
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        if (vertices.Count != 4 || normals.Count != 4) return false;
        // The corners as PolygonTools.CreateRectangle places them.
        float hx = p.Size.X / 2, hy = p.Size.Y / 2;
        var xf = new Transform(ToAether(p.Center), p.Angle);
        Span<AVec> corners =
        [
            Transform.Multiply(new AVec(-hx, -hy), ref xf),
            Transform.Multiply(new AVec(hx, -hy), ref xf),
            Transform.Multiply(new AVec(hx, hy), ref xf),
            Transform.Multiply(new AVec(-hx, hy), ref xf),
        ];
        Span<int> hull = stackalloc int[4];
        var count = 4;
        if (ASettings.UseConvexHullPolygons && !HullOfFour(corners, hull, out count)) return false;
        if (count != 4) return false;
        for (var i = 0; i < 4; i++) vertices[i] = corners[ASettings.UseConvexHullPolygons ? hull[i] : i];
        // Normals and mass data as PolygonShape computes them for new corners.
        for (var i = 0; i < 4; i++)
        {
            var edge = vertices[i + 1 < 4 ? i + 1 : 0] - vertices[i];
            var normal = new AVec(edge.Y, -edge.X);
            normal.Normalize();
            normals[i] = normal;
        }
        polygon.Density = 1f;
        return true;
    }

    /// <summary>The gift-wrap order Aether gives four points (GiftWrap.GetConvexHull), without its arrays.</summary>
    static bool HullOfFour(ReadOnlySpan<AVec> v, Span<int> hull, out int count)
    {
        count = 0;
        var first = 0;
        var x0 = v[0].X;
        for (var i = 1; i < v.Length; i++)
        {
            var x = v[i].X;
            if (x > x0 || (x == x0 && v[i].Y < v[first].Y)) { first = i; x0 = x; }
        }
        var at = first;
        int next;
        do
        {
            if (count == hull.Length) return false;
            hull[count] = at;
            next = 0;
            for (var j = 1; j < v.Length; j++)
            {
                if (next == at) { next = j; continue; }
                var r = v[next] - v[hull[count]];
                var w = v[j] - v[hull[count]];
                var c = MathUtils.Cross(ref r, ref w);
                if (c < 0f) next = j;
                if (c == 0f && w.LengthSquared() > r.LengthSquared()) next = j;
            }
            count++;
            at = next;
        }
        while (next != first);
        return true;
    }

    void RemoveFixture(Shape s, bool keepBody = false)
    {
        var host = s.Host;
        if (host is null) return;
        if (s.Fixture is { } f && host.Native is { } n) { n.Remove(f); s.Spare = f; }
        s.Fixture = null;
        _builtStale = true;
        s.Host = null;
        s.Built = default;
        host.Shapes.RemoveSame(s);
        host.MassDirty = true;
        MarkBody(host);
        if (host.Rigid is null && host.Shapes.Count == 0 && !keepBody) RemoveNative(host);
    }

    /// <summary>
    /// Changes a built shape to a new pose of the same kind without a new fixture. False when it cannot
    /// (kind or trigger changed, or the new pose has no area), and the shape is rebuilt instead.
    /// </summary>
    static bool Reshape(AShape shape, FixturePose was, FixturePose now)
    {
        if (was.Circle != now.Circle || was.Trigger != now.Trigger) return false;
        if (!float.IsFinite(now.Center.X) || !float.IsFinite(now.Center.Y) || !float.IsFinite(now.Size.X) || !float.IsFinite(now.Size.Y) || !float.IsFinite(now.Angle)) return false;
        if (now.Circle)
        {
            if (shape is not ACircle circle || now.Size.X <= 0) return false;
            if (circle.Radius != now.Size.X) circle.Radius = now.Size.X;
            circle.Position = ToAether(now.Center);
            return true;
        }
        if (shape is not APolygon polygon || now.Size.X <= 0 || now.Size.Y <= 0) return false;
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        if (vertices.Count != 4 || normals.Count != 4) return false;
        // The box's corners counter-clockwise from its lower left, each edge's outward normal beside it.
        var (sin, cos) = MathF.SinCos(now.Angle);
        var ax = new Vector2(cos, sin);
        var ay = new Vector2(-sin, cos);
        var hx = ax * (now.Size.X / 2);
        var hy = ay * (now.Size.Y / 2);
        var c = now.Center;
        vertices[0] = ToAether(c - hx - hy);
        vertices[1] = ToAether(c + hx - hy);
        vertices[2] = ToAether(c + hx + hy);
        vertices[3] = ToAether(c - hx + hy);
        normals[0] = ToAether(-ay);
        normals[1] = ToAether(ax);
        normals[2] = ToAether(ay);
        normals[3] = ToAether(-ax);
        polygon.Density = polygon.Density; // recomputes area, centroid and inertia from the new corners
        return true;
    }

    /// <summary>Takes a shape out of the world. Its overlaps end with a report unless its object went off or away.</summary>
    void Leave(Shape s, bool silently)
    {
        s.Live = false;
        _builtStale = true;
        DropPairs(_touching, s, null);
        DropPairs(_overlaps, s, silently ? null : _pendingEnds);
        RemoveFixture(s);
    }

    static void DropPairs(List<Pair> pairs, Shape s, List<Pair>? ended)
    {
        for (var i = pairs.Count - 1; i >= 0; i--)
        {
            var p = pairs[i];
            if (p.A != s && p.B != s) continue;
            ended?.Add(p);
            pairs.RemoveAt(i);
        }
    }

    // ---- what touched what -------------------------------------------------------------------

    void CollectTouching()
    {
        var next = _touchingNext;
        next.Clear();
        // Walked by its links: a foreach over the contact list boxes an enumerator every step.
        var head = _world.ContactList;
        for (var c = head.Next; c != head; c = c.Next)
        {
            if (!c.IsTouching || !c.Enabled) continue;
            var fa = c.FixtureA;
            var fb = c.FixtureB;
            if (fa.IsSensor || fb.IsSensor || fa.Tag is not Shape sa || fb.Tag is not Shape sb) continue;
            c.GetWorldManifold(out var normal, out var points);
            var point = c.Manifold.PointCount > 1 ? (ToNum(points[0]) + ToNum(points[1])) / 2 : ToNum(points[0]);
            var n = ToNum(normal);
            var rel = sa.Host!.VelocityBefore - sb.Host!.VelocityBefore;
            next.Add(sa.Id < sb.Id ? new Pair(sa, sb, point, n, rel) : new Pair(sb, sa, point, -n, -rel));
        }
        SortByKey(next);
    }

    void CollectOverlaps()
    {
        var next = _overlapsNext;
        next.Clear();
        var built = Built();
        var sensors = _builtSensors;
        // A scene of a few dozen shapes is quicker to walk whole than through the tree. Both find the same
        // candidates: a tree leaf is a candidate when its bounds overlap the query box, and so it is here.
        var walk = sensors * built.Count <= WalkLimit;
        var broadPhase = _world.ContactManager.BroadPhase;
        if (walk && sensors > 0)
        {
            if (_builtBounds.Length < built.Count) _builtBounds = new AABB[Math.Max(built.Count, _builtBounds.Length * 2)];
            for (var j = 0; j < built.Count; j++) broadPhase.GetFatAABB(built[j].Fixture!.Proxies[0].ProxyId, out _builtBounds[j]);
        }
        var bounds = _builtBounds;
        var rigid = _builtRigid;
        for (var i = 0; i < built.Count; i++)
        {
            var s = built[i];
            var f = s.Fixture!;
            if (!f.IsSensor) continue;
            var fromRigid = rigid[i];
            _queryShape = s;
            f.Body.GetTransform(out _queryTransform);
            // The shape's bounds where it is now: the fixture's own copy of its proxy bounds is the one from
            // when it was made, and Aether never moves it.
            f.Shape.ComputeAABB(out var box, ref _queryTransform, 0);
            if (!walk)
            {
                _world.QueryAABB(_overlapQuery, ref box);
                continue;
            }
            for (var j = 0; j < built.Count; j++)
            {
                // Two shapes without a rigid body never pair (MayOverlap): passed over before any test. The
                // tests are pure: the cheap bounds test goes first.
                if (!fromRigid && !rigid[j]) continue;
                if (!AABB.TestOverlap(ref bounds[j], ref box)) continue;
                var o = built[j];
                if (MayOverlap(s, o)) TestOverlap(s, o);
            }
        }
        _queryShape = null;
        SortByKey(next);
    }

    /// <summary>The shapes with a fixture in the world (live, its fixture's proxy in the broad phase), in the order they joined.</summary>
    List<Shape> Built()
    {
        var built = _built;
        if (!_builtStale && KeepBuilt) return built;
        _builtStale = false;
        built.Clear();
        var sensors = 0;
        foreach (var s in _shapes)
        {
            if (!s.Live || s.Fixture is not { ProxyCount: > 0 } f) continue;
            built.Add(s);
            if (f.IsSensor) sensors++;
        }
        _builtSensors = sensors;
        if (_builtRigid.Length < built.Count) _builtRigid = new bool[Math.Max(built.Count, _builtRigid.Length * 2)];
        for (var i = 0; i < built.Count; i++) _builtRigid[i] = built[i].Host!.Rigid is not null;
        return built;
    }

    bool OverlapCandidate(Fixture other)
    {
        var s = _queryShape!;
        if (other.Tag is Shape o && MayOverlap(s, o)) TestOverlap(s, o);
        return true;
    }

    /// <summary>Whether trigger <paramref name="s"/> pairs with <paramref name="o"/> at all, before their shapes are compared.</summary>
    static bool MayOverlap(Shape s, Shape o)
    {
        if (o == s || !o.Live || o.Host == s.Host) return false;
        if (s.Host!.Rigid is null && o.Host!.Rigid is null) return false;
        return !(o.Fixture!.IsSensor && o.Id < s.Id); // found from its own side
    }

    void TestOverlap(Shape s, Shape o)
    {
        var other = o.Fixture!;
        other.Body.GetTransform(out var xf);
        if (Touching(s.Fixture!.Shape, ref _queryTransform, other.Shape, ref xf))
            _overlapsNext.Add(Pair.Of(s, o));
    }

    /// <summary>
    /// Whether two shapes touch, by the contact manifold Aether gives solid shapes. Its TestOverlap answers
    /// the same but builds distance proxies (two arrays) on every call.
    /// </summary>
    static bool Touching(AShape a, ref Transform xa, AShape b, ref Transform xb)
    {
        var m = new Manifold();
        switch (a, b)
        {
            case (ACircle ca, ACircle cb): Collision.CollideCircles(ref m, ca, ref xa, cb, ref xb); break;
            case (APolygon pa, ACircle cb): Collision.CollidePolygonAndCircle(ref m, pa, ref xa, cb, ref xb); break;
            case (ACircle ca, APolygon pb): Collision.CollidePolygonAndCircle(ref m, pb, ref xb, ca, ref xa); break;
            case (APolygon pa, APolygon pb): Collision.CollidePolygons(ref m, pa, ref xa, pb, ref xb); break;
            default: return Collision.TestOverlap(a, 0, b, 0, ref xa, ref xb);
        }
        return m.PointCount > 0;
    }

    void BuildReports()
    {
        _reports.Clear();
        // Ends cut by disabling go first, so a collider disabled and enabled again reads end, then begin.
        (_pendingEnds, _pendingEndsSpare) = (_pendingEndsSpare, _pendingEnds);
        foreach (var p in _pendingEndsSpare) _reports.Add(new Report(ReportKind.OverlapEnd, p));
        _pendingEndsSpare.Clear();

        Merge(_touching, _touchingNext, ReportKind.ContactBegin);
        // One walk for the three kinds of overlap report: the begins go straight in, the continues and the
        // ends wait in their own lists to follow them.
        Merge(_overlaps, _overlapsNext, ReportKind.OverlapBegin, _continues, _ends);
        _reports.AddRange(_continues);
        _reports.AddRange(_ends);
        _continues.Clear();
        _ends.Clear();

        (_touching, _touchingNext) = (_touchingNext, _touching);
        (_overlaps, _overlapsNext) = (_overlapsNext, _overlaps);
    }

    /// <summary>Walks two key-sorted pair lists and reports the pairs of one kind: new (begins), in both (continues) or gone (ends).</summary>
    /// <summary>
    /// Walks two key-sorted pair lists: the new pairs are reported as <paramref name="begin"/>; when asked for,
    /// those in both go to <paramref name="continues"/> and the gone ones to <paramref name="ends"/>.
    /// </summary>
    void Merge(List<Pair> beforeList, List<Pair> nowList, ReportKind begin, List<Report>? continues = null, List<Report>? ends = null)
    {
        // Neither list changes during the walk; only the reports grow.
        ReadOnlySpan<Pair> before = CollectionsMarshal.AsSpan(beforeList), now = CollectionsMarshal.AsSpan(nowList);
        int i = 0, j = 0;
        while (i < before.Length || j < now.Length)
        {
            var cmp = i == before.Length ? 1 : j == now.Length ? -1 : before[i].Key.CompareTo(now[j].Key);
            if (cmp < 0) { ends?.Add(new Report(ReportKind.OverlapEnd, before[i])); i++; }
            else if (cmp > 0) { _reports.Add(new Report(begin, now[j])); j++; }
            else { continues?.Add(new Report(ReportKind.OverlapContinue, now[j])); i++; j++; }
        }
    }

    void Deliver()
    {
        if (_reports.Count == 0) return;
        // Delivered from its own list: what the handlers change lands in the world's own tables, not in this batch.
        var batch = _reports;
        _reports = _reportsSpare ?? [];
        _reportsSpare = null;
        // The handlers never touch this batch, so it is read in place rather than copied out report by report.
        var reports = CollectionsMarshal.AsSpan(batch);
        for (var i = 0; i < reports.Length; i++)
        {
            ref readonly var r = ref reports[i];
            var (a, b) = (r.Pair.A, r.Pair.B);
            switch (r.Kind)
            {
                case ReportKind.ContactBegin:
                    var p = r.Pair;
                    Send(a, new Contact(b.Collider, a.Collider, p.Point, -p.Normal, p.RelativeVelocity), BehaviourHooks.ContactBegin, static (x, c) => x.OnContactBegin(c));
                    Send(b, new Contact(a.Collider, b.Collider, p.Point, p.Normal, -p.RelativeVelocity), BehaviourHooks.ContactBegin, static (x, c) => x.OnContactBegin(c));
                    break;
                case ReportKind.OverlapBegin:
                    Send(a, b.Collider, BehaviourHooks.OverlapBegin, static (x, other) => x.OnOverlapBegin(other));
                    Send(b, a.Collider, BehaviourHooks.OverlapBegin, static (x, other) => x.OnOverlapBegin(other));
                    break;
                case ReportKind.OverlapContinue:
                    Send(a, b.Collider, BehaviourHooks.OverlapContinue, static (x, other) => x.OnOverlapContinue(other));
                    Send(b, a.Collider, BehaviourHooks.OverlapContinue, static (x, other) => x.OnOverlapContinue(other));
                    break;
                case ReportKind.OverlapEnd:
                    Send(a, b.Collider, BehaviourHooks.OverlapEnd, static (x, other) => x.OnOverlapEnd(other));
                    Send(b, a.Collider, BehaviourHooks.OverlapEnd, static (x, other) => x.OnOverlapEnd(other));
                    break;
            }
        }
        batch.Clear();
        _reportsSpare = batch;
    }

    /// <summary>Reports to the collider's object and, if different, to the object of its rigid body.</summary>
    void Send<TArg>(Shape self, TArg arg, BehaviourHooks hook, Action<Behaviour, TArg> moment)
    {
        var own = self.Collider.Owner;
        _scene.Notify(own, arg, hook, moment);
        var bodyOwner = RigidOf(self)?.Owner;
        if (bodyOwner is not null && bodyOwner != own) _scene.Notify(bodyOwner, arg, hook, moment);
    }

    // ---- queries -----------------------------------------------------------------------------

    /// <summary>
    /// The collider (enabled, of an object that is on) containing the world point; of several, the one drawn
    /// on top (highest order of the sprite on its object; an object without a sprite counts as order 0),
    /// then the one that joined the scene last. Null if none.
    /// </summary>
    public Collider? OverlapPoint(Vector2 world)
    {
        Shape? best = null;
        var bestOrder = 0;
        foreach (var s in _shapes)
        {
            if (!Wanted(s) || !s.Collider.ContainsPoint(world)) continue;
            var order = s.Collider.Owner.GetComponent<SpriteRenderer>() is { Enabled: true } r ? r.Order : 0;
            if (best is null || order > bestOrder || (order == bestOrder && s.Id > best.Id)) { best = s; bestOrder = order; }
        }
        return best?.Collider;
    }

    /// <summary>
    /// The nearest collider crossed by the segment a→b whose object's layer is in <paramref name="layerMask"/>
    /// (bit n for layer n), triggers included; null if none. A shape that contains <paramref name="a"/> is
    /// not crossed, so a sight line cast from inside its own object sees what lies beyond. Safe to call from
    /// any moment; the world is brought up to date first.
    /// </summary>
    public LineHit? LineCast(Vector2 a, Vector2 b, int layerMask)
    {
        if (!float.IsFinite(a.X) || !float.IsFinite(a.Y) || !float.IsFinite(b.X) || !float.IsFinite(b.Y)) return null;
        if (_syncAll || !SyncOnlyChanged || _dirtyShapes.Count > 0 || _dirtyBodies.Count > 0) Sync();
        _rayMask = layerMask;
        _rayBest = null;
        if (a == b)
        {
            // Nothing to cross: a point on a shape counts as touching it.
            var p = ToAether(a);
            foreach (var s in _shapes)
                if (s.Fixture is { } f && OnMask(s) && f.TestPoint(ref p)) return new LineHit(s.Collider, a, Vector2.Zero, 0);
            return null;
        }
        if (_shapes.Count <= CastWalkLimit) CastAlongShapes(ToAether(a), ToAether(b));
        else _world.RayCast(_rayQuery, ToAether(a), ToAether(b));
        var hit = _rayBest is null ? (LineHit?)null : _rayHit;
        _rayBest = null;
        return hit;
    }

    /// <summary>
    /// The cast of <see cref="LineCast"/> over a few shapes, without the tree: each shape on the mask is
    /// tested as Aether's tree cast tests it, and the nearest wins (of equals, the one that joined first).
    /// </summary>
    void CastAlongShapes(AVec a, AVec b)
    {
        var input = new RayCastInput { MaxFraction = 1f, Point1 = a, Point2 = b };
        var built = Built();
        for (var i = 0; i < built.Count; i++)
        {
            var s = built[i];
            var f = s.Fixture!;
            if (!OnMask(s)) continue;
            if (!f.RayCast(out var output, ref input, 0)) continue;
            var fraction = output.Fraction;
            if (_rayBest is not null && fraction >= _rayHit.Fraction) continue;
            // The hit point as World.RayCast works it out.
            var point = (1f - fraction) * a + fraction * b;
            _rayBest = s;
            _rayHit = new LineHit(s.Collider, ToNum(point), ToNum(output.Normal), fraction);
        }
    }

    float RayCandidate(Fixture f, AVec point, AVec normal, float fraction)
    {
        if (f.Tag is not Shape s || !s.Live || !OnMask(s)) return -1;
        if (_rayBest is null || fraction < _rayHit.Fraction || (fraction == _rayHit.Fraction && s.Id < _rayBest.Id))
        {
            _rayBest = s;
            _rayHit = new LineHit(s.Collider, ToNum(point), ToNum(normal), fraction);
        }
        return fraction; // clip: only nearer shapes from here on
    }

    bool OnMask(Shape s)
    {
        var layer = s.Collider.Owner.Layer;
        return (uint)layer < 32u && (_rayMask & (1 << layer)) != 0;
    }

    // ---- hooks from the components -----------------------------------------------------------

    Shape Register(Collider c)
    {
        if (c.Handle is not { } s)
        {
            s = new Shape(c, _nextId++);
            c.Handle = s;
            c.Owner.HasPhysics = true;
            _shapes.Add(s);
        }
        MarkShape(s);
        return s;
    }

    internal void ShapeChanged(Collider c)
    {
        // Offset, size and trigger changes are picked up by the next sync, which compares the built pose.
        if (c.Handle is { } s) MarkShape(s);
    }

    /// <summary>
    /// The object's transform changed (or a parent's did): its shapes and bodies are looked at by the
    /// next sync. A body's own move, written back after the step, changes neither where the world has it
    /// nor its shapes' places on it.
    /// </summary>
    internal void ObjectMoved(SceneObject o)
    {
        var comps = o.ComponentList;
        // Every move of an object with physics comes here: the component's role is tested before any cast.
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.Role == ComponentKind.Collider)
            {
                if (Unsafe.As<Collider>(c).Handle is not { } s || (_writingBack is { } w && s.Host == w)) continue;
                // Its place on a body whose object is the one moved is the same: only the body moves. A shape
                // whose body is about to change was marked by that change already.
                if (_carrier is null || s.Host is not { } host || host.Owner != _carrier) MarkShape(s);
                if (s.Lone is { } lone) MarkBody(lone);
            }
            else if (c.Role == ComponentKind.RigidBody && Unsafe.As<RigidBody>(c).Handle is { } b && b != _writingBack) MarkBody(b);
        }
    }

    /// <summary>Code is moving or turning <paramref name="o"/> (null: done); returns the one it was moving before.</summary>
    internal SceneObject? CarriedBy(SceneObject? o)
    {
        var was = _carrier;
        _carrier = o;
        return was;
    }

    /// <summary>An object moved to another parent: colliders below it may belong to another rigid body now.</summary>
    internal void Reparented() => _rigidEpoch++;

    /// <summary>A component joined a live object. A rigid body there takes over colliders below it that belonged to another or none.</summary>
    internal void ComponentAdded(Component c)
    {
        if (c is not RigidBody) return;
        _rigidEpoch++;
        _syncAll = true;
    }

    internal void BodySettingsChanged(RigidBody rb)
    {
        if (rb.Handle is { } b) MarkBody(b);
    }

    internal void ColliderStateChanged(Collider c)
    {
        var s = Register(c);
        var want = Wanted(s);
        if (want == s.Live) return;
        if (want) { s.Live = true; _builtStale = true; }
        else Leave(s, silently: !c.Owner.ActiveInHierarchy);
    }

    internal void ColliderDestroyed(Collider c)
    {
        if (c.Handle is not { } s) return;
        if (s.Live) Leave(s, silently: true);
        RemoveFixture(s);
        s.Spare = null;
        if (s.Lone is { } lone) { RemoveNative(lone, forGood: true); _bodies.RemoveSame(lone); lone.Gone = true; }
        _shapes.RemoveSame(s);
        _builtStale = true;
        c.Handle = null;
    }

    internal void BodyStateChanged(RigidBody rb)
    {
        var b = BodyOf(rb);
        MarkBody(b);
        var silently = !rb.Owner.ActiveInHierarchy;
        foreach (var s in _shapes)
        {
            if (RigidOf(s) != rb) continue;
            MarkShape(s);
            var want = Wanted(s);
            if (want == s.Live) continue;
            if (want) { s.Live = true; _builtStale = true; }
            else Leave(s, silently || !s.Collider.Owner.ActiveInHierarchy);
        }
        if (!rb.IsActiveAndEnabled && b.Native is not null) RemoveNative(b);
    }

    internal void BodyDestroyed(RigidBody rb)
    {
        _rigidEpoch++;
        _syncAll = true;
        if (rb.Handle is not { } b) return;
        RemoveNative(b, forGood: true);
        _bodies.RemoveSame(b);
        b.Gone = true;
        rb.Handle = null;
    }

    internal Vector2 GetVelocity(RigidBody b) => b.Handle?.Native is { } n ? ToNum(n.LinearVelocity) : b.KeptVelocity;

    internal void SetVelocity(RigidBody b, Vector2 v)
    {
        if (b.Handle?.Native is { } n) n.LinearVelocity = ToAether(v);
    }

    internal float GetAngularVelocity(RigidBody b) => b.Handle?.Native is { } n ? n.AngularVelocity * Rad2Deg : b.KeptAngularVelocity;

    internal void SetAngularVelocity(RigidBody b, float v)
    {
        if (b.Handle?.Native is { } n) n.AngularVelocity = v * Deg2Rad;
    }

    internal void AddForce(RigidBody b, Vector2 f)
    {
        if (!float.IsFinite(f.X) || !float.IsFinite(f.Y)) return;
        if (!b.IsActiveAndEnabled) return; // an object that is off has no body to push
        BodyOf(b).Force += f;
    }

    static AVec ToAether(Vector2 v) => new(v.X, v.Y);

    static Vector2 ToNum(AVec v) => new(v.X, v.Y);
}
