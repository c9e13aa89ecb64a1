using System.Numerics;

namespace Huedrop.Engine;

/// <summary>One finger on the screen. Positions are design-screen pixels, origin bottom left, y up.</summary>
public readonly record struct Touch(int Id, Vector2 Position, TouchPhase Phase);
