using System.Numerics;
using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A state of the fighters' jets: the flame flickers at its length, short while the fighter spins and
/// long while it thrusts (the state machine's "Rocket_Run").
/// </summary>
public sealed class JetFlame : StateBehaviour
{
    /// <summary>Length of the flame, as a scale of its sprite.</summary>
    public float Length = 1;

    /// <summary>Width of the flame, as a scale of its sprite.</summary>
    public float Width = 1;

    /// <summary>How much the length flickers, a share of it.</summary>
    public float Flicker = 0.15f;

    /// <summary>Flicker speed, radians per second.</summary>
    public float Rate = 40;

    public override void OnStateUpdate(AnimationStateMachine machine)
    {
        var t = machine.StateTime * Rate;
        // Two waves out of step read as a flame rather than a pulse.
        var f = 1 + Flicker * (0.6f * MathF.Sin(t) + 0.4f * MathF.Sin(t * 2.7f + 1));
        machine.Owner.LocalScale = new Vector2(Width, Length * f);
    }
}
