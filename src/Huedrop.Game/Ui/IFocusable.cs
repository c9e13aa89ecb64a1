namespace Huedrop.Game;

/// <summary>
/// A behaviour whose object the keyboard and gamepad focus may land on: pressing it with Enter, Space or a
/// gamepad's south button is a click on it (its pointer press, then its release). Menu buttons and text
/// fields are focusable without it; anything else a click presses opts in here.
/// </summary>
public interface IFocusable
{
    /// <summary>Whether the focus may land on it now.</summary>
    bool Focusable { get; }
}
