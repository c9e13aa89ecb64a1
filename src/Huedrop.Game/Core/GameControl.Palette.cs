using Huedrop.Engine;

namespace Huedrop.Game;

// The fixed eleven-colour palette of the classic glasses.
public partial class GameControl
{
    static readonly Color[] FixColors =
    [
        new(0, 0, 0, 1),                       // -1 black: no free code
        new(1, 1, 1, 1),                       // 0 white
        new(0, 0, 1, 1),                       // 1 blue
        new(0, 1, 1, 1),                       // 2 cyan
        Color.FromBytes(255, 153, 0),          // 3 orange
        new(0, 1, 0, 1),                       // 4 green
        new(0.5f, 0.5f, 0.5f, 1),              // 5 grey
        new(1, 0, 1, 1),                       // 6 magenta
        new(1, 0, 0, 1),                       // 7 red
        Color.FromBytes(255, 235, 4),          // 8 warm yellow
        Color.FromBytes(255, 125, 125),        // 9 light red
    ];

    /// <summary>The colour of a serial number -1..9; any other number is transparent.</summary>
    public Color _GetFixColors(int _ColorSN) => FixColor(_ColorSN);

    /// <summary>The palette lookup without a controller.</summary>
    public static Color FixColor(int serial) => serial is >= -1 and <= 9 ? FixColors[serial + 1] : Color.Clear;
}
