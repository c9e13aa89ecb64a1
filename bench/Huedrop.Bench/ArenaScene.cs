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

    public override void OnFirstActivation() => _ctl = GameControl.FindIn(Scene);

    public override void OnFrame()
    {
        var ctl = _ctl;
        if (ctl is null) return;
        if (_stage < 3 && ArenaEntry.Advance(ctl, ref _stage))
            ctl._ArenaBallShow = ctl._ArenaJetsShow = ctl._ArenaArmorShow = true;
    }
}
