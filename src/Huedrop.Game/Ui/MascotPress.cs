using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>Holds the start screen friend's happy face while it is pressed; its blinking waits meanwhile.</summary>
public class MascotPress : Behaviour
{
    public AnimationStateMachine? Machine;

    public override void OnPointerPress() => Machine?.SetBool("NoBlink", true);

    public override void OnPointerRelease() => Machine?.SetBool("NoBlink", false);

    public override void OnSwitchOff() => Machine?.SetBool("NoBlink", false);
}
