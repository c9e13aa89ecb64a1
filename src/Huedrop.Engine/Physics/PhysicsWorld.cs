using System.Numerics;

namespace Huedrop.Engine;

/// <summary>
/// The physics adapter. NOTE: placeholder being replaced by the Aether-backed world; the public
/// surface (Step, LineCast, OverlapPoint and the component hooks) stays.
/// </summary>
public sealed class PhysicsWorld
{
    readonly Scene _scene;
    readonly List<Collider> _colliders = [];

    internal sealed class Shape;
    internal sealed class Body;

    internal PhysicsWorld(Scene scene) { _scene = scene; }

    internal void Step(float dt) { }

    /// <summary>The first enabled collider (of an object that is on) containing the world point, or null.</summary>
    public Collider? OverlapPoint(Vector2 world)
    {
        for (var i = _colliders.Count - 1; i >= 0; i--)
        {
            var c = _colliders[i];
            if (c.IsActiveAndEnabled && c.ContainsPoint(world)) return c;
        }
        return null;
    }

    /// <summary>First collider on the layers of <paramref name="layerMask"/> crossed by the segment a→b.</summary>
    public LineHit? LineCast(Vector2 a, Vector2 b, int layerMask) => null;

    internal void ShapeChanged(Collider c) { }
    internal void ColliderStateChanged(Collider c) { if (!_colliders.Contains(c)) _colliders.Add(c); }
    internal void ColliderDestroyed(Collider c) => _colliders.Remove(c);
    internal void BodyStateChanged(RigidBody b) { }
    internal void BodyDestroyed(RigidBody b) { }
    internal Vector2 GetVelocity(RigidBody b) => b._velocity;
    internal void SetVelocity(RigidBody b, Vector2 v) { }
    internal float GetAngularVelocity(RigidBody b) => b._angular;
    internal void SetAngularVelocity(RigidBody b, float v) { }
    internal void AddForce(RigidBody b, Vector2 f) { }
}
