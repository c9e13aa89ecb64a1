using System.Numerics;

namespace Huedrop.Engine;

/// <summary>A rigid body: the object's colliders move with it under physics. No gravity.</summary>
public sealed class RigidBody : Component
{
    BodyKind _kind = BodyKind.Dynamic;
    float _mass = 1f, _linearDrag, _angularDrag = 0.05f;
    bool _freezeRotation;

    public RigidBody() : base(ComponentKind.RigidBody) { }

    // A setting changed between steps reaches the world at the next sync, a line cast's included; the
    // game sets some every step to what they already are, which changes nothing.
    void Changed() => Owner?.Scene?.Physics.BodySettingsChanged(this);

    public BodyKind Kind { get => _kind; set { if (_kind == value) return; _kind = value; Changed(); } }

    /// <summary>Mass, kilograms of the game's own scale.</summary>
    public float Mass { get => _mass; set { if (_mass == value) return; _mass = value; Changed(); } }

    /// <summary>Linear damping per second.</summary>
    public float LinearDrag { get => _linearDrag; set { if (_linearDrag == value) return; _linearDrag = value; Changed(); } }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get => _angularDrag; set { if (_angularDrag == value) return; _angularDrag = value; Changed(); } }

    /// <summary>Keeps the body from turning under contacts.</summary>
    public bool FreezeRotation { get => _freezeRotation; set { if (_freezeRotation == value) return; _freezeRotation = value; Changed(); } }

    /// <summary>Velocity, world units per second.</summary>
    public Vector2 Velocity
    {
        get => Owner?.Scene?.Physics.GetVelocity(this) ?? KeptVelocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            KeptVelocity = value;
            Owner?.Scene?.Physics.SetVelocity(this, value);
        }
    }

    /// <summary>Angular velocity, degrees per second (counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => Owner?.Scene?.Physics.GetAngularVelocity(this) ?? KeptAngularVelocity;
        set
        {
            if (!float.IsFinite(value)) return;
            KeptAngularVelocity = value;
            Owner?.Scene?.Physics.SetAngularVelocity(this, value);
        }
    }

    internal Vector2 KeptVelocity;
    internal float KeptAngularVelocity;
    internal PhysicsWorld.Body? Handle;

    /// <summary>Adds a force (world units) for the next physics step only; forces added between steps add up.</summary>
    public void AddForce(Vector2 force) => Owner?.Scene?.Physics.AddForce(this, force);

    internal override void HierarchyActiveChanged(bool active) => Owner.Scene?.Physics.BodyStateChanged(this);

    protected override void OnEnabledChanged() => Owner?.Scene?.Physics.BodyStateChanged(this);

    internal override void Destroyed() => Owner.Scene?.Physics.BodyDestroyed(this);

    protected internal override void OnCopied() { Handle = null; }
}
