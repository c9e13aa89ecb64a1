using Huedrop.Engine;
using Huedrop.Game;

namespace Huedrop.Bench;

/// <summary>
/// The arena at its busiest, on the real main scene: four robots fighting with jets and armour, the ball
/// in play, every light ranking, explosions as they come. <see cref="Run"/> boots the real game headless,
/// lets <see cref="ArenaBusyDriver"/> enter the arena and start a level, and times the frames from then on.
/// </summary>
static class ArenaScene
{
    public static (FrameStats Stats, SDL.SDL_Vertex[] Geometry) Run(int frames, (int, int)? window = null) =>
        MainSceneRun.Run("arena", "huedrop-bench-arena", scene =>
        {
            var driver = scene.Create("ArenaBenchDriver").AddComponent(new ArenaBusyDriver());
            return () => driver.Busy;
        }, frames, window);
}

/// <summary>Enters the arena as the menu's arena button does, seats a player, starts, then makes every seat a robot and shows every level feature.</summary>
sealed class ArenaBusyDriver : Behaviour
{
    GameControl? _ctl;
    int _stage;

    /// <summary>A level runs with four robots, the ball, jets and armour.</summary>
    public bool Busy => _stage == 3;

    public override void OnFirstActivation() => _ctl = Scene!.Find("GameControl")?.GetComponent<GameControl>();

    public override void OnFrame()
    {
        var ctl = _ctl;
        if (ctl is null) return;
        switch (_stage)
        {
            case 0:
                ctl.ScenesActive(ctl._Scene_Start, false, true);
                ctl.ScenesActive(ctl._Scene_Menu, false, true);
                ctl._GamePage = 3;
                ctl.ScenesActive(ctl._Scene_Game2, true, true);
                _stage = 1;
                break;
            case 1:
                ctl._ArenaButtons[0]?.GetComponent<TouchButton>()?._OnFingerDown();
                ctl._ArenaStartButton?.GetComponent<TouchButton>()?._OnFingerDown();
                _stage = 2;
                break;
            case 2:
                if (ctl._ArenaStartButton is { ActiveSelf: true }) return;
                ctl._GlassObjects2[0]!.GetComponent<SmallGlassArenaScript>()!._IsRobot = true;
                ctl._ArenaBallShow = ctl._ArenaJetsShow = ctl._ArenaArmorShow = true;
                _stage = 3;
                break;
        }
    }
}
