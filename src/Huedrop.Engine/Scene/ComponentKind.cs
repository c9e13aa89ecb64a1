namespace Huedrop.Engine;

/// <summary>The kinds of component the scene and its physics look for on every step.</summary>
internal enum ComponentKind : byte
{
    Other,
    Behaviour,
    Collider,
    RigidBody,
}
