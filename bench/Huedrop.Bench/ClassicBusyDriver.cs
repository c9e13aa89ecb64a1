using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Bench;

/// <summary>
/// Drives the main scene into the busiest classic state and keeps it there: enters classic mode as the menu's
/// classic button does (under the testing-mode name, so a missed goal never ends the game), lets the opening
/// run, then holds eight glasses of four colours each, both arms out and turning. The benchmark and the
/// colour check's screenshot both use it.
/// </summary>
sealed class ClassicBusyDriver : Behaviour
{
    GameControl? _ctl;
    bool _entered;
    bool _coloured;

    /// <summary>The glasses' colour codes, four different colours on each.</summary>
    public int[] Codes { get; init; } = [1234, 2345, 3456, 4567, 5678, 6789, 7891, 8912];

    /// <summary>Which of <see cref="Codes"/> the central glass shows.</summary>
    public int Central { get; init; }

    /// <summary>Sets the colour-symbols option every frame.</summary>
    public bool Symbols { get; init; }

    /// <summary>The busy state is reached: eight glasses placed and painted.</summary>
    public bool Busy => _coloured;

    /// <summary>Frames drawn since the busy state was reached.</summary>
    public int FramesShown;

    public override void OnFirstActivation() => _ctl = GameControl.FindIn(Scene);

    public override void OnFrame()
    {
        var ctl = _ctl;
        if (ctl is null) return;
        ctl._Options.ColourSymbols = Symbols;
        if (!_entered)
        {
            _entered = true;
            ctl._PlayerUserName = ctl.TestingName;
            ctl.ShowScreen(PageCode.ClassicOpening);
            return;
        }
        if (ctl._GamePage != PageCode.ClassicGame) return;

        ctl._NumObjects = GameControl._NumObjectsMAX;
        ctl._MaxColorPerCircle = 4;
        ctl._MovingAllClientGlass = true;
        var big = ctl._CenterGlass?.GetComponent<BigGlassScript>();
        if (big is null) return;
        big._UnPlug = big._Magnet = big._UnPlugRotate = big._MagnetRotate = true;

        if (_coloured) { FramesShown++; return; }
        if (ctl._OneSmallGlassIsMoving || ctl._GlassObjects.Count < Codes.Length) return;
        for (var i = 0; i < Codes.Length; i++)
        {
            var glass = ctl._GlassObjects[i]?.GetComponent<SmallGlassScript>();
            if (glass is null || glass._ObjectIsMoving) return;
        }
        for (var i = 0; i < Codes.Length; i++) ctl._GlassObjects[i]!.GetComponent<SmallGlassScript>()!._Colors = Codes[i];
        big._Colors = Codes[Central];
        _coloured = true;
    }
}
