using Huedrop.Content;
using Huedrop.Desktop;
using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.ColourCheck;

/// <summary>
/// A screenshot of the real game at classic mode's fullest screen: eight glasses orbiting with four colours
/// each, both arms out. A script cannot reach it (codes only change on a right tap), so a small driver puts
/// the main scene there, as the benchmark does.
/// </summary>
static class ClassicShot
{
    public static int Take(string path, bool symbols)
    {
        var data = Path.Combine(Path.GetTempPath(), "huedrop-colour-check-" + Environment.ProcessId);
        var options = HostOptions.Parse(["--headless", "--fixed-dt", "0.0166667", "--seed", "7", "--data-dir", data, "--screenshot", path], out var error)
            ?? throw new InvalidOperationException(error);
        ShowcaseDriver? driver = null;
        var host = new GameHost(options, Console.Error)
        {
            RegisterScenes = (director, _) => director.SceneChanged += scene =>
            {
                if (scene.Name == MainScene.Name) driver = scene.Create("ColourCheckDriver").AddComponent(new ShowcaseDriver { Symbols = symbols });
            },
        };
        host.FrameEnded = h =>
        {
            if (driver is { FramesShown: >= 150 }) h.Stop();
        };
        var code = host.Run();
        try { Directory.Delete(data, true); }
        catch (IOException) { }
        return code;
    }
}

/// <summary>Enters classic mode as the menu's button does, then holds eight glasses of four colours each.</summary>
sealed class ShowcaseDriver : Behaviour
{
    static readonly int[] Codes = [1234, 5678, 9012, 3456, 7890, 2468, 1357, 8642];

    GameControl? _ctl;
    bool _entered;
    bool _coloured;

    public bool Symbols;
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
            ctl.ShowScreen(20);
            return;
        }
        if (ctl._GamePage != 2) return;
        ctl._NumObjects = GameControl._NumObjectsMAX;
        ctl._MaxColorPerCircle = 4;
        ctl._MovingAllClientGlass = true;
        var big = ctl._CenterGlass?.GetComponent<BigGlassScript>();
        if (big is null) return;
        big._UnPlug = big._Magnet = big._UnPlugRotate = big._MagnetRotate = true;
        if (_coloured) { FramesShown++; return; }
        if (ctl._OneSmallGlassIsMoving || ctl._GlassObjects.Count < Codes.Length) return;
        foreach (var g in ctl._GlassObjects)
            if (g?.GetComponent<SmallGlassScript>() is not { _ObjectIsMoving: false }) return;
        for (var i = 0; i < Codes.Length; i++) ctl._GlassObjects[i]!.GetComponent<SmallGlassScript>()!._Colors = Codes[i];
        big._Colors = Codes[2];
        _coloured = true;
    }
}
