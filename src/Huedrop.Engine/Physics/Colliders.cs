using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// A collision shape on an object (world units). A collider belongs to the rigid body on its own object
/// or the nearest parent; without one it is static and follows its object's transform.
/// A trigger reports overlaps instead of pushing.
/// </summary>
public abstract class Collider : Component
{
    bool _isTrigger;
    Vector2 _offset;

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Centre offset in the object's local space, world units.</summary>
    public Vector2 Offset { get => _offset; set { if (_offset == value) return; _offset = value; ShapeChanged(); } }

    /// <summary>Restitution (bounciness) of this shape, 0..1.</summary>
    public float Bounciness { get; set; }

    /// <summary>Friction of this shape.</summary>
    public float Friction { get; set; } = 0.2f;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public RigidBody? AttachedBody
    {
        get
        {
            for (var o = Owner; o is not null; o = o.Parent)
            {
                var b = o.GetComponent<RigidBody>();
                if (b is not null) return b;
            }
            return null;
        }
    }

    /// <summary>World centre of the shape.</summary>
    public Vector2 WorldCenter => Owner.TransformPoint(Offset);

    internal PhysicsWorld.Shape? Handle;

    protected void ShapeChanged() => Owner?.Scene?.Physics.ShapeChanged(this);

    protected override void OnEnabledChanged() => Owner?.Scene?.Physics.ColliderStateChanged(this);

    internal override void HierarchyActiveChanged(bool active) => Owner.Scene?.Physics.ColliderStateChanged(this);

    internal override void Destroyed() => Owner.Scene?.Physics.ColliderDestroyed(this);

    protected internal override void OnCopied() { Handle = null; }

    /// <summary>Whether a world point lies inside the shape.</summary>
    public abstract bool ContainsPoint(Vector2 world);
}

/// <summary>A circle collider; the radius is scaled by the object's largest world scale.</summary>
public sealed class CircleCollider : Collider
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    public float WorldRadius { get { var s = Owner.LossyScale; return _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); } }

    public override bool ContainsPoint(Vector2 world) => Vector2.DistanceSquared(world, WorldCenter) <= WorldRadius * WorldRadius;
}

/// <summary>A box collider, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    public override bool ContainsPoint(Vector2 world)
    {
        var local = Owner.InverseTransformPoint(world) - Offset;
        return MathF.Abs(local.X) <= _size.X / 2 && MathF.Abs(local.Y) <= _size.Y / 2;
    }
}

public enum BodyKind { Dynamic, Kinematic, Static }

/// <summary>A rigid body: the object's colliders move with it under physics. No gravity.</summary>
public sealed class RigidBody : Component
{
    public BodyKind Kind { get; set; } = BodyKind.Dynamic;

    /// <summary>Mass, kilograms of the game's own scale.</summary>
    public float Mass { get; set; } = 1f;

    /// <summary>Linear damping per second.</summary>
    public float LinearDrag { get; set; }

    /// <summary>Angular damping per second.</summary>
    public float AngularDrag { get; set; } = 0.05f;

    /// <summary>Keeps the body from turning under contacts.</summary>
    public bool FreezeRotation { get; set; }

    /// <summary>Velocity, world units per second.</summary>
    public Vector2 Velocity
    {
        get => Owner?.Scene?.Physics.GetVelocity(this) ?? _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y)) return;
            _velocity = value;
            Owner?.Scene?.Physics.SetVelocity(this, value);
        }
    }

    /// <summary>Angular velocity, degrees per second (counter-clockwise).</summary>
    public float AngularVelocity
    {
        get => Owner?.Scene?.Physics.GetAngularVelocity(this) ?? _angular;
        set
        {
            if (!float.IsFinite(value)) return;
            _angular = value;
            Owner?.Scene?.Physics.SetAngularVelocity(this, value);
        }
    }

    internal Vector2 _velocity;
    internal float _angular;
    internal PhysicsWorld.Body? Handle;

    /// <summary>Adds a force (world units) for the next physics step only; forces added between steps add up.</summary>
    public void AddForce(Vector2 force) => Owner?.Scene?.Physics.AddForce(this, force);

    internal override void HierarchyActiveChanged(bool active) => Owner.Scene?.Physics.BodyStateChanged(this);

    protected override void OnEnabledChanged() => Owner?.Scene?.Physics.BodyStateChanged(this);

    internal override void Destroyed() => Owner.Scene?.Physics.BodyDestroyed(this);

    protected internal override void OnCopied() { Handle = null; }
}

/// <summary>A solid contact report: the other object's collider, and the contact point and normal (world).</summary>
public readonly record struct Contact(Collider Other, Collider Self, Vector2 Point, Vector2 Normal, Vector2 RelativeVelocity);

/// <summary>A line cast hit.</summary>
public readonly record struct LineHit(Collider Collider, Vector2 Point, Vector2 Normal, float Fraction);
