namespace Huedrop.Engine;

/// <summary>What the player last used, for looks that differ between hands on a screen and hands on keys.</summary>
public enum InputDevice
{
    /// <summary>Nothing yet.</summary>
    None,
    Touch,
    Mouse,
    Keyboard,
    Gamepad,
}
