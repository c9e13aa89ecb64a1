/*
 * Hit-tests points in the owner's local space; a new size marks the shape for the next physics
 * sync.
 */
using System.Numerics;

namespace Huedrop.Engine;

/// <summary>A box collider, turned with its object.</summary>
public sealed class BoxCollider : Collider
{
    Vector2 _size = Vector2.One;

    public Vector2 Size { get => _size; set { if (_size == value) return; _size = value; ShapeChanged(); } }

    public override bool ContainsPoint(Vector2 world)
    {
        var local = Owner.InverseTransformPoint(world) - Offset;
        // Edges count as inside: width 1 accepts local X from -0.5 to 0.5.
        return MathF.Abs(local.X) <= _size.X / 2 && MathF.Abs(local.Y) <= _size.Y / 2;
    }
}
