namespace Huedrop.Engine;

/// <summary>Gamepad buttons by position, whatever the printed labels say (south is A on one pad, a cross on another).</summary>
public enum PadButton
{
    None,
    South, East, West, North,
    Back, Start,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder,
}
