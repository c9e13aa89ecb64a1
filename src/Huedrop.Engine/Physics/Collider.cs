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
    float _bounciness;
    float _friction = 0.2f;

    protected Collider() : base(ComponentKind.Collider) { }

    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; ShapeChanged(); } }

    /// <summary>Centre offset in the object's local space, world units.</summary>
    public Vector2 Offset { get => _offset; set { if (_offset == value) return; _offset = value; ShapeChanged(); } }

    /// <summary>Restitution (bounciness) of this shape, 0..1.</summary>
    public float Bounciness { get => _bounciness; set { if (_bounciness == value) return; _bounciness = value; ShapeChanged(); } }

    /// <summary>Friction of this shape.</summary>
    public float Friction { get => _friction; set { if (_friction == value) return; _friction = value; ShapeChanged(); } }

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
