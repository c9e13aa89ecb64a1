using Huedrop.Bench;
using Huedrop.Content;
using Huedrop.Desktop;

namespace Huedrop.ColourCheck;

/// <summary>
/// A screenshot of the real game at classic mode's fullest screen: eight glasses orbiting with four colours
/// each, both arms out. A script cannot reach it (codes only change on a right tap), so a small driver puts
/// the main scene there, as the benchmark does.
/// </summary>
static class ClassicShot
{
    // Every colour of the palette once or more, four on each glass.
    static readonly int[] ShowcaseCodes = [1234, 5678, 9012, 3456, 7890, 2468, 1357, 8642];

    public static int Take(string path, bool symbols)
    {
        var data = Path.Combine(Path.GetTempPath(), "huedrop-colour-check-" + Environment.ProcessId);
        var options = HostOptions.Parse(["--headless", "--fixed-dt", "0.0166667", "--seed", "7", "--data-dir", data, "--screenshot", path], out var error)
            ?? throw new InvalidOperationException(error);
        ClassicBusyDriver? driver = null;
        var host = new GameHost(options, Console.Error)
        {
            RegisterScenes = (director, _) => director.SceneChanged += scene =>
            {
                if (scene.Name == MainScene.Name) driver = scene.Create("ColourCheckDriver").AddComponent(new ClassicBusyDriver { Codes = ShowcaseCodes, Central = 2, Symbols = symbols });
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
