using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Bench;

/// <summary>
/// The classic play screen at its busiest, on the real main scene: eight glasses of four colours each,
/// both arms out and turning, the ring orbiting, the background scrolling. <see cref="MakeBusy"/> adds a
/// driver to a freshly built main scene; it enters classic mode as the menu's classic button does, lets
/// the opening run, then holds that state. The testing-mode name keeps a missed goal from ending the game.
/// </summary>
static class ClassicScene
{
    public static ClassicBusyDriver MakeBusy(Scene main) => main.Create("ClassicBenchDriver").AddComponent(new ClassicBusyDriver());

    public static (FrameStats Stats, SDL.SDL_Vertex[] Geometry) Run(int frames, (int, int)? window = null) =>
        MainSceneRun.Run("classic screen", "huedrop-bench-classic", scene =>
        {
            var driver = MakeBusy(scene);
            return () => driver.Busy;
        }, frames, window);
}

/// <summary>Drives the main scene into the busiest classic state and keeps it there.</summary>
sealed class ClassicBusyDriver : Behaviour
{
    // Four different colours on every glass; the central glass shows the first.
    static readonly int[] Codes = [1234, 2345, 3456, 4567, 5678, 6789, 7891, 8912];

    GameControl? _ctl;
    bool _entered;
    bool _coloured;

    /// <summary>The busy state is reached: eight glasses placed and painted.</summary>
    public bool Busy => _coloured;

    public override void OnFirstActivation() => _ctl = Scene!.Find("GameControl")?.GetComponent<GameControl>();

    public override void OnFrame()
    {
        var ctl = _ctl;
        if (ctl is null) return;
        if (!_entered)
        {
            _entered = true;
            ctl._PlayerUserName = ctl.TestingName;
            ctl.ScenesActive(ctl._Scene_Start, false, true);
            ctl.ScenesActive(ctl._Scene_Menu, false, true);
            ctl._GamePage = 20;
            ctl.ScenesActive(ctl._Scene_Game1, true, true);
            return;
        }
        if (ctl._GamePage != 2) return;

        ctl._NumObjects = GameControl._NumObjectsMAX;
        ctl._MaxColorPerCircle = 4;
        ctl._MovingAllClientGlass = true;
        var big = ctl._CenterGlass?.GetComponent<BigGlassScript>();
        if (big is null) return;
        big._UnPlug = big._Magnet = big._UnPlugRotate = big._MagnetRotate = true;

        if (_coloured || ctl._OneSmallGlassIsMoving || ctl._GlassObjects.Count < Codes.Length) return;
        for (var i = 0; i < Codes.Length; i++)
        {
            var glass = ctl._GlassObjects[i]?.GetComponent<SmallGlassScript>();
            if (glass is null || glass._ObjectIsMoving) return;
        }
        for (var i = 0; i < Codes.Length; i++) ctl._GlassObjects[i]!.GetComponent<SmallGlassScript>()!._Colors = Codes[i];
        big._Colors = Codes[0];
        _coloured = true;
    }
}
