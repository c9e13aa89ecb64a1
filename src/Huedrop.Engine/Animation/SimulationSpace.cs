namespace Huedrop.Engine;

public enum SimulationSpace
{
    /// <summary>Particles live in the object's space and move, turn and scale with it.</summary>
    Local,
    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World,
}
