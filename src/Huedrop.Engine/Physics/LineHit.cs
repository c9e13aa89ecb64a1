using System.Numerics;

namespace Huedrop.Engine;

/// <summary>A line cast hit.</summary>
public readonly record struct LineHit(Collider Collider, Vector2 Point, Vector2 Normal, float Fraction);
