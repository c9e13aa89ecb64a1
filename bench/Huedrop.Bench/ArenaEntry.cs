using Huedrop.Game;

namespace Huedrop.Bench;

/// <summary>The steps both arena drivers take before a level runs with four robots: enter as the menu's arena button does, seat one player, start, hand that seat to a robot.</summary>
static class ArenaEntry
{
    /// <summary>Takes the next step from <paramref name="stage"/> (0 to 2); true once stage 3, a running level of robots, is reached.</summary>
    public static bool Advance(GameControl ctl, ref int stage)
    {
        switch (stage)
        {
            case 0:
                ctl.ShowScreen(PageCode.Arena);
                stage = 1;
                return false;
            case 1:
                ctl._ArenaButtons[0]?.GetComponent<TouchButton>()?._OnFingerDown();
                ctl._ArenaStartButton?.GetComponent<TouchButton>()?._OnFingerDown();
                stage = 2;
                return false;
            case 2:
                if (ctl._ArenaStartButton is { ActiveSelf: true }) return false;
                ctl._GlassObjects2[0]!.GetComponent<SmallGlassArenaScript>()!._IsRobot = true;
                stage = 3;
                return true;
            default:
                return true;
        }
    }
}
