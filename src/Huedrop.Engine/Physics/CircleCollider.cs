using System.Numerics;

namespace Huedrop.Engine;

/// <summary>A circle collider; the radius is scaled by the object's largest world scale.</summary>
public sealed class CircleCollider : Collider
{
    float _radius = 0.5f;

    public float Radius { get => _radius; set { if (_radius == value) return; _radius = value; ShapeChanged(); } }

    public float WorldRadius { get { var s = Owner.LossyScale; return _radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)); } }

    public override bool ContainsPoint(Vector2 world) => Vector2.DistanceSquared(world, WorldCenter) <= WorldRadius * WorldRadius;
}
