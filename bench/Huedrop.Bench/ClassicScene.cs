using Huedrop.Engine;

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
