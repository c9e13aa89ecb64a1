using System.Numerics;

namespace Huedrop.Engine;

/// <summary>A solid contact report: the other object's collider, and the contact point and normal (world).</summary>
public readonly record struct Contact(Collider Other, Collider Self, Vector2 Point, Vector2 Normal, Vector2 RelativeVelocity);
