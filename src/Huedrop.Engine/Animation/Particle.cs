using System.Numerics;

namespace Huedrop.Engine;

/// <summary>A live particle as drawn: world position, drawn width (world units), rotation (degrees) and colour (tint included).</summary>
public readonly record struct Particle(Vector2 Position, float Size, float Rotation, Color Color);
