using Huedrop.Engine;

namespace Huedrop.Game;

/// <summary>
/// A level-end hook: the arena timelines switch it on at chosen moments and it performs its step. Step 0
/// ends the level; 1 to 4 take the fighter of place 4, 3, 2 or 1 off the ceremony; 5 lets the winner
/// celebrate; 6 brings the start button back (and stores the result after the last level); 10 stops the
/// ceremony timeline.
/// </summary>
public class TL_ArenaLevelEnd : Behaviour
{
    GameControl? _GameControlScript;
    public int _Step;

    public override void OnCreate()
    {
        _GameControlScript ??= GameControl.FindIn(Scene);
    }

    public override void OnSwitchOn()
    {
        var ctl = _GameControlScript;
        if (ctl is null) return;
        switch (_Step)
        {
            case LevelEndStep.EndLevel:
                ctl._ActionSelect(ActionCode.NextArenaLevel, ActionCode.NoPlayer);
                // All four stand for the ceremony, the exploded ones back at their start positions.
                foreach (var fighter in ctl._GlassObjects2)
                    if (SceneObject.Alive(fighter) && !fighter!.ActiveSelf) fighter.SetActive(true);
                break;
            case >= LevelEndStep.FourthPlaceLeaves and <= LevelEndStep.FirstPlaceLeaves:
                // Step 1 takes place 4 off, step 4 place 1.
                FighterWithPlace(ctl, 5 - _Step)?.Owner.SetActive(false);
                break;
            case LevelEndStep.WinnerCelebrates:
                if (FighterWithPlace(ctl, 1) is { } winner)
                {
                    winner._ArenaGameRuning = true;
                    winner._WormsEffect?.Play();
                }
                break;
            case LevelEndStep.NextLevelReady:
                ctl.PlayMusic(MusicIndex.Arena);
                if (SceneObject.Alive(ctl._ArenaStartButton)) ctl._ArenaStartButton!.SetActive(true);
                ctl._ArenaShowScore = false;
                if (ctl._ArenaLevel == 3) StoreTheSingleHuman(ctl);
                break;
            case LevelEndStep.StopCeremony:
                ctl.TL_ArenaLevelEnd?.Stop();
                break;
        }
    }

    /// <summary>The first fighter, in player order, that is on and has the place.</summary>
    static SmallGlassArenaScript? FighterWithPlace(GameControl ctl, int place)
    {
        var fighters = ctl._GlassObjects2;
        for (var n = 0; n < fighters.Count && n < ctl._ScoreCounterArenaPossition.Count; n++)
        {
            var o = fighters[n];
            if (!SceneObject.Alive(o) || !o!.ActiveSelf || ctl._ScoreCounterArenaPossition[n] != place) continue;
            if (o.GetComponent<SmallGlassArenaScript>() is { } script) return script;
        }
        return null;
    }

    static void StoreTheSingleHuman(GameControl ctl)
    {
        var human = TheSingleHuman(ctl);
        if (human >= 0) ctl._ActionSelect(ActionCode.ArenaResult, human);
    }

    /// <summary>The player number of the one human of the match, or −1 when no human or several played.</summary>
    public static int TheSingleHuman(GameControl ctl)
    {
        ArgumentNullException.ThrowIfNull(ctl);
        var humans = 0;
        var human = -1;
        var fighters = ctl._GlassObjects2;
        for (var n = 0; n < fighters.Count; n++)
        {
            if (!SceneObject.Alive(fighters[n]) || fighters[n]!.GetComponent<SmallGlassArenaScript>() is not { } script) continue;
            if (script._IsRobot) continue;
            humans++;
            human = n;
        }
        return humans == 1 ? human : -1;
    }
}
